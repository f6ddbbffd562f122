using System.Globalization;
using System.Text;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>
/// Every text of the game that wraps, laid out in the label it is shown in at three window sizes:
/// its lines and their widths go to the test output as a table, and none strands a short word.
/// </summary>
public sealed class LineBreakTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> Sizes => new() { { 360, 640 }, { 540, 960 }, { 1080, 1920 } };

    // The tutorial writes its captions in these styles (its title, the colon, then the instruction).
    private const string Instruction = "<color=#748F9CFF>";

    private static string Caption(string title, string text) =>
        "<size=80>" + title + "</size><size=80>: </size>" + Instruction + text;

    /// <summary>The label each text is shown in, with the texts the game puts in it.</summary>
    private static IEnumerable<(UiText Label, string Text)> WrappedTexts(GameHarness h)
    {
        var tutorial = new TutorialScript(); // its captions, as the scene gives them
        var title = h.Tagged("HelpTextTitle").RequireComponent<UiText>();
        var help = h.Tagged("HelpText").RequireComponent<UiText>();
        yield return (title, Caption("Swipe", tutorial.text[0]));
        yield return (title, Caption("Double Tap", tutorial.text[1]));
        yield return (title, Caption("Hold", tutorial.text[2]));
        yield return (help, Instruction + tutorial.text[3]);
        var m = h.Refs.Achievements;
        foreach (var rung in AchievementManager.Ladder)
        {
            yield return (m.unlockDescription, rung.Earned);
            yield return (m.currentObjectiveDescription, rung.Objective);
        }
        // And every label of every screen as the scene builds it.
        foreach (var root in h.Scene.Roots)
            foreach (var text in Labels(root))
                if (text.Text.Length > 0 && text.Wrap) yield return (text, text.Text);
    }

    private static IEnumerable<UiText> Labels(SceneObject o)
    {
        if (o.GetComponent<UiText>() is { } t) yield return t;
        foreach (var c in o.Children)
            foreach (var x in Labels(c)) yield return x;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_wrapped_text_breaks_into_even_lines_with_no_short_word_stranded(int width, int height)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true, ScreenWidth = width, ScreenHeight = height });
        h.Step();
        var table = new StringBuilder();
        table.AppendLine(CultureInfo.InvariantCulture, $"{width}x{height}: label | box px | line widths px | lines");
        var stranded = new List<string>();
        var layout = new TextLayout();
        foreach (var (label, text) in WrappedTexts(h).DistinctBy(t => (t.Label, t.Text)))
        {
            var before = label.Text;
            label.Text = text;
            var rect = label.Owner.Rect!;
            var scale = rect.CanvasScale();
            var box = rect.CanvasRect().Size * scale;
            layout.Layout(label.Parsed, label.ResolvedFont, scale, box.X, box.X, box.Y, label.Alignment, label.LineSpacing);
            var chars = label.Parsed.Chars.ToString();
            label.Text = before;
            if (layout.LineCount < 2) continue;

            var lines = Enumerable.Range(0, layout.LineCount).Select(i => chars[layout.LineSpan(i).Start..layout.LineSpan(i).End].Trim()).ToList();
            var widths = Enumerable.Range(0, layout.LineCount).Select(i => layout.LineWidth(i).ToString("0", CultureInfo.InvariantCulture));
            table.AppendLine(CultureInfo.InvariantCulture, $"{label.Owner.Name} | {box.X:0} | {string.Join(" / ", widths)} | {string.Join(" / ", lines)}");
            for (var i = 0; i < lines.Count; i++)
            {
                var words = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Where the text breaks a line itself, nothing is wrapped there.
                var (start, end) = layout.LineSpan(i);
                var opens = start == 0 || chars[start - 1] == '\n';
                var closes = end >= chars.Length || chars[end] == '\n';
                if (words.Length == 0 || (opens && closes)) continue;
                var what = $"{width}x{height} {label.Owner.Name}: \"{string.Join(" / ", lines)}\"";
                if (words.Length == 1 && words[0].Length <= 3) stranded.Add($"{what}: \"{words[0]}\" alone on a line");
                if (!closes && words.Length > 1 && words[^1].Length <= 2) stranded.Add($"{what}: \"{words[^1]}\" at a line's end");
                if (!opens && words.Length > 1 && words[0].Length <= 3 && char.IsPunctuation(words[0][^1])) stranded.Add($"{what}: \"{words[0]}\" cut off from its clause");
            }
        }
        output.WriteLine(table.ToString());
        Assert.True(stranded.Count == 0, string.Join("\n", stranded));
    }
}
