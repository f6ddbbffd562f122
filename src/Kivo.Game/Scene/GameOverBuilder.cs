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

        // Everything sits above the dimmed wheel: heading, score, the best chip, then one row with
        // replay between help and share; stats and more take the top corners.
        // 0
        Ui.Backdrop(screen, "Backdrop", Palette.Navy.WithAlpha(0.9f));
        // 1: heading
        var heading = Ui.Layer(screen, "GameOverText");
        Ui.Label(heading, "Text", "GAME OVER", 72, Palette.TextDim, At.Top, new Vector2(0, -250), new Vector2(960, 110));
        // 2: final score
        var scoreLayer = Ui.Layer(screen, "ScoreLayer");
        Ui.Label(scoreLayer, "FinalScore", "0", 230, Palette.Text, At.Top, new Vector2(0, -ScoreY), new Vector2(900, 260));
        // 3: best, on a light chip that hugs the line (its slate heading needs a light ground) and
        // disappears while there is no best to show
        var bestLayer = Ui.Layer(screen, "BestLayer");
        var best = Ui.Node(bestLayer, "Best", At.Top, new Vector2(0, -BestY), new Vector2(860, 90));
        var chip = Ui.Image(best, Pictures.RoundedRect(176, 48, 24), Palette.Text.WithAlpha(0.95f));
        chip.FitPadding = 48f;
        chip.FitToText = Ui.Label(best, "", 52, Palette.Navy);
        // 4: replay between help and share
        var buttons = Ui.Layer(screen, "Buttons");
        p.Register("GameOver/Replay", Ui.RoundButton(buttons, "ReplayButton", IconKind.Replay, Palette.Accent, 240, At.Top, new Vector2(0, -HomeBuilder.RowY), ui.ReplayButtonClick, tag: "PlayImage2")).DefaultSelection = true;
        p.Register("GameOver/Help", Ui.RoundButton(buttons, "HelpButton", IconKind.Help, Palette.NavyLight, 140, At.Top, new Vector2(-HomeBuilder.SideX, -HomeBuilder.RowY), ui.HelpButtonClick));
        p.Register("GameOver/Share", Ui.RoundButton(buttons, "ShareButton", IconKind.Share, Palette.NavyLight, 140, At.Top, new Vector2(HomeBuilder.SideX, -HomeBuilder.RowY), ui.ShareScoreButtonClick));
        // 5: the top row: stats right, more left
        var stats = Ui.Layer(screen, "StatsRow");
        p.Register("GameOver/Stats", Ui.RoundButton(stats, "StatsButton", IconKind.Stats, Palette.NavyLight, 130, At.TopRight, new Vector2(-110, -120), ui.StatsButtonClick));
        p.Register("GameOver/More", Ui.RoundButton(stats, "MoreButton", IconKind.More, Palette.NavyLight, 130, At.TopLeft, new Vector2(110, -120), ui.MoreButtonClick));
        // 6, 7: best-score bursts either side of the score; the first carries the best-score sound
        p.GameOverHooks.first = Burst(screen, "BestBurstLeft", new Vector2(-320, 960 - ScoreY), Palette.Yellow);
        WorldBuilder.AddSource(p.GameOverHooks.first.Owner, Sounds.BestScore(), 0.8f);
        p.GameOverHooks.second = Burst(screen, "BestBurstRight", new Vector2(320, 960 - ScoreY), Palette.Accent);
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

    /// <summary>Centres of the score and of the best chip below the top edge.</summary>
    private const float ScoreY = 440f;
    private const float BestY = 615f;

    private static AnimationClip Entry(string name, bool best)
    {
        var clip = new AnimationClip(name, best ? 1.4f : 0.9f)
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.3f, 1f))
            .Track("GameOverText", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, 80), Frames.Move(0.4f, 0, 0))
            .Track("ScoreLayer", AnimatedProperty.LocalScale, Frames.Scale(0f, 0.8f), Frames.Scale(0.1f, 0.8f), Frames.Scale(0.55f, 1f, Ease.OutBack))
            .Track("BestLayer", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, -60), Frames.Move(0.25f, 0, -60), Frames.Move(0.65f, 0, 0))
            .Track("Buttons", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, -120), Frames.Move(0.35f, 0, -120), Frames.Move(0.9f, 0, 0))
            .Event(0f, "HideParticles")
            .Event(0.05f, "PlayGameOverEffect");
        if (best)
            clip.Track("BestLayer", AnimatedProperty.LocalScale, Frames.Scale(0f, 1f), Frames.Scale(0.7f, 1f), Frames.Scale(0.85f, 1.1f), Frames.Scale(1.1f, 1f, Ease.OutBack))
                .Event(0.7f, "PlayBestEffect");
        return clip;
    }

    private static ParticleSystem Burst(SceneObject screen, string name, Vector2 position, Color colour)
    {
        var o = Ui.Node(screen, name, At.Center, position, new Vector2(10, 10));
        var ps = o.AddComponent<ParticleSystem>();
        ParticlePresets.StarBurst(colour).ApplyTo(ps);
        ps.Sprite = Pictures.Icon(IconKind.Star, 64);
        o.SetActive(false);
        return ps;
    }
}
