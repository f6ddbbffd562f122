/*
 * Drives the score display through UIScript on a live scene: a test calls AddScore,
 * ResetMultiplier or another method, steps the harness to let the timed bar changes run, then
 * reads the label, fills and colours. xUnit makes a new instance for each case, so the harness and
 * its preferences are fresh every time. Counters change at the call while the bars follow over
 * time, so the step lengths are chosen to fall before, inside or after a fill, drain or recolour.
 */
using System.Globalization;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The score label, the streak bars and the bonus on the real play screen.</summary>
public sealed class ScoreTests : IDisposable
{
    /// <summary>
    /// Speeds handed to AddScore: the first counts towards the streak, the second breaks it.
    /// </summary>
    private const float Fast = 13f;
    private const float Normal = 1.5f;

    private readonly GameHarness h = new(new HarnessOptions { Initialized = true });
    private UIScript Ui => h.Refs.Ui;

    public ScoreTests()
    {
        h.Step();
        // A new game starts from an empty streak; let its drain finish.
        Ui.ResetScore();
        // Longer than the 0.3 s drain and the 0.2 s recolour together, so no change is still
        // running when a test begins.
        h.StepSeconds(0.6f);
    }

    public void Dispose() => h.Dispose();

    private float[] Fills() => Array.ConvertAll(Ui.bottomImages, b => b.FillAmount);

    private Color Material(string name) => Ui.colorToMaterial[name].Color;

    /// <summary>
    /// Compares to 3 decimals, since colours reached by a timed change need not be exact.
    /// </summary>
    private static void AssertRgba(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }

    /// <summary>
    /// The last value is the number of fast matches in the whole run, not the current streak: "fast
    /// fast normal fast" gives 3. Six fast ones score 1 2 5 6 7 10, as the third and the sixth each
    /// add 1 + 2.
    /// </summary>
    [Theory]
    [InlineData("fast fast fast", "1 2 5", 3)]
    [InlineData("normal normal", "1 2", 0)]
    [InlineData("fast fast normal", "1 2 3", 2)]
    [InlineData("fast fast normal fast", "1 2 3 4", 3)] // the normal one breaks the run: no bonus
    [InlineData("normal fast fast fast", "1 2 3 6", 3)]
    [InlineData("fast fast fast fast fast fast", "1 2 5 6 7 10", 6)]
    public void Matches_score_one_point_each_and_three_fast_ones_in_a_row_two_more(string speeds, string scores, int holds)
    {
        var expected = scores.Split(' ');
        var kinds = speeds.Split(' ');
        for (var i = 0; i < kinds.Length; i++)
        {
            Ui.AddScore(kinds[i] == "fast" ? Fast : Normal);
            Assert.Equal(expected[i], Ui.score.Text);
            // One second outlasts the bonus wait and drain (0.6 + 0.3 s), so the next match meets
            // an empty streak after a bonus.
            h.StepSeconds(1f);
        }
        Assert.Equal(holds, h.Refs.Wheel.holdCount);
    }

    [Fact]
    public void The_bonus_shows_with_green_bars_that_drain_0_6_s_later()
    {
        Ui.AddScore(Fast);
        Ui.AddScore(Fast);
        Ui.AddScore(Fast);
        Assert.Equal("Bonus +2", Ui.multiplierText.Text);
        Assert.Equal(3, Ui.multiplierScore);

        // Between the end of the 0.5 s fills and the start of the drain at 0.6 s, so the bars must
        // be full and still.
        h.StepSeconds(0.55f);
        Assert.Equal(new[] { 1f, 1f, 1f }, Fills());
        AssertRgba(Material("Green").WithAlpha(0.7f), Ui.bottomImages[2].Color);
        Assert.Equal("Bonus +2", Ui.multiplierText.Text);

        // Drain from 0.6 s over 0.3 s, then the caption clears and the bars take the score's colour.
        h.StepSeconds(0.6f);
        Assert.Equal(0, Ui.multiplierScore);
        Assert.Equal(new[] { 0f, 0f, 0f }, Fills());
        Assert.Equal("", Ui.multiplierText.Text);
        Assert.All(Ui.bottomImages, b => Assert.Equal(FillMethod.Vertical, b.Fill));
        AssertRgba(Ui.score.Color.WithAlpha(0.23f), Ui.bottomImages[0].Color);
    }

    [Fact]
    public void A_normal_match_after_two_fast_ones_flashes_the_bars_red_and_drains_them()
    {
        Ui.AddScore(Fast);
        Ui.AddScore(Fast);
        h.StepSeconds(0.6f);
        Assert.Equal(new[] { 1f, 1f, 0f }, Fills());
        Assert.Equal(FillMethod.Horizontal, Ui.bottomImages[0].Fill);

        Ui.AddScore(Normal);
        Assert.Equal(0, Ui.multiplierScore);
        // Still within the 0.3 s drain, while the bars are red; the next wait brings the total to
        // 0.6 s, past the recolour.
        h.StepSeconds(0.25f);
        AssertRgba(Material("Red").WithAlpha(0.7f), Ui.bottomImages[1].Color);
        h.StepSeconds(0.35f);
        Assert.Equal(new[] { 0f, 0f, 0f }, Fills());
        AssertRgba(Ui.score.Color.WithAlpha(0.23f), Ui.bottomImages[1].Color);
    }

