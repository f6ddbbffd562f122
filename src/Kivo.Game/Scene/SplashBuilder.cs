/*
 * Builds the opening screen, active from the start and sorted at 100, above the play, pause and
 * score canvases. A still layer blocks touches, while a second layer holds the picture and runs
 * one three-second clip. That clip reveals logo, name and tagline in turn, then fades the layer to
 * uncover what lies beneath. Its events call the splash hooks by name, and the hooks receive their
 * two sound sources here.
 */
using System.Numerics;
using Kivo.Game.Art;
using Kivo.Game.Audio;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>The splash: child 1 carries the 3 s logo clip and the hooks its events call.</summary>
internal static class SplashBuilder
{
    public static void Build(SceneParts p)
    {
        var screen = Ui.Screen(p.Scene, "SplashCanvas", sortOrder: 100, active: true);
        p.Splash = screen;
        var hooks = p.SplashHooks;
        hooks.ding = WorldBuilder.AddSource(screen, Sounds.SplashDing(), 0.8f);
        // The pad under the bell is the same sound to the player: the sound setting, which mutes
        // the first source, silences it too.
        hooks.bg = WorldBuilder.AddSource(screen, Sounds.SplashBackground(), 0.5f);
        hooks.bg.MuteWith = hooks.ding;

        // 0: holds touches while the splash shows.
        Ui.Backdrop(screen, "Blocker", Color.Clear);

        // 1: everything that animates.
        var content = Ui.Layer(screen, "Content");
        // Gives the clip's empty path one alpha for the whole layer, navy fill included. The
        // blocker is a sibling, so it does not fade and goes on holding touches.
        content.AddComponent<CanvasGroup>();
        p.SplashLogo = content;
        Ui.Image(content, null, Palette.Navy);
        // Logo, name and tagline are built transparent, matching the clip's first keys, so they
        // cannot flash up before it starts.
        var logo = Ui.Image(content, "Logo", Pictures.Icon(IconKind.Logo, 256), Color.White.WithAlpha(0f), At.Center, new Vector2(0, 140), new Vector2(300, 300));
        var name = Ui.Label(content, "Name", "KIVO", 170, Palette.Text.WithAlpha(0f), At.Center, new Vector2(0, -120), new Vector2(900, 200));
        var tagline = Ui.Label(content, "Tagline", "a calm color puzzle", 48, Palette.TextDim.WithAlpha(0f), At.Center, new Vector2(0, -240), new Vector2(900, 80));
        _ = (logo, name, tagline);

        var a = content.AddComponent<Animator>();
        // Paths are child names, so renaming a child breaks its track. Two equal keys in a row
        // make a delay: the logo waits until 0.2 s, the name until 0.6 s and the tagline until 0.9
        // s. The name's last key, -120, is also its built position. "PlaySound" falls at 0.7 s,
        // just as the logo becomes opaque.
        a.AddState("SplashScreenAnimNew", new AnimationClip("SplashScreenAnimNew", 3f)
            .Track("Logo", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.2f, 0f), Frames.Alpha(0.7f, 1f))
            .Track("Logo", AnimatedProperty.LocalScale, Frames.Scale(0f, 0.6f), Frames.Scale(0.2f, 0.6f), Frames.Scale(0.8f, 1f, Ease.OutBack))
            .Track("Logo", AnimatedProperty.Rotation, new Keyframe(0f, new Vector4(-40, 0, 0, 0)), new Keyframe(0.2f, new Vector4(-40, 0, 0, 0)),
                new Keyframe(0.9f, Vector4.Zero, Ease.OutCubic))
            .Track("Name", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.6f, 0f), Frames.Alpha(1.0f, 1f))
            .Track("Name", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, -160), Frames.Move(0.6f, 0, -160), Frames.Move(1.0f, 0, -120))
            .Track("Tagline", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.9f, 0f), Frames.Alpha(1.3f, 1f))
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 1f), Frames.Alpha(2.45f, 1f), Frames.Alpha(2.95f, 0f, Ease.InOutSine))
            .Event(0f, "PlayEffect")
            .Event(0.7f, "PlaySound"));
    }
}
