/*
 * Starts a LadderRig at a stored position on the ten-rung achievement ladder and checks what the
 * list, the objective and the unlocked panel then show. The position is the index of the next rung
 * to earn, so the rows below it are lit, and from 10 on the ladder is complete. Tests that change
 * something read the layout, alpha or log first, act through a finished game, a tap, a direct call
 * or the back key, and step the harness past the fade before they compare. Each test builds its
 * own rig and disposes it. A second class measures where the rows lie under the objective's bar.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Tests;

/// <summary>The list, the current objective on both panels, the unlocked panel and their fades.</summary>
public sealed class AchievementScreenTests
{
    /// <summary>
    /// In the count column -1 means that no row count is given to the rig, while -2 is passed on as
    /// a real value. The count lowers the number left in the text: rung 6 with 1 gives "2 times in
    /// a row", with 2 the bare "Score 50", and with 3 an empty text. Positions 10 and 12 show the
    /// last rung's texts, whatever the count.
    /// </summary>
    [Theory]
    [InlineData(0, -1, "Score 20", "N")]
    [InlineData(1, 2, "Use 10 Holds in a game", "S")]
    [InlineData(2, -1, "Score 30 without reviving", "G")]
    [InlineData(3, -1, "Score 70", "SK")]
    [InlineData(4, -1, "Use 25 Holds in a game", "P")]
    [InlineData(5, 1, "Beat your highscore without reviving", "HS")]
    [InlineData(6, -1, "Score 50, 3 times in a row", "E")]
    [InlineData(6, 1, "Score 50, 2 times in a row", "E")]
    [InlineData(6, 2, "Score 50", "E")]
    [InlineData(6, 3, "", "E")]
    [InlineData(7, 1, "Use 50 Holds in a game", "W")]
    [InlineData(8, 0, "Score 100, 3 times in a row", "GF")]
    [InlineData(8, 1, "Score 100, 2 times in a row", "GF")]
    [InlineData(8, 2, "Score 100", "GF")]
    [InlineData(8, 5, "", "GF")]
    [InlineData(9, -1, "Beat your highscore for 5 times", "SS")]
    [InlineData(9, 1, "Beat your highscore 4 for times", "SS")]
    [InlineData(9, 2, "Beat your highscore 3 for times", "SS")]
    [InlineData(9, 3, "Beat your highscore 2 for times", "SS")]
    [InlineData(9, 4, "Beat your highscore", "SS")]
    [InlineData(9, 5, "", "SS")]
    [InlineData(9, -2, "", "SS")]
    [InlineData(10, 2, "Beat your highscore", "SS")]
    [InlineData(12, -1, "Beat your highscore", "SS")]
    public void At_start_the_stored_position_lights_its_rows_and_shows_its_objective(int position, int count, string objective, string initials)
    {
        using var rig = new LadderRig(position, rowCount: count == -1 ? null : count);
        var m = rig.M;
        // Position 3 lights rows 0 to 2. Position 12 is capped at 10, so all ten rows are lit and
        // none beyond them is asked for.
        var lit = Math.Min(position, 10);
        for (var i = 0; i < 10; i++) Assert.Equal(i < lit, rig.IsLit(i));

        // The objective on show is not earned yet, so its badge has the disabled colour until the
        // whole ladder is done.
        var badge = position >= 10 ? m.enabledColor : m.disabledColor;
        Assert.Equal(objective, m.currentObjectiveDescription.Text);
        Assert.Equal(initials, m.currentObjectiveBadgeInitial.Text);
        Assert.Equal(badge, m.currentObjectiveBadgeInitial.Color);
        Assert.Equal(badge, m.currentObjectBadgeImage.Color);
        Assert.Equal(objective, rig.GameObjectiveText.Text);
        Assert.Equal(initials, rig.GameObjectiveInitial.Text);
        Assert.Equal(badge, rig.GameObjectiveInitial.Color);
        Assert.Equal(badge, rig.GameObjectiveBadge.Color);
        // The title list is indexed only below 10, since a finished ladder has no next entry and
        // answers "Completed".
        Assert.Equal(position >= 10 ? "Completed" : m.achievementList[position], m.GetCurrentObjectiveTitle());
    }

    /// <summary>
    /// The scene's own objective text (or a replacement given before start) against the objective of the
    /// stored position: the bars move and the list shrinks by exactly the difference in needed height.
    /// </summary>
    [Theory]
    [InlineData(5, null, 1)]                                             // two lines against the scene's one
    [InlineData(0, "Beat your highscore without reviving", -1)]          // one line against two
    [InlineData(6, null, -1, 3)]                                         // the empty text needs less than a line
    [InlineData(3, null, 0)]
    public void The_objective_moves_the_bars_and_resizes_the_list_by_its_extra_height(int position, string? sceneText, int sign, int count = -1)
    {
        // The callback fills these before the scene starts, because start itself moves the bars
        // and the old values could not be read afterwards. The initial values are there only
        // because the compiler can't see that the callback assigns them.
        float h0 = 0;
        Vector2 bar0 = default, list0 = default;
        using var rig = new LadderRig(position, rowCount: count < 0 ? null : count, beforeStart: h =>
        {
            var m = h.Refs.Achievements;
            // The replacement has to be set before the height is measured, so that h0 belongs to
            // the text that start will compare against.
            if (sceneText != null) m.currentObjectiveDescription.Text = sceneText;
            h0 = m.currentObjectiveDescription.PreferredHeight;
            bar0 = m.bottomBar.AnchoredPosition;
            list0 = m.scrollPanel.SizeDelta;
        });
        var m = rig.M;
        // Positive when the stored objective needs more height than the text before start. With a
        // d of 50 the bar ends 50 lower and the list 50 shorter; a negative d moves the bar up and
        // makes the list taller by the same rule.
        var d = m.currentObjectiveDescription.PreferredHeight - h0;

        // A sign of 0 asks for exactly equal heights: "Score 70" fills one line, as the scene's
        // own text does.
        Assert.Equal(sign, Math.Sign(d));
        if (sign > 0) Assert.True(d > 40f, $"one more line is only {d} units");
        Assert.Equal(new Vector2(bar0.X, bar0.Y - d), m.bottomBar.AnchoredPosition);
        Assert.Equal(new Vector2(list0.X, list0.Y - d), m.scrollPanel.SizeDelta);
        Assert.Equal(m.bottomBar.AnchoredPosition, rig.GameObjectiveBar.AnchoredPosition);
        // The defaults keep the values from before the move. They are the base from which the bars
        // are laid out, so they must not take in d.
        Assert.Equal(bar0.Y, m.defaultY);
        Assert.Equal(list0.Y, m.defaultHeight);
        Assert.Equal(h0, m.defaultTextHeight);
    }

    /// <summary>
    /// A score of 70 earns rung 3, and the next objective, "Use 25 Holds in a game", takes two
    /// lines where "Score 70" took one. The bars therefore have to move again after start, not only
    /// during it.
    /// </summary>
    [Fact]
    public void Earning_a_rung_with_the_list_closed_lights_its_row_and_lays_out_the_next_objective()
    {
        using var rig = new LadderRig(3);
        var m = rig.M;
        // Read after start, so these already include the layout for "Score 70", and d below is
        // only the step from that objective to the next.
        var bar0 = m.bottomBar.AnchoredPosition;
        var list0 = m.scrollPanel.SizeDelta;
        var h0 = m.currentObjectiveDescription.PreferredHeight;

        rig.GameOver("70");

        Assert.True(rig.IsLit(3));
        Assert.False(rig.IsLit(4));
        Assert.False(m.OverallAchievementPanel.ActiveSelf);
        Assert.Equal("Use 25 Holds in a game", m.currentObjectiveDescription.Text);
        Assert.Equal("P", rig.GameObjectiveInitial.Text);
        var d = m.currentObjectiveDescription.PreferredHeight - h0;
        Assert.True(d > 40f);
        // Compared to three decimals, which leaves room for float rounding between two layouts
        // made one after the other.
        Assert.Equal(bar0.Y - d, m.bottomBar.AnchoredPosition.Y, 3);
        Assert.Equal(list0.Y - d, m.scrollPanel.SizeDelta.Y, 3);
        Assert.Equal(m.bottomBar.AnchoredPosition, rig.GameObjectiveBar.AnchoredPosition);
    }

    [Fact]
    public void The_tenth_rung_completes_the_ladder_on_both_panels()
    {
        // Four beaten highscores are already counted and the best is 0, so a score of 1 is the
        // fifth and earns the last rung.
        using var rig = new LadderRig(9, best: 0, rowCount: 4);
        rig.GameOver("1");
        var m = rig.M;
        Assert.Equal(10, m.progressingIndex);
        Assert.True(rig.IsLit(9));
        Assert.Equal("Super Star", m.unlockTitle.Text);
        // With no eleventh rung to show, both panels stay on the last one, now in the enabled
        // colour and without a number of times.
        Assert.Equal("Beat your highscore", m.currentObjectiveDescription.Text);
        Assert.Equal("SS", rig.GameObjectiveInitial.Text);
        Assert.Equal(m.enabledColor, m.currentObjectBadgeImage.Color);
        Assert.Equal(m.enabledColor, rig.GameObjectiveBadge.Color);
    }

    /// <summary>A row tapped on the open list: an earned one shows its achievement, another does nothing.</summary>
    [Theory]
    [InlineData(4, 3, "Skilled", "SK", "You\u2019re one Skilled player for scoring 70!")]
    [InlineData(1, 0, "Newbie", "N", "Whoa, you scored 20! Hello, Newbie!")]
    [InlineData(10, 7, "Wizard", "W", "You\u2019re a Wizard for using 50 holds in a game!")]
    [InlineData(10, 8, "Godfather", "GF", "Godfather - For scoring 100, 3 times in a row! A promotion offer that you couldn\u2019t refuse right?")]
    [InlineData(10, 9, "Super Star", "SS", "You\u2019re the Super star for beating your score for 5 times!")]
    [InlineData(4, 4, null, null, null)]
    [InlineData(0, 0, null, null, null)]
    public void A_tapped_row_shows_its_achievement_only_once_earned(int position, int row, string? title, string? initials, string? text)
    {
        using var rig = new LadderRig(position);
        var h = rig.H;
        var m = rig.M;
        // The list is opened from the home screen's button, so the splash has to be gone first.
        Assert.True(h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 6f));
        h.StepSeconds(1f);
        h.Button("Home/Stats").Click();
        h.StepSeconds(0.4f);
        Assert.True(m.OverallAchievementPanel.ActiveSelf);

        // The log length before the tap is also the index of the first entry the tap adds.
        var before = h.Log.Count;
        h.Click(rig.Row(row));
        h.StepSeconds(0.4f);

        // A null title marks a row not yet earned. Row 4 at position 4 is the nearest such case,
        // as the rung in progress does not count as earned.
        if (title == null)
        {
            Assert.False(m.UnlockedAchievementPanel.ActiveSelf);
            Assert.Equal(before, h.Log.Count);
            return;
        }
        Assert.True(m.UnlockedAchievementPanel.ActiveSelf);
        Assert.Equal(1f, m.UnlockedAchievementPanel.RequireComponent<CanvasGroup>().Alpha);
        // The first thing logged is the row's index, written in plain digits, and not its title.
        Assert.Equal(row.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Log[before]);
        Assert.Equal(title, m.unlockTitle.Text);
        Assert.Equal(initials, m.unlockBageInitial.Text);
        Assert.Equal(text, m.unlockDescription.Text);

        // Sharing shares what the panel shows.
        h.Button("AchievementUnlocked/Share").Click();
        // The shared text is the last log entry: title, three spaces and initials, as in "Skilled
        // SK".
        Assert.Equal(title + "   " + initials, h.Log[^1]);
    }

    /// <summary>
    /// The tapped row is identified by its object's name, read as a number. "five" is no number and
    /// falls back to 0, so row 5 shows "Newbie". Renaming the rows would therefore change which
    /// achievement they open.
    /// </summary>
    [Fact]
    public void A_row_whose_name_is_no_index_shows_the_first_rung()
    {
        using var rig = new LadderRig(10);
        var row = rig.Row(5);
        row.Name = "five";
        rig.H.ClickDirect(row);
        Assert.Equal("Newbie", rig.M.unlockTitle.Text);
        Assert.Equal("0", rig.H.Log[^1]);
    }

    /// <summary>
    /// The actions under test, each paired below with the panel it fades and the call that starts
    /// it. The objective's two fades differ from the others: they change only the alpha and leave
    /// the panel active or inactive as it was.
    /// </summary>
    public enum Fade { ShowUnlocked, CloseUnlocked, ShowList, CloseList, ObjectiveIn, ObjectiveOut }

    /// <summary>Each fade takes 0.3 s from the panel's own alpha; a closing panel stays active until it ends.</summary>
    [Theory]
    [InlineData(Fade.ShowUnlocked, false, 0f, 1f, true)]
    [InlineData(Fade.ShowUnlocked, false, 0.5f, 1f, true)]
    [InlineData(Fade.CloseUnlocked, true, 1f, 0f, false)]
    [InlineData(Fade.CloseUnlocked, true, 0.5f, 0f, false)]
    [InlineData(Fade.ShowList, false, 0f, 1f, true)]
    [InlineData(Fade.CloseList, true, 1f, 0f, false)]
    [InlineData(Fade.ObjectiveIn, false, 0f, 1f, false)]
    [InlineData(Fade.ObjectiveIn, true, 0.2f, 1f, true)]
    [InlineData(Fade.ObjectiveOut, true, 1f, 0f, true)]
    public void Panel_fades_last_three_tenths_and_close_only_at_their_end(Fade fade, bool activeBefore, float alphaBefore, float alphaAfter, bool activeAfter)
    {
        using var rig = new LadderRig(3);
        var m = rig.M;
        var panel = fade switch
        {
            Fade.ShowUnlocked or Fade.CloseUnlocked => m.UnlockedAchievementPanel,
            Fade.ShowList or Fade.CloseList => m.OverallAchievementPanel,
            _ => m.gameSceneObjectivePanel,
        };
        var group = panel.RequireComponent<CanvasGroup>();
        // Set before the fade begins, because it must start from the alpha it finds. The cases
        // with 0.5 and 0.2 would fail if it jumped to 0 or 1 first.
        panel.SetActive(activeBefore);
        group.Alpha = alphaBefore;

        Action op = fade switch
        {
            Fade.ShowUnlocked => () => rig.H.ClickDirect(rig.Row(1)),
            Fade.CloseUnlocked => m.CloseAchievementUnlockedPanelButton,
            Fade.ShowList => m.ShowAchievementListPanel,
            Fade.CloseList => m.CloseAchievementListPanel,
            Fade.ObjectiveIn => m.FadeInObjective,
            _ => m.FadeOutObjective,
        };
        op();

        // Showing a panel activates it at once, and closing one leaves it active for now. An
        // objective panel that was inactive stays so, though its alpha still runs to 1.
        var during = fade is Fade.ShowUnlocked or Fade.ShowList || activeBefore;
        Assert.Equal(during, panel.ActiveSelf);
        rig.H.StepSeconds(0.1f);
        var a = group.Alpha;
        Assert.True(a > Math.Min(alphaBefore, alphaAfter) && a < Math.Max(alphaBefore, alphaAfter), $"alpha {a} after 0.1 s");
        // The time is now about 0.28 s, just short of the end: the alpha must not have arrived and
        // a closing panel must still be active. The next step goes to about 0.33 s, past the end.
        rig.H.StepSeconds(0.18f);
        Assert.Equal(during, panel.ActiveSelf);
        Assert.NotEqual(alphaAfter, group.Alpha);

        rig.H.StepSeconds(0.05f);
        Assert.Equal(alphaAfter, group.Alpha);
        Assert.Equal(activeAfter, panel.ActiveSelf);
    }

    /// <summary>
    /// Both panels are open, the unlocked one over the list. Each press closes one of them, and the
    /// list must keep its full alpha while the panel above it goes.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_unlocked_panel_before_the_list()
    {
        using var rig = new LadderRig(2);
        var h = rig.H;
        var m = rig.M;
        Assert.True(h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 6f));
        h.StepSeconds(1f);
        h.Button("Home/Stats").Click();
        h.StepSeconds(0.4f);
        h.ClickDirect(rig.Row(1));
        h.StepSeconds(0.4f);
        Assert.True(m.UnlockedAchievementPanel.ActiveSelf);

        h.Back();
        Assert.True(m.UnlockedAchievementPanel.ActiveSelf); // still fading
        h.StepSeconds(0.4f);
        Assert.False(m.UnlockedAchievementPanel.ActiveSelf);
        Assert.True(m.OverallAchievementPanel.ActiveSelf);
        Assert.Equal(1f, m.OverallAchievementPanel.RequireComponent<CanvasGroup>().Alpha);

        // Pressed only after the first fade has ended, so that the list is now the topmost panel.
        h.Back();
        h.StepSeconds(0.4f);
        Assert.False(m.OverallAchievementPanel.ActiveSelf);
        Assert.True(h.Refs.Home.ActiveSelf);
    }
}

/// <summary>Where the list's rows sit against the objective above them.</summary>
public sealed class AchievementListLayoutTests
{
    /// <summary>One line or two, the first row starts the same short way under the objective's bar, and the last stays on the panel.</summary>
    [Theory]
    [InlineData(3)] // "Score 70": one line
    [InlineData(4)] // "Use 25 Holds in a game": two
    [InlineData(6)] // "Score 50, 3 times in a row": two
    public void The_rows_follow_the_objectives_real_height(int position)
    {
        using var rig = new LadderRig(position);
        var m = rig.M;
        var bar = m.bottomBar.CanvasRect();
        var first = m.achievements.GetChild(0).RequireComponent<RectNode>().CanvasRect();
        var last = m.achievements.GetChild(9).RequireComponent<RectNode>().CanvasRect();
        // Distance from the bar's lower edge to the first row's upper edge, with Y growing
        // upwards.
        var gap = bar.Y - first.YMax;
        // The range is 40 units wide and a second line adds more than 40, so rows that stayed put
        // while the bar moved could not pass for both one line and two.
        Assert.InRange(gap, 40f, 80f);
        Assert.InRange(last.Y, 60f, 200f);
    }
}