    [Fact]
    public void A_fast_match_while_the_bonus_shows_counts_its_point_and_leaves_the_full_bars_to_drain()
    {
        Ui.AddScore(Fast);
        Ui.AddScore(Fast);
        Ui.AddScore(Fast);
        h.StepSeconds(0.2f);

        Ui.AddScore(Fast);
        Assert.Equal("6", Ui.score.Text);
        // The streak stays at 3 until the drain, so this match adds its point (5 + 1) and a hold
        // but no bar.
        Assert.Equal(3, Ui.multiplierScore);
        Assert.Equal(4, h.Refs.Wheel.holdCount);

        h.StepSeconds(0.8f);
        Assert.Equal(0, Ui.multiplierScore);
        Assert.Equal(new[] { 0f, 0f, 0f }, Fills());

        // The next fast match starts a new streak at the first bar.
        Ui.AddScore(Fast);
        Assert.Equal("7", Ui.score.Text);
        Assert.Equal(1, Ui.multiplierScore);
        h.StepSeconds(0.6f);
        Assert.Equal(new[] { 1f, 0f, 0f }, Fills());
    }

    /// <summary>
    /// The cases catch one bar filling, two bars filling, and three with a bonus drain still
    /// pending, which must not act later.
    /// </summary>
    [Theory]
    [InlineData(1, 0.05f, true)]
    [InlineData(2, 0.1f, true)]
    [InlineData(3, 0.1f, false)]
    public void A_drain_that_starts_while_bars_are_still_filling_empties_them(int fastMatches, float after, bool red)
    {
        for (var i = 0; i < fastMatches; i++) Ui.AddScore(Fast);
        h.StepSeconds(after);
        // Makes sure a fill really is under way; otherwise the case would pass without testing the
        // overlap.
        Assert.Contains(Fills(), f => f is > 0f and < 1f);

        Ui.ResetMultiplier(red);
        Assert.Equal(0, Ui.multiplierScore);
        // The drain takes 0.3 s and the bars then take the score's colour over 0.2 s.
        h.StepSeconds(0.55f);
        Assert.Equal(new[] { 0f, 0f, 0f }, Fills());
        Assert.Equal("", Ui.multiplierText.Text);
        AssertRgba(Ui.score.Color.WithAlpha(0.23f), Ui.bottomImages[0].Color);

        // Past the end of the old 0.5 s fills (and of a pending bonus drain) nothing fills up again.
        h.StepSeconds(0.6f);
        Assert.Equal(new[] { 0f, 0f, 0f }, Fills());
        Assert.Equal(0, Ui.multiplierScore);
    }

    [Fact]
    public void A_fast_match_while_the_bars_drain_fills_its_bar_again()
    {
        Ui.AddScore(Fast);
        Ui.AddScore(Fast);
        h.StepSeconds(0.6f);
        Ui.ResetMultiplier(true);
        h.StepSeconds(0.1f);

        // Comes 0.1 s into the drain: the first bar must turn back and fill, while the second
        // still empties.
        Ui.AddScore(Fast);
        h.StepSeconds(0.6f);
        Assert.Equal(1, Ui.multiplierScore);
        Assert.Equal(new[] { 1f, 0f, 0f }, Fills());
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("12", 12)]
    [InlineData("not a number", 0)]
    [InlineData("-3", 0)]
    public void The_score_is_read_from_the_label(string label, int expected)
    {
        Ui.score.Text = label;
        Assert.Equal(expected, Ui.GetScore());
    }

    /// <summary>
    /// The rows fit factor minus 0.5 with a floor of 0.1: 0.7 gives 0.2, while 0.5 would give 0 and
    /// is held at 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.7f, 0.2f)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0f, 0.1f)]
    public void The_score_and_caption_fade_as_the_pair_comes_down(float factor, float alpha)
    {
        // The label needs a score first, because an empty one does not fade.
        Ui.score.Text = "4";
        Ui.AnimateScoreOpacity(factor);
        Assert.Equal(alpha, Ui.score.Color.A, 4);
        AssertRgba(Ui.score.Color, Ui.multiplierText.Color);
    }

    [Fact]
    public void An_empty_score_does_not_fade()
    {
        var before = Ui.score.Color;
        Ui.AnimateScoreOpacity(1f);
        Assert.Equal(before, Ui.score.Color);
    }

    /// <summary>
    /// A stored -1 means no saved score, and an expected -1 means the key must still be absent.
    /// Empty and unreadable labels count as 0, which must not create a record.
    /// </summary>
    [Theory]
    [InlineData("", -1, -1)]
    [InlineData("12", 15, 15)]
    [InlineData("12", -1, 12)]
    [InlineData("12", 10, 12)]
    [InlineData("junk", -1, -1)]
    public void SaveScore_keeps_only_a_higher_score(string label, int stored, int expected)
    {
        if (stored >= 0) h.Prefs.SetInt("HighScore", stored);
        Ui.score.Text = label;
        Ui.SaveScore();
        if (expected < 0) Assert.False(h.Prefs.HasKey("HighScore"));
        else Assert.Equal(expected, h.Prefs.GetInt("HighScore"));
    }

    [Fact]
    public void A_new_game_clears_the_score()
    {
        Ui.score.Text = 17.ToString(CultureInfo.InvariantCulture);
        Ui.ResetScore();
        Assert.Equal("", Ui.score.Text);
        // The emptied label must also read as 0, since GetScore takes the score from its text.
        Assert.Equal(0, Ui.GetScore());
    }
}
