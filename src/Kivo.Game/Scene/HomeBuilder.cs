using System.Numerics;
using Kivo.Game.Art;
using Kivo.Game.Audio;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>The home screen: logo, a large play button flanked by help and more, and stats and sharing in the top corners.</summary>
internal static class HomeBuilder
{
    public static void Build(SceneParts p)
    {
        var ui = p.Ui;
        var home = Ui.Screen(p.Scene, "HomeCanvas", sortOrder: 20, active: true);
        p.Home = home;
        WorldBuilder.AddSource(home, Sounds.HomeSpark(), 0.6f);
        // Hidden until its entry clip fades it in, so the splash fading out never shows it early.
        home.RequireComponent<CanvasGroup>().Alpha = 0f;

        // 0: backdrop dimming the wheel behind.
        Ui.Backdrop(home, "Backdrop", Palette.Navy.WithAlpha(0.88f));

        // The dimmed wheel fills the lower half of the screen, so everything sits above it: the name,
        // then one row with play between help and more, and the secondary buttons in the top corners.
        // 1: logo and name.
        var title = Ui.Layer(home, "Title");
        Ui.Image(title, "Logo", Pictures.Icon(IconKind.Logo, 256), Color.White, At.Top, new Vector2(0, -300), new Vector2(200, 200));
        Ui.Label(title, "Name", "KIVO", 150, Palette.Text, At.Top, new Vector2(0, -500), new Vector2(900, 180));
        Ui.Label(title, "Tagline", "Turn the wheel. Match the colors.", 44, Palette.TextDim, At.Top, new Vector2(0, -612), new Vector2(960, 70));

        // 2: stats, top right (the notch layout moves it).
        p.Register("Home/Stats", Ui.RoundButton(home, "StatsButton", IconKind.Stats, Palette.NavyLight, 130, At.TopRight, new Vector2(-110, -120), ui.StatsButtonClick));

        // 3: play, pulsing gently until the light animation pauses it.
        var playLayer = Ui.Layer(home, "PlayLayer");
        Ui.Image(playLayer, "Halo", Pictures.Glow(256), Palette.Accent.WithAlpha(0f), At.Top, new Vector2(0, -RowY), new Vector2(520, 520));
        var play = p.Register("Home/Play", Ui.RoundButton(playLayer, "PlayButton", IconKind.Play, Palette.Accent, 290, At.Top, new Vector2(0, -RowY), ui.PlayButtonCick, tag: "PlayImage"));
        play.DefaultSelection = true;
        var pulse = play.Owner.AddComponent<Animator>();
        pulse.AddState("Pulse", new AnimationClip("Pulse", 1.8f, loop: true)
            .Track("", AnimatedProperty.LocalScale, Frames.Scale(0f, 1f), Frames.Scale(0.9f, 1.05f, Ease.InOutSine), Frames.Scale(1.8f, 1f, Ease.InOutSine)));
        pulse.DefaultState = "Pulse";
        pulse.Decorative = true;
        p.HomeHooks.Play = play.Owner.RequireComponent<UiImage>();

        // 4: help and more either side of play.
        var row = Ui.Layer(home, "Buttons");
        p.Register("Home/Help", Ui.RoundButton(row, "HelpButton", IconKind.Help, Palette.NavyLight, 140, At.Top, new Vector2(-SideX, -RowY), ui.HelpButtonClick));
        p.Register("Home/More", Ui.RoundButton(row, "MoreButton", IconKind.More, Palette.NavyLight, 140, At.Top, new Vector2(SideX, -RowY), ui.MoreButtonClick));

        // 5: sharing the app, top left, across from stats.
        var corner = Ui.Layer(home, "TopLeft");
        p.Register("Home/ShareApp", Ui.RoundButton(corner, "ShareAppButton", IconKind.Share, Palette.NavyLight, 130, At.TopLeft, new Vector2(110, -120), ui.ShareAppButtonClick));

        // 5: the cover that takes every touch while the screen leaves for a game, so help, stats
        // and share cannot open over the game that is starting.
        var fore = Ui.Backdrop(home, "ForeGround", Palette.Navy.WithAlpha(0f));
        fore.Owner.SetActive(false);

        var a = home.AddComponent<Animator>();
        a.AddState("HomeCanvasEntryAnimation", new AnimationClip("HomeCanvasEntryAnimation", 0.45f)
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.3f, 1f))
            .Track("Title", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, 140), Frames.Move(0.45f, 0, 0))
            .Track("PlayLayer", AnimatedProperty.LocalScale, Frames.Scale(0f, 0.86f), Frames.Scale(0.45f, 1f, Ease.OutBack))
            .Track("Buttons", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, -90), Frames.Move(0.45f, 0, 0))
            .Track("ForeGround", AnimatedProperty.Active, new Keyframe(0f, 0f))
            .Event(0.05f, "StartMusic"));
        // The play button lights up once: its pulse holds while a glow swells around it.
        a.AddState("HomeCanvasLightAnimation", new AnimationClip("HomeCanvasLightAnimation", 1.2f)
            .Track("PlayLayer/Halo", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.35f, 0.55f, Ease.OutSine), Frames.Alpha(1.2f, 0f, Ease.InOutSine))
            .Track("PlayLayer/Halo", AnimatedProperty.LocalScale, Frames.Scale(0f, 0.7f), Frames.Scale(1.2f, 1.15f, Ease.OutSine))
            .Event(0f, "AnimationPause")
            .Event(0.1f, "IncreaseSound")
            .Event(1.2f, "AnimationStart"));
        a.AddState("HomeCanvasExitAnimation", new AnimationClip("HomeCanvasExitAnimation", 0.5f)
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 1f), Frames.Alpha(0.5f, 0f, Ease.InQuad))
            .Track("Title", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, 0), Frames.Move(0.5f, 0, 180, Ease.InCubic))
            .Track("PlayLayer", AnimatedProperty.LocalScale, Frames.Scale(0f, 1f), Frames.Scale(0.5f, 0.7f, Ease.InCubic))
            .Track("Buttons", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, 0), Frames.Move(0.5f, 0, -120, Ease.InCubic))
            .Track("ForeGround", AnimatedProperty.Active, new Keyframe(0f, 1f)));
    }

    /// <summary>The play row's centre below the top edge, and the side buttons' distance from the middle.</summary>
    internal const float RowY = 850f;
    internal const float SideX = 320f;
}
