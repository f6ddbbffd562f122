using System.Numerics;
using Kivo.Game.Art;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>
/// The achievement list and the unlocked panel, each on its own canvas above home and game over.
/// List children: 0 the objective (its bar is the bottom bar), 1 the list area, 2 the top bar.
/// Unlocked children: 4 the top bar. Both start hidden and transparent.
/// </summary>
internal static class AchievementBuilder
{
    private static readonly Color Earned = Palette.Yellow;
    // Rungs not earned yet stay readable (4.5:1 on their row), just quieter than the earned ones.
    private static readonly Color NotYet = Palette.TextDim;

    private const float RowHeight = 112f;
    private const float RowGap = 10f;
    // The list area: its bottom edge, how far its top sits under the objective's bar, and the margin inside it above the first row.
    private const float ListBottom = 70f;
    private const float AreaUnderBar = 44f;
    private const float ListMargin = 20f;

    public static void Build(SceneParts p)
    {
        var m = p.Achievements;
        m.enabledColor = Earned;
        m.disabledColor = NotYet;
        BuildList(p, m);
        BuildUnlocked(p, m);
    }

    private static void BuildList(SceneParts p, AchievementManager m)
    {
        var panel = Ui.Screen(p.Scene, "OverallAchievementPanel", sortOrder: 60);
        panel.RequireComponent<CanvasGroup>().Alpha = 0f;
        Ui.Image(panel, null, Palette.Navy, hit: true);
        p.AchievementList = panel;
        m.OverallAchievementPanel = panel;

        // 0: the current objective
        var block = ObjectiveBlock.Build(panel, "Objective", new Vector2(0, -380), p.Sheet);
        m.currentObjectiveDescription = block.GetChild(2).RequireComponent<UiText>();
        m.currentObjectBadgeImage = block.GetChild(3).RequireComponent<UiImage>();
        m.currentObjectiveBadgeInitial = block.GetChild(3).GetChild(0).RequireComponent<UiText>();
        m.bottomBar = block.GetChild(4).RequireComponent<RectNode>();

        // 1: the list area; it keeps its bottom edge and loses height as the objective grows. It
        // reaches up to just under the objective's bar and the rows hang from its top, so they
        // follow the objective's real height: one line or two, no empty band opens under it.
        var listHeight = 10 * RowHeight + 9 * RowGap;
        var area = p.Scene.CreateObject("ScrollPanel", panel);
        var r = area.AddComponent<RectNode>();
        r.AnchorMin = r.AnchorMax = At.Bottom;
        r.Pivot = new Vector2(0.5f, 0f);
        r.AnchoredPosition = new Vector2(0, ListBottom);
        r.SizeDelta = new Vector2(960, m.bottomBar.CanvasRect().Y - AreaUnderBar - ListBottom);
        m.scrollPanel = r;

        var rows = Ui.Node(area, "achievements", At.Top, new Vector2(0, -(ListMargin + listHeight / 2)), new Vector2(960, listHeight));
        m.achievements = rows;
        var rowSprite = Pictures.RoundedRect(240, 28, 14);
        // A cog badge: its hub is translucent, so initials in the badge's own colour still read.
        var badgeSprite = Pictures.Gear(96);
        var ladder = AchievementManager.Ladder;
        for (var i = 0; i < ladder.Length; i++)
        {
            var (name, goal, _, initials) = ladder[i];
            var y = listHeight / 2 - RowHeight / 2 - i * (RowHeight + RowGap);
            var row = Ui.Node(rows, i.ToString(System.Globalization.CultureInfo.InvariantCulture), At.Center, new Vector2(0, y), new Vector2(960, RowHeight));
            Ui.Image(row, rowSprite, Palette.NavyLight.WithAlpha(0.7f), hit: true);
            row.AddComponent<UiButton>().Interactable = false;
            var text = Ui.Label(row, "Text", name + "\n<size=34><color=#8C97BDFF>" + goal + "</color></size>", 46, NotYet, At.Center, new Vector2(60, 0), new Vector2(780, RowHeight));
            text.Alignment = TextAnchor.MiddleLeft;
            var badge = Ui.Image(row, "Badge", badgeSprite, NotYet, At.Center, new Vector2(-405, 0), new Vector2(90, 90));
            Ui.Label(badge.Owner, "Initial", initials, 34, NotYet, At.Center, Vector2.Zero, new Vector2(90, 60));
            // Child 2, after the text and the badge that the game reads by position.
            Ui.EdgeIfDark(row, Palette.NavyLight, new Vector2(960, RowHeight), RowHeight / 2);
        }

        // 2: the top bar
        var top = Ui.Layer(panel, "TopBar");
        Ui.Label(top, "Title", "ACHIEVEMENTS", 52, Palette.Text, At.Top, new Vector2(0, -120), new Vector2(600, 100));
        p.Register("AchievementList/Close", Ui.RoundButton(top, "CloseButton", IconKind.Close, Palette.NavyLight, 130, At.TopRight, new Vector2(-100, -120), m.CloseAchievementListPanel)).DefaultSelection = true;
        p.Register("AchievementList/Leaderboard", Ui.RoundButton(top, "LeaderboardButton", IconKind.Leaderboard, Palette.NavyLight, 120, At.TopLeft, new Vector2(95, -120), m.GameCenterButtonClick));
        p.Register("AchievementList/Achievements", Ui.RoundButton(top, "AchievementsButton", IconKind.Achievements, Palette.NavyLight, 120, At.TopLeft, new Vector2(235, -120), m.AchievementButtonClick));

        panel.SetActive(false);
    }

