using System.Numerics;
using Kivo.Game.Art;
using Kivo.Game.Audio;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>
/// The game-over screen. Labels by position: 1 the final score, 2 the best. Child 1 is the heading,
/// child 5 the stats row (both moved on notched screens); "ForeGround" covers it while it leaves.
/// </summary>
internal static class GameOverBuilder
{
    public static void Build(SceneParts p)
    {
        var ui = p.Ui;
        var screen = Ui.Screen(p.Scene, "GameOverCanvas", sortOrder: 20);
        p.GameOver = screen;
        p.GameOverHooks.shareSound = WorldBuilder.AddSource(screen, Sounds.GameOver(), 0.6f);

        // 0
        Ui.Backdrop(screen, "Backdrop", Palette.Navy.WithAlpha(0.86f));
        // 1: heading
        var heading = Ui.Layer(screen, "GameOverText");
        Ui.Label(heading, "Text", "GAME OVER", 84, Palette.TextDim, At.Top, new Vector2(0, -205), new Vector2(960, 120));
        // 2: final score on a light card (the best line's slate heading needs a light ground)
        var scoreLayer = Ui.Layer(screen, "ScoreLayer");
        var card = Ui.Image(scoreLayer, "Card", Pictures.RoundedRect(180, 140, 28), Palette.Text.WithAlpha(0.96f), At.Center, new Vector2(0, 350), new Vector2(720, 560));
        Ui.Label(card.Owner, "FinalScore", "0", 280, Palette.Navy, At.Center, new Vector2(0, 60), new Vector2(700, 320));
        // 3: best, at the foot of the card
        var bestLayer = Ui.Layer(screen, "BestLayer");
        Ui.Label(bestLayer, "Best", "", 56, Palette.Navy, At.Center, new Vector2(0, 170), new Vector2(680, 100));
        // 4: replay and the round buttons
        var buttons = Ui.Layer(screen, "Buttons");
        p.Register("GameOver/Replay", Ui.RoundButton(buttons, "ReplayButton", IconKind.Replay, Palette.Accent, 280, At.Center, new Vector2(0, -110), ui.ReplayButtonClick, tag: "PlayImage2"));
        p.Register("GameOver/Help", Ui.RoundButton(buttons, "HelpButton", IconKind.Help, Palette.NavyLight, 150, At.Bottom, new Vector2(-260, 150), ui.HelpButtonClick));
        p.Register("GameOver/Share", Ui.RoundButton(buttons, "ShareButton", IconKind.Share, Palette.NavyLight, 150, At.Bottom, new Vector2(0, 150), ui.ShareScoreButtonClick));
        p.Register("GameOver/More", Ui.RoundButton(buttons, "MoreButton", IconKind.More, Palette.NavyLight, 150, At.Bottom, new Vector2(260, 150), ui.MoreButtonClick));
        // 5: stats, top right
        var stats = Ui.Layer(screen, "StatsRow");
        p.Register("GameOver/Stats", Ui.RoundButton(stats, "StatsButton", IconKind.Stats, Palette.NavyLight, 140, At.TopRight, new Vector2(-110, -120), ui.StatsButtonClick));
        // 6, 7: best-score bursts either side of the score; the first carries the best-score sound
        p.GameOverHooks.first = Burst(screen, "BestBurstLeft", new Vector2(-330, 440), Palette.Yellow);
        WorldBuilder.AddSource(p.GameOverHooks.first.Owner, Sounds.BestScore(), 0.8f);
        p.GameOverHooks.second = Burst(screen, "BestBurstRight", new Vector2(330, 440), Palette.Accent);
        // 8: the cover shown while the screen leaves
        var fore = Ui.Backdrop(screen, "ForeGround", Palette.Navy.WithAlpha(0f));
        fore.Owner.SetActive(false);

        var a = screen.AddComponent<Animator>();
        a.AddState("GameOverCanvasEntryAnimation", Entry("GameOverCanvasEntryAnimation", best: false));
        a.AddState("GameOverCanvasEntryBestAnimation", Entry("GameOverCanvasEntryBestAnimation", best: true));
        a.AddState("GameOverShareAnimation", new AnimationClip("GameOverShareAnimation", 0.7f)
            .Track("Buttons/ShareButton", AnimatedProperty.LocalScale, Frames.Scale(0f, 1f), Frames.Scale(0.15f, 1.2f),
                Frames.Scale(0.32f, 1f, Ease.InOutSine), Frames.Scale(0.47f, 1.12f), Frames.Scale(0.7f, 1f, Ease.OutBack))
            .Event(0f, "PlayShareSound"));
        a.AddState("GameOverCanvasExitAnimation", new AnimationClip("GameOverCanvasExitAnimation", 0.5f)
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 1f), Frames.Alpha(0.5f, 0f, Ease.InQuad))
            .Track("ForeGround", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.5f, 0.6f))
            .Track("ScoreLayer", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, 0), Frames.Move(0.5f, 0, 160, Ease.InCubic))
            .Track("BestLayer", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, 0), Frames.Move(0.5f, 0, 160, Ease.InCubic))
            .Track("Buttons", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, 0), Frames.Move(0.5f, 0, -200, Ease.InCubic)));
    }

    private static AnimationClip Entry(string name, bool best)
    {
        var clip = new AnimationClip(name, best ? 1.4f : 0.9f)
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.3f, 1f))
            .Track("GameOverText", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, 80), Frames.Move(0.4f, 0, 0))
            .Track("ScoreLayer", AnimatedProperty.LocalScale, Frames.Scale(0f, 0.6f), Frames.Scale(0.1f, 0.6f), Frames.Scale(0.55f, 1f, Ease.OutBack))
            .Track("BestLayer", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, -60), Frames.Move(0.25f, 0, -60), Frames.Move(0.65f, 0, 0))
            .Track("Buttons", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, -220), Frames.Move(0.35f, 0, -220), Frames.Move(0.9f, 0, 0))
            .Event(0f, "HideParticles")
            .Event(0.05f, "PlayGameOverEffect");
        if (best)
            clip.Track("BestLayer", AnimatedProperty.LocalScale, Frames.Scale(0f, 1f), Frames.Scale(0.7f, 1f), Frames.Scale(0.85f, 1.18f), Frames.Scale(1.1f, 1f, Ease.OutBack))
                .Event(0.7f, "PlayBestEffect");
        return clip;
    }

    private static ParticleSystem Burst(SceneObject screen, string name, Vector2 position, Color colour)
    {
        var o = Ui.Node(screen, name, At.Center, position, new Vector2(10, 10));
        var ps = o.AddComponent<ParticleSystem>();
        ps.WorldSpace = false;
        ps.Sprite = Pictures.Icon(IconKind.Star, 64);
        ps.Loop = false;
        ps.Duration = 0.2f;
        ps.EmissionRate = 0f;
        ps.Burst = 28;
        ps.Lifetime = 1.1f;
        ps.StartSpeed = 420f;
        ps.StartSize = 34f;
        ps.SizeVariation = 14f;
        ps.Spread = MathF.PI * 2f;
        ps.MaxParticles = 40;
        ps.StartColor = colour;
        Fade.Set(ps, Color.White, Color.White, 1f, 0.8f, 0.5f);
        o.SetActive(false);
        return ps;
    }
}
