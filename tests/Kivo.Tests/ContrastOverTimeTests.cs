using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>
/// Contrast measured frame after frame, not only at rest: the score through a whole fall, the lit
/// streak bars at each step of a streak, and the tutorial's captions over a whole scripted tutorial,
/// each against the pixels actually behind it.
/// </summary>
public sealed class ContrastOverTimeTests(ITestOutputHelper output)
{
    private const float Fast = 13f, Normal = 1.5f;

    /// <summary>Measures the things <paramref name="which"/> accepts at every <paramref name="every"/>th frame presented while it is attached.</summary>
    private sealed class Watch : IDisposable
    {
        private readonly GameHarness h;
        private readonly Func<string, bool> which;
        private readonly int every;
        private int frame;

        public readonly List<(float Time, Reading Reading)> Readings = new();

        public Watch(GameHarness h, Func<string, bool> which, int every)
        {
            this.h = h;
            this.which = which;
            this.every = every;
            h.Scene.Present += Presented;
        }

        private void Presented(DrawList _)
        {
            if (frame++ % every != 0) return;
            foreach (var r in ContrastProbe.Measure(h, which)) Readings.Add((h.Time, r));
        }

        public void Dispose() => h.Scene.Present -= Presented;
    }

    private void Report(string what, List<(float Time, Reading Reading)> readings, float goal)
    {
        Assert.NotEmpty(readings);
        var lowest = readings.MinBy(r => r.Reading.Ratio);
        output.WriteLine(FormattableString.Invariant($"{what}: {readings.Count} readings, lowest {lowest.Reading} at {lowest.Time:0.00} s"));
        var failing = readings.Where(r => r.Reading.Ratio < goal).Select(r => FormattableString.Invariant($"{r.Time:0.00} s {r.Reading}")).ToList();
        Assert.True(failing.Count == 0, $"below {goal}:1:\n" + string.Join("\n", failing.Take(40)));
    }

    [Fact]
    public void The_score_fades_through_a_whole_fall_but_never_below_the_large_text_floor()
    {
        using var h = ContrastTests.Reach("home");
        h.StartPlaying();
        h.Step(5);
        h.Key(Key.Left); // the first scripted pair lands as a match
        ContrastTests.Require(h, () => h.Refs.Ui.GetScore() == 1, 60f, "no first match");
        var pair = h.Refs.Pair;
        List<(float Time, Reading Reading)> readings;
        using (var watch = new Watch(h, w => w.StartsWith("GameCanvas/Score \"1\"", StringComparison.Ordinal), every: 3))
        {
            // From the point through the next pair's whole fall, until it lands.
            ContrastTests.Require(h, () => pair.isPlaying, 2f, "no next pair");
            ContrastTests.Require(h, () => !pair.isPlaying || h.Refs.Ui.GetScore() != 1, 30f, "the pair never landed");
            readings = watch.Readings;
        }
        Report("score", readings, 3f);
        // The fade is kept: bright as plain text when the pair sets off, dimmer as it comes down.
        var brightest = readings.Max(r => r.Reading.Ratio);
        Assert.True(brightest >= 4.5f && brightest > readings[^1].Reading.Ratio + 1f,
            FormattableString.Invariant($"no fade: at most {brightest:0.00}:1, {readings[^1].Reading.Ratio:0.00}:1 at the landing"));
    }

    [Fact]
    public void Lit_streak_bars_stand_out_from_their_channel_at_each_step_of_a_streak()
    {
        using var h = ContrastTests.Reach("play, shapes off");
        var ui = h.Refs.Ui;
        using var watch = new Watch(h, w => w.EndsWith("(lit)", StringComparison.Ordinal), every: 4);
        // One fast match, two, the bonus with its green bars and their drain; then two fast ones
        // and a normal one, whose red flash drains them.
        foreach (var speed in new[] { Fast, Fast, Fast, Fast, Fast, Normal })
        {
            ui.AddScore(speed);
            h.StepSeconds(1f);
        }
        Report("lit streak bars", watch.Readings, 3f);
        Assert.Contains(watch.Readings, r => r.Reading.What.Contains("Bar2", StringComparison.Ordinal)); // all three were lit
    }

    [Fact]
    public void Every_tutorial_caption_holds_4_5_to_1_at_every_frame_of_a_scripted_tutorial()
    {
        using var rig = TutorialRig.FirstLaunch();
        var heading = rig.H.Tagged("HelpTextTitle").RequireComponent<Kivo.Platform.Ui.UiText>();
        var help = rig.H.Tagged("HelpText").RequireComponent<Kivo.Platform.Ui.UiText>();
        var screen = rig.H.Refs.Tutorial.RequireComponent<Kivo.Platform.Ui.CanvasGroup>();
        // A caption is read once it has come in: its lighting up and its fades go through every
        // contrast on purpose, and what is measured is what moves behind it while it is shown.
        bool Shown(Kivo.Platform.Ui.UiText t) => t.Color.A >= 0.99f && screen.Alpha >= 0.99f;
        using var watch = new Watch(rig.H, w =>
            (w.StartsWith("TutorialCanvas/HelpTextTitle ", StringComparison.Ordinal) && Shown(heading))
            || (w.StartsWith("TutorialCanvas/HelpText ", StringComparison.Ordinal) && Shown(help)), every: 3);
        for (var phase = 1; phase <= 3; phase++)
        {
            rig.ToPhase(phase);
            rig.H.StepSeconds(1.5f); // a caption read at rest, as a player does
            foreach (var m in TutorialRig.Taught[phase].Split(',')) rig.MakeAndFinish(m);
            rig.Land();
        }
        rig.RunUntil(() => help.Text.EndsWith("Good Luck...", StringComparison.Ordinal), 10f, "no closing words");
        rig.H.StepSeconds(1f);
        // The goal of body text for every caption, large as the letters are: they are read while the pair waits.
        Report("tutorial captions", watch.Readings, 4.5f);
        foreach (var title in new[] { "Swipe", "Double Tap", "Hold" })
            Assert.Contains(watch.Readings, r => r.Reading.What.Contains(title, StringComparison.Ordinal));
    }
}