    private static void BuildUnlocked(SceneParts p, AchievementManager m)
    {
        var panel = Ui.Screen(p.Scene, "UnlockedAchievementPanel", sortOrder: 70);
        panel.RequireComponent<CanvasGroup>().Alpha = 0f;
        p.AchievementUnlocked = panel;
        m.UnlockedAchievementPanel = panel;

        // 0, 1: dim backdrop and a soft glow behind the card
        Ui.Backdrop(panel, "Backdrop", Palette.Navy.WithAlpha(0.85f));
        Ui.Image(panel, "Glow", Pictures.Glow(256), Palette.Yellow.WithAlpha(0.25f), At.Center, new Vector2(0, 260), new Vector2(900, 900));
        // 2: the card
        var card = Ui.Node(panel, "Card", At.Center, new Vector2(0, 60), new Vector2(900, 980));
        Ui.Image(card, Pictures.RoundedRect(225, 245, 24), Palette.NavyLight);
        Ui.EdgeIfDark(card, Palette.NavyLight, new Vector2(900, 980), 96);
        Ui.Label(card, "Heading", "ACHIEVEMENT UNLOCKED", 44, Palette.TextDim, At.Top, new Vector2(0, -80), new Vector2(860, 70));
        var badge = Ui.Image(card, "Badge", Pictures.Gear(256), Earned, At.Top, new Vector2(0, -290), new Vector2(260, 260));
        m.unlockBageInitial = Ui.Label(badge.Owner, "Initial", "", 84, Palette.Text, At.Center, Vector2.Zero, new Vector2(240, 140));
        m.unlockTitle = Ui.Label(card, "Title", "", 96, Palette.Text, At.Top, new Vector2(0, -520), new Vector2(860, 130));
        m.unlockDescription = Ui.Label(card, "Description", "", 50, Palette.TextDim, At.Top, new Vector2(0, -730), new Vector2(800, 280));
        // 3: share
        p.Register("AchievementUnlocked/Share", Ui.RoundButton(panel, "ShareButton", IconKind.Share, Palette.Accent, 180, At.Center, new Vector2(0, -600), m.ShareButtonClick));
        // 4: the top bar with close
        var top = Ui.Layer(panel, "TopBar");
        p.Register("AchievementUnlocked/Close", Ui.RoundButton(top, "CloseButton", IconKind.Close, Palette.NavyLight, 130, At.TopRight, new Vector2(-100, -120), m.CloseAchievementUnlockedPanelButton)).DefaultSelection = true;

        panel.SetActive(false);
    }
}
