/*
 * Builds the scene at the minimum field height, gathers the text labels under its roots, hidden
 * ones included, and turns each one's smallest font size into pixels through its canvas's scale.
 * Only the smallest result is asserted, so a failure names one label even when several fall short.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The window's smallest field still shows every text of the layout at a readable size.</summary>
public sealed partial class LegibilityTests
{
    [Fact]
    public void AtTheSmallestFieldEveryTextIsElevenPixelsOrMore()
    {
        var height = Legibility.MinimumFieldHeight;
        // Rounds the 9:16 width up to a whole pixel: a height of 641 gives 5784 / 16 = 361, not
        // 360.
        var width = (height * 9 + 15) / 16;
        using var h = new GameHarness(new HarnessOptions { ScreenWidth = width, ScreenHeight = height, Initialized = true });
        h.StepSeconds(4f); // past the splash: every screen is built

        var texts = new List<UiText>();
        foreach (var root in h.Scene.Roots) root.GetComponentsInChildren(texts, includeInactive: true);
        Assert.NotEmpty(texts);
        var smallest = texts
            .Select(t => (Text: t, Size: SmallestSize(t), Scale: CanvasOf(t.Owner)?.ScaleFactor ?? 1f))
            .Select(t => (t.Text, Pixels: (float)TextLayout.PixelSize(t.Size, t.Scale)))
            .MinBy(t => t.Pixels);
        Assert.True(smallest.Pixels >= Legibility.SmallestTextPixels,
            $"\"{smallest.Text.Text}\" ({smallest.Text.Owner.Name}) is {smallest.Pixels:0.0} px at a field of {width}x{height}");
    }

    /// <summary>
    /// The nearest canvas wins, starting at the object itself; without one the caller uses a scale
    /// of 1.
    /// </summary>
    private static Canvas? CanvasOf(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>The label's own size, or a smaller one its rich text asks for.</summary>
    private static float SmallestSize(UiText t)
    {
        // Starting from the label's size keeps larger tags from raising the result: 40 with tags
        // of 80 and 30 gives 30.
        float size = t.FontSize;
        foreach (Match m in SizeTag().Matches(t.Text))
            size = Math.Min(size, float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return size;
    }

    [GeneratedRegex(@"<size=(\d+)>")]
    private static partial Regex SizeTag();
}
