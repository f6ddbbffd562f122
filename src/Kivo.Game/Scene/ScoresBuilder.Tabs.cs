using System.Numerics;
using Kivo.Game.Art;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>The board's tabs, "This computer" and "Everyone", under its title; shown only with an online board.</summary>
internal static partial class ScoresBuilder
{
    private static readonly Vector2 TabSize = new(430, 90);
    private const float TabsY = -240f;

    private static void BuildTabs(SceneParts p, SceneObject panel, ScoresPanels s)
    {
        var tabs = Ui.Layer(panel, "Tabs");
        s.boardTabs = tabs;
        s.localTab = Tab(p, tabs, "Local", "This computer", -225, s.LocalTabClick, out s.localTabMark);
        s.everyoneTab = Tab(p, tabs, "Everyone", "Everyone", 225, s.EveryoneTabClick, out s.everyoneTabMark);
        tabs.SetActive(false);
    }

    /// <summary>A tab: a pill with its caption, and a bar under it while it is the one shown (a shape, so no colour alone tells).</summary>
    private static UiButton Tab(SceneParts p, SceneObject tabs, string key, string caption, float x, Action onClick, out SceneObject mark)
    {
        var button = p.Register("Board/Tab" + key, Ui.PillButton(tabs, key + "Tab", caption, Palette.NavyLight, TabSize, At.Top, new Vector2(x, TabsY), onClick));
        mark = Ui.Image(tabs, key + "TabMark", Pictures.RoundedRect(150, 5, 2), Palette.Text, At.Top, new Vector2(x, TabsY - TabSize.Y / 2 - 14), new Vector2(300, 10)).Owner;
        return button;
    }
}
