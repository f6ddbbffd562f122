/*
 * Checks how finished games move the achievement ladder and what they leave in the store. Most
 * tests start a LadderRig at a stored position, feed it games written as short strings, then
 * compare the ladder's fields, its labels and the stored keys. In those strings "40h9" is a score
 * of 40 with 9 holds, and an "r" marks a revived game. The last test plays a real game through
 * GameHarness to show that an actual game over reaches the same code.
 */
using Xunit;

namespace Kivo.Tests;

/// <summary>The ladder: one rung judged per finished game, its running count and the game counter.</summary>
public sealed class AchievementLadderTests
{
    /// <summary>
    /// Games played from a stored position (and stored best, -1 for none); only the last game may earn,
    /// and it earns <paramref name="earned"/> (null: nothing).
    /// </summary>
    [Theory]
    [InlineData(0, -1, "19,20", "Newbie")]
    [InlineData(1, -1, "40h9,0h10", "Senior")]
    [InlineData(2, -1, "30r,29,30", "Graduate")]
    [InlineData(3, -1, "69,70", "Skilled")]
    [InlineData(4, -1, "99h24,1h25", "Pro")]
    [InlineData(5, 40, "40,41r,42", "Hotshot")]          // equal to the best is none; a revived best is none
    [InlineData(5, -1, "0,1", "Hotshot")]                // with no best stored, any score above 0 is one
    [InlineData(6, -1, "50,60,49,50,50,50", "Expert")]   // the 49 starts the run again
    [InlineData(6, -1, "50r,50,50", "Expert")]           // revives do not matter here
    [InlineData(7, -1, "0h49,0h50", "Wizard")]
    [InlineData(8, -1, "100,150,99,100,100,100", "Godfather")]
    [InlineData(9, 10, "11,5,12,12,13,3,14,15", "Super Star")] // five new bests, not in a row
    [InlineData(9, 10, "11,12,13,14", null)]
    [InlineData(10, 500, "20,600h60r,0", null)]          // the completed ladder earns nothing
    [InlineData(12, -1, "70,700h60", null)]              // above the ladder runs as complete
    public void Each_game_is_judged_against_the_current_rung_alone(int position, int best, string games, string? earned)
    {
        using var rig = new LadderRig(position, best < 0 ? null : best);
        var m = rig.M;
        // Positions past the end are judged as 10, the completed ladder, so a stored 12 starts at
        // 10.
        var start = Math.Min(position, 10);
        var list = LadderRig.Games(games);

        for (var k = 0; k < list.Length; k++)
        {
            var log = rig.GameOver(list[k]);
            // With "19,20" from position 0, the 19 must leave the index at 0 and the 20 must raise
            // it to 1. An earlier unlock would fail on the panel check as well as on the index.
            var earnedNow = earned != null && k == list.Length - 1;
            var index = earnedNow ? start + 1 : start;

            // The index the game was judged at is the game over's first log line.
            Assert.Equal(start.ToString(System.Globalization.CultureInfo.InvariantCulture), log[0]);
            Assert.Equal(k + 1, rig.Prefs.GetInt("GameCount"));
            Assert.Equal(index, m.progressingIndex);
            // A stored position of 10 or more is left as it was: 12 stays 12 in the store while
            // the ladder itself runs at 10.
            Assert.Equal(position > 9 ? position : index, rig.Prefs.GetInt("ProgressingThemeIndex"));
            Assert.Equal(earnedNow, m.UnlockedAchievementPanel.ActiveSelf);
        }

        if (earned == null) return;
        // The panel describes the rung just earned, so its texts are looked up at start and not at
        // the new index.
        Assert.Equal(earned, m.unlockTitle.Text);
        Assert.Equal(m.achievementInitials[start], m.unlockBageInitial.Text);
        Assert.Equal(m.achievementEarnedDescription[start], m.unlockDescription.Text);
        Assert.True(rig.IsLit(start));
        // Earning a rung drops the running count, so the next rung that needs one begins from
        // nothing.
        Assert.False(rig.Prefs.HasKey("InARowCount"));
        // By now the objective label must already describe the following rung.
        Assert.Equal(m.GetCurrentObjectiveDescription(), m.currentObjectiveDescription.Text);
    }

    /// <summary>
    /// A before of -1 means no stored counter, so the first game makes it 1. A flag appears only
    /// when the count lands on its number: going from 24 to 25 sets it, while 25 to 26 does not,
    /// even though no flag was stored.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, false, false)]
    [InlineData(23, 24, false, false)]
    [InlineData(24, 25, true, false)]
    [InlineData(25, 26, false, false)]
    [InlineData(99, 100, false, true)]
    [InlineData(100, 101, false, false)]
    public void The_game_counter_marks_the_25th_and_100th_games_once(int before, int after, bool flag25, bool flag100)
    {
        // The counter must not depend on the ladder: a 50 earns the rung at position 0, is only
        // the first of three at position 6, and earns nothing at 10.
        foreach (var position in new[] { 0, 6, 9, 10 })
        {
            using var rig = new LadderRig(position, gameCount: before < 0 ? null : before);
            rig.GameOver("50");
            Assert.Equal(after, rig.Prefs.GetInt("GameCount"));
            Assert.Equal(flag25, rig.Prefs.HasKey("25Achieved"));
            Assert.Equal(flag100, rig.Prefs.HasKey("100Achieved"));
            if (flag25) Assert.Equal(1, rig.Prefs.GetInt("25Achieved"));
            if (flag100) Assert.Equal(1, rig.Prefs.GetInt("100Achieved"));
        }
    }

