/*
 * Adds one row to the settings panel while MoreBuilder is building it: the BoardSetting component
 * comes first because its methods become the two pills' click handlers, and the switch's caption
 * and the note are then handed to it.
 */
using System.Numerics;
using Kivo.Game.Art;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>The settings panel's online board row, under the toggles: the switch, Paste, and a line saying where games go.</summary>
internal static class BoardSettingBuilder
{
    /// <summary>
    /// Vertical room is tight: the pills reach down to -520 and the note, centred at -590, to -645,
    /// while the Keys button starts at -660.
    /// </summary>
    private const float RowY = -470f;

    public static void Build(SceneParts p, SceneObject panel)
    {
        var row = Ui.Layer(panel, "OnlineBoard");
        var setting = row.AddComponent<BoardSetting>();
        var toggle = p.Register("More/Board", Ui.PillButton(row, "BoardButton", "Online board: Off", Palette.NavyLight, new Vector2(560, 100), At.Center, new Vector2(-150, RowY), setting.SwitchClick));
        setting.switchCaption = toggle.Owner.FindChild("Caption")!.GetComponent<UiText>()!;
        p.Register("More/BoardPaste", Ui.PillButton(row, "PasteButton", "Paste", Palette.NavyLight, new Vector2(280, 100), At.Center, new Vector2(300, RowY), setting.PasteClick));
        setting.note = Ui.Label(row, "BoardNote", "", 34, Palette.TextDim, At.Center, new Vector2(0, RowY - 120), new Vector2(960, 110));
    }
}
