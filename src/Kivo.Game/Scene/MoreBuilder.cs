/*
 * Builds the settings screen and stores it in p.More, where KeysBuilder later looks up the child
 * named "Panel" to add its own button, so this must run first. Toggle makes each round switch,
 * BoardSettingBuilder adds the online row, and two clips on the screen's Animator bring the whole
 * in and out.
 */
using System.Numerics;
using Kivo.Game.Art;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>The more panel: sound, music and colour-blind toggles (their pictures tagged), child 2 the close button.</summary>
internal static class MoreBuilder
{
    public static void Build(SceneParts p)
    {
        var ui = p.Ui;
        var screen = Ui.Screen(p.Scene, "MoreCanvas", sortOrder: 50);
        p.More = screen;

        // 0
        Ui.Backdrop(screen, "Backdrop", Palette.Navy.WithAlpha(0.97f));
        // 1: the settings
        var panel = Ui.Layer(screen, "Panel");
        Ui.Label(panel, "Title", "SETTINGS", 88, Palette.Text, At.Top, new Vector2(0, -340), new Vector2(960, 130));
        // Toggles stand 240 apart and are 200 wide, which leaves 40 between neighbours.
        var sound = Toggle(p, panel, "Sound", "Sound", -360, ui.SoundButtonClick, p.Sheet[13]);
        // This tag goes on the button's object; the "Sound" tag sits on its icon child.
        sound.Owner.Tag = "Section1";
        sound.DefaultSelection = true;
        Toggle(p, panel, "Music", "Music", -120, ui.MusicButtonClick, p.Sheet[15]);
        Toggle(p, panel, "ColorBlind", "Shapes", 120, ui.ColorBlindButtonClick, p.Sheet[22]);
        Toggle(p, panel, "ReducedMotion", "Motion", 360, ui.ReducedMotionButtonClick, p.Sheet[28]);
        Ui.Label(panel, "Hint", "Shapes mark each color\non the gears and the dots.", 40, Palette.TextDim, At.Center, new Vector2(0, -300), new Vector2(900, 130));
        // Built inside the panel, the row slides with it and leaves the close button at child 2.
        BoardSettingBuilder.Build(p, panel);
        // 2: close, top right
        p.Register("More/Close", Ui.RoundButton(screen, "CloseButton", IconKind.Close, Palette.NavyLight, 140, At.TopRight, new Vector2(-110, -120), ui.CloseButtonClick));
        // 3
        Ui.Label(screen, "Footer", "KIVO", 40, Palette.TextDim, At.Bottom, new Vector2(0, 120), new Vector2(600, 60));

        var a = screen.AddComponent<Animator>();
        // The empty path fades the whole screen, while "Panel" is matched by name and slides
        // alone; close and footer only fade.
        a.AddState("MoreCanvasEntryAnimation", new AnimationClip("MoreCanvasEntryAnimation", 0.4f)
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.3f, 1f))
            .Track("Panel", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, -180), Frames.Move(0.4f, 0, 0)));
        // Ends where the entry clip begins, at alpha 0 and 180 below.
        a.AddState("MoreCanvasExitAnimation", new AnimationClip("MoreCanvasExitAnimation", 0.45f)
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 1f), Frames.Alpha(0.45f, 0f, Ease.InQuad))
            .Track("Panel", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, 0), Frames.Move(0.45f, 0, -180, Ease.InCubic)));
    }

    /// <summary>A round toggle whose pictogram (tagged with the setting) the game swaps between on and off.</summary>
    private static UiButton Toggle(SceneParts p, SceneObject panel, string tag, string caption, float x, Action onClick, Sprite picture)
    {
        var o = Ui.Node(panel, tag + "Button", At.Center, new Vector2(x, 40), new Vector2(200, 200));
        Ui.Image(o, Pictures.Circle(192), Palette.NavyLight, hit: true);
        var button = o.AddComponent<UiButton>();
        button.AddClickHandler(onClick);
        var icon = Ui.Image(o, "Icon", picture, Palette.Text, At.Center, Vector2.Zero, new Vector2(110, 110));
        icon.Owner.Tag = tag;
        // A radius of 100 is half the 200 side, so the edge follows the disc.
        Ui.EdgeIfDark(o, Palette.NavyLight, new Vector2(200, 200), 100);
        // The caption is a child of the panel, not the button; its box tops out at -75, 15 below
        // the disc's lowest point at -60.
        Ui.Label(panel, tag + "Caption", caption, 46, Palette.TextDim, At.Center, new Vector2(x, -110), new Vector2(280, 70));
        return p.Register("More/" + tag, button);
    }
}