    [Fact]
    public void A_milestone_flag_already_stored_is_left_alone()
    {
        // This game is the 25th, which would normally store 1. Starting from 7 makes any overwrite
        // visible.
        using var rig = new LadderRig(0, gameCount: 24, beforeStart: h => h.Prefs.SetInt("25Achieved", 7));
        rig.GameOver("3");
        Assert.Equal(7, rig.Prefs.GetInt("25Achieved"));
    }

    /// <summary>The running count after some games, and what the objective then asks for.</summary>
    [Theory]
    [InlineData(6, -1, -1, "50", 1, "Score 50, 2 times in a row")]
    [InlineData(6, -1, -1, "50,50", 2, "Score 50")]
    [InlineData(6, -1, -1, "50,50,49", -1, "Score 50, 3 times in a row")]
    [InlineData(8, -1, -1, "100", 1, "Score 100, 2 times in a row")]
    [InlineData(8, -1, -1, "100,100", 2, "Score 100")]
    [InlineData(8, -1, -1, "100,99", -1, "Score 100, 3 times in a row")]
    [InlineData(9, 0, -1, "1", 1, "Beat your highscore 4 for times")]
    [InlineData(9, 0, -1, "1,1,0", 1, "Beat your highscore 4 for times")]
    [InlineData(9, 0, -1, "1,2,3", 3, "Beat your highscore 2 for times")]
    [InlineData(9, 0, -1, "1,2,3,4", 4, "Beat your highscore")]
    [InlineData(7, -1, 2, "0h10,90", 2, "Use 50 Holds in a game")] // the hold rung leaves the count alone
    [InlineData(3, -1, 1, "50,50", 1, "Score 70")]
    public void The_running_count_and_the_objective_follow_the_in_a_row_rungs(int position, int best, int storedCount, string games, int count, string objective)
    {
        // Negative arguments stand for keys that are not stored.
        using var rig = new LadderRig(position, best < 0 ? null : best, storedCount < 0 ? null : storedCount);
        foreach (var g in LadderRig.Games(games)) rig.GameOver(g);

        // None of these lists earns its rung, so the position has to stay put while the count
        // moves.
        Assert.Equal(position, rig.M.progressingIndex);
        // A miss on the "in a row" rungs removes the key instead of storing 0. The highscore rung
        // differs: after "1,1,0" from a best of 0, the equal and the lower score leave its count
        // at 1.
        if (count < 0) Assert.False(rig.Prefs.HasKey("InARowCount"));
        else Assert.Equal(count, rig.Prefs.GetInt("InARowCount"));
        Assert.Equal(objective, rig.M.currentObjectiveDescription.Text);
        Assert.Equal(objective, rig.GameObjectiveText.Text);
    }

    [Fact]
    public void A_stored_position_below_the_ladder_runs_as_the_first_rung_and_advances_from_it()
    {
        using var rig = new LadderRig(-3);
        Assert.Equal(0, rig.M.progressingIndex);
        Assert.Equal("Score 20", rig.M.currentObjectiveDescription.Text);

        rig.GameOver("20");
        Assert.Equal("Newbie", rig.M.unlockTitle.Text);
        Assert.Equal(1, rig.M.progressingIndex);
        // The advance is counted from the rung that was run, so -3 becomes 1 in the store and not
        // -2.
        Assert.Equal(1, rig.Prefs.GetInt("ProgressingThemeIndex"));
    }

    [Fact]
    public void A_real_game_over_logs_the_ladder_index_and_counts_the_game()
    {
        using var h = new Kivo.Testing.GameHarness(new Kivo.Testing.HarnessOptions
        {
            Initialized = true,
            Prefs = p => p.SetInt("ProgressingThemeIndex", 3),
        });
        // No input follows the start of play, so the game is left to reach its own end within 120
        // seconds of scene time.
        h.StartPlaying();
        // Lines logged before this point are skipped, so the single "3" found below comes from
        // play or the game over itself.
        var before = h.Log.Count;
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 120f), "no game over");

        var lines = new List<string>();
        for (var i = before; i < h.Log.Count; i++) lines.Add(h.Log[i]);
        Assert.Single(lines, l => l == "3");
        Assert.Equal(1, h.Prefs.GetInt("GameCount"));
    }
}
