/*
 * Builds the pause screen inactive, on a canvas above play (sort order 30 against 10), and leaves
 * references to it in the shared parts. Score, caption and buttons sit in full-size layers rather
 * than directly on the screen, because the two clips at the end find those layers by name and move
 * each as a group. One clip brings the screen in and the other takes it out.
 */
using System.Numerics;
using Kivo.Game.Art;
using Kivo.Game.Audio;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The pause screen: its second rich-text label shows the score; resume carries "PlayImage3".</summary>
internal static class PauseBuilder
{
    public static void Build(SceneParts p)
    {
        var screen = Ui.Screen(p.Scene, "GamePauseCanvas", sortOrder: 30);
        p.Pause = screen;
        p.PauseHooks.gamePauseEffect = WorldBuilder.AddSource(screen, Sounds.Pause(), 0.7f);

        Ui.Backdrop(screen, "Backdrop", Palette.Navy.WithAlpha(0.88f));
        // Like home and game over, everything sits above the dimmed wheel.
        var title = Ui.Layer(screen, "Title");
        Ui.Label(title, "Text", "PAUSED", 84, Palette.TextDim, At.Top, new Vector2(0, -230), new Vector2(960, 120));
        var scoreLayer = Ui.Layer(screen, "ScoreLayer");
        // Labels are counted in creation order, "PAUSED" being the first, so a label added ahead
        // of this one would receive the score instead.
        Ui.Label(scoreLayer, "Score", "0", 230, Palette.Text, At.Top, new Vector2(0, -420), new Vector2(960, 250));
        Ui.Label(scoreLayer, "Caption", "SCORE", 40, Palette.TextDim, At.Top, new Vector2(0, -575), new Vector2(600, 60));
        var buttons = Ui.Layer(screen, "Buttons");
        Ui.Label(buttons, "Hint", "Tap to carry on", 40, Palette.TextDim.WithAlpha(0.75f), At.Top, new Vector2(0, -665), new Vector2(800, 60));
        // Low enough for the keys' line under the hint to clear the focus ring.
        p.Register("Pause/Resume", Ui.RoundButton(buttons, "ResumeButton", IconKind.Play, Palette.Accent, 230, At.Top, new Vector2(0, -895), p.Ui.ResumeButtonClick, tag: "PlayImage3")).DefaultSelection = true;

        var a = screen.AddComponent<Animator>();
        // The empty path is the screen itself: its group alpha is full at 0.3 s, while the score
        // and buttons settle until 0.45 s. The event at 0 starts with the fade.
        a.AddState("GamePauseAnimation", new AnimationClip("GamePauseAnimation", 0.45f)
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.3f, 1f))
            .Track("ScoreLayer", AnimatedProperty.LocalScale, Frames.Scale(0f, 0.9f), Frames.Scale(0.45f, 1f, Ease.OutBack))
            .Track("Buttons", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, -100), Frames.Move(0.45f, 0, 0))
            .Event(0f, "PlayGamePauseEffect"));
        // Score and buttons part in opposite directions, 160 up and 200 down, as the whole screen
        // fades to nothing.
        a.AddState("GamePauseExitAnimation", new AnimationClip("GamePauseExitAnimation", 0.5f)
            .Track("", AnimatedProperty.Alpha, Frames.Alpha(0f, 1f), Frames.Alpha(0.5f, 0f, Ease.InQuad))
            .Track("ScoreLayer", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, 0), Frames.Move(0.5f, 0, 160, Ease.InCubic))
            .Track("Buttons", AnimatedProperty.LocalPosition, Frames.Move(0f, 0, 0), Frames.Move(0.5f, 0, -200, Ease.InCubic)));
    }
}
