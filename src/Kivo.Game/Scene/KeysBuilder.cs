using System.Numerics;
using Kivo.Game.Art;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>
/// The keys panel, a screen of its own above the settings, and the settings' Keys button that opens
/// it: a row per action (its name on the left, its key on the right), a line that says what
/// happened, and Defaults. It starts hidden and transparent, and fades like the achievement panels.
/// </summary>
internal static class KeysBuilder
{
    private const float RowHeight = 128f;
    private const float RowStep = 148f;
    private const float TopRow = 600f;

    public static void Build(SceneParts p)
    {
        var k = p.Keys;
        var settings = p.More.FindChild("Panel")!;
        // Below the online board row and its note, the last in reading order.
        var open = Ui.PillButton(settings, "KeysButton", "Keys", Palette.NavyLight, new Vector2(440, 120), At.Center, new Vector2(0, -720), k.Open);
        k.openButton = p.Register("More/Keys", open).Owner;

        var screen = Ui.Screen(p.Scene, "KeysCanvas", sortOrder: 52);
        screen.RequireComponent<CanvasGroup>().Alpha = 0f;
        p.KeysScreen = k.panel = screen;
        Ui.Backdrop(screen, "Backdrop", Palette.Navy);
        Ui.Label(screen, "Title", "KEYS", 88, Palette.Text, At.Top, new Vector2(0, -200), new Vector2(700, 130));
        p.Register("Keys/Close", Ui.RoundButton(screen, "CloseButton", IconKind.Close, Palette.NavyLight, 140, At.TopRight, new Vector2(-110, -120), k.Close));

        var rows = Ui.Layer(screen, "Rows");
        var actions = KeyBindings.Actions;
        k.keyLabels = new UiText[actions.Length];
        for (var i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            var size = new Vector2(860, RowHeight);
            var row = Ui.Node(rows, action.ToString(), At.Center, new Vector2(0, TopRow - i * RowStep), size);
            Ui.Image(row, Pictures.RoundedRect((int)size.X / 2, (int)size.Y / 2, (int)size.Y / 4), Palette.NavyLight, hit: true);
            row.AddComponent<UiButton>().AddClickHandler(() => k.RowClick(action));
            Ui.EdgeIfDark(row, Palette.NavyLight, size, size.Y / 2f);
            var name = KeyWords.ActionName(action);
            Ui.Label(Ui.Node(row, "Action", At.Center, new Vector2(-150, 0), new Vector2(480, 100)), char.ToUpperInvariant(name[0]) + name[1..], 50, Palette.TextDim, TextAnchor.MiddleLeft);
            k.keyLabels[i] = Ui.Label(Ui.Node(row, "Key", At.Center, new Vector2(220, 0), new Vector2(340, 100)), "", 54, Palette.Text, TextAnchor.MiddleRight);
            var button = p.Register("Keys/" + action, row.RequireComponent<UiButton>());
            if (i == 0)
            {
                button.DefaultSelection = true;
                k.firstRow = row;
            }
        }

        k.prompt = Ui.Label(screen, "Prompt", KeysPanel.Idle, 42, Palette.TextDim, At.Center, new Vector2(0, -660), new Vector2(940, 130));
        p.Register("Keys/Defaults", Ui.PillButton(screen, "DefaultsButton", "Defaults", Palette.NavyLight, new Vector2(440, 130), At.Center, new Vector2(0, -820), k.DefaultsClick));
        BuildHints(p);
    }

    /// <summary>
    /// The keys' lines under the touch words: one below the tutorial's caption (moved with it by
    /// <see cref="KeyHints"/>), one below the pause screen's "Tap to carry on". The pause screen's
    /// labels are found by position among its rich-text ones, and these are plain, so they count not.
    /// </summary>
    private static void BuildHints(SceneParts p)
    {
        var h = p.Hints;
        h.tutorialCanvas = p.Tutorial;
        h.wheel = p.WheelObject;
        h.tutorialTitle = p.Tutorial.FindChild("HelpTextTitle")!.RequireComponent<UiText>();
        h.tutorialHint = Ui.Label(p.Tutorial, "KeyHint", "", 40, Palette.TextDim, At.Center, new Vector2(0, 200), new Vector2(900, 60));
        var buttons = p.Pause.FindChild("Buttons")!;
        h.pauseHint = Ui.Label(buttons, "KeyHint", "", 32, Palette.TextDim, At.Top, new Vector2(0, -712), new Vector2(800, 50));
    }
}
