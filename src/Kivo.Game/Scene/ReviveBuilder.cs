/*
 * Builds the inactive continue prompt, leaves its root in p.Revive and registers the two answer
 * buttons, whose clicks go to the shared UIScript in p.Ui.
 */
using System.Numerics;
using Kivo.Game.Art;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The revive offer: child 0 holds the heading (0), the score label (1) and the answers (2), which slide in.</summary>
internal static class ReviveBuilder
{
    public static void Build(SceneParts p)
    {
        var screen = Ui.Screen(p.Scene, "ReviveCanvas", sortOrder: 30);
        p.Revive = screen;
        var panel = Ui.Layer(screen, "Panel");
        // The dim and the touch block are a component on the panel itself, not a child, so the
        // heading stays child 0 of the panel.
        Ui.Image(panel, null, Palette.Navy.WithAlpha(0.88f), hit: true);

        var top = Ui.Layer(panel, "Heading");
        Ui.Label(top, "Title", "CONTINUE?", 104, Palette.Text, At.Top, new Vector2(0, -380), new Vector2(960, 140));
        Ui.Label(top, "Subtitle", "Watch a short video to keep your score", 44, Palette.TextDim, At.Top, new Vector2(0, -490), new Vector2(960, 80));

        Ui.Label(panel, "Score", "0", 260, Palette.Text, At.Center, new Vector2(0, 180), new Vector2(900, 300));

        var answers = Ui.Layer(panel, "Answers");
        // The gap between the two circles runs from -170 + 120 = -50 to 190 - 90 = 100.
        p.Register("Revive/Yes", Ui.RoundButton(answers, "YesButton", IconKind.Yes, Palette.Green, 240, At.Center, new Vector2(-170, -300), p.Ui.ReviveButtonYes));
        p.Register("Revive/No", Ui.RoundButton(answers, "NoButton", IconKind.No, Palette.NavyLight, 180, At.Center, new Vector2(190, -300), p.Ui.ReviveButtonNo));
    }
}
