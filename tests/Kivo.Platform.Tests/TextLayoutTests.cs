/*
 * Checks how text is measured, wrapped and aligned, both through a `UiText` label on a canvas and
 * by calling `TextLayout` directly. The label tests change one property at a time and read
 * `PreferredHeight` again, so each reading is compared with the one before it. The direct tests
 * parse a string into a `RichText`, lay it out in a fallback font and inspect the resulting glyphs
 * or line spans. `Label` and `Lines` do the setup for the two styles.
 */
using Kivo.Platform;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Platform.Tests;

public class TextLayoutTests
{
    /// <summary>
    /// Builds a canvas and a label box of the given width, 200 high, with text of size 48. The font
    /// goes in as the scene's default, so the label itself is never given one.
    /// </summary>
    private static UiText Label(Scene scene, float width, string text, Font? font)
    {
        scene.DefaultFont = font;
        var canvas = UiFixture.Canvas(scene);
        var t = UiFixture.Node(scene, canvas, "label", new RectF(0, 0, width, 200)).AddComponent<UiText>();
        t.FontSize = 48;
        t.Text = text;
        return t;
    }

    private const string Short = "Reach a score of 10";
    private const string Long = "Reach a score of 10 in one game without using a single fast fall on the way";

    /// <summary>
    /// The second size halves the screen, so the scale is 0.5. Preferred sizes must stay in canvas
    /// units, which is why the pixel line height is divided by the scale before it is compared.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void Preferred_height_comes_from_the_font_and_grows_with_text_and_narrower_width(int w, int h)
    {
        // Skips the test, rather than failing it, on a machine where no TrueType font is found.
        var font = UiFixture.RequireSystemFont();
        var scene = UiFixture.NewScene(w, h);
        var label = Label(scene, 600, Short, font);
        var scale = w / 1080f;
        var px = TextLayout.PixelSize(48, scale);

        var one = label.PreferredHeight;
        Assert.Equal(font.LineHeight(px) / scale, one, 1);

        label.Text = Long;
        var longer = label.PreferredHeight;
        Assert.True(longer >= 2 * one - 0.01f, $"{longer} should span several lines of {one}");
        // The preferred width may exceed the 600 of the box, as it is not limited to the width the
        // text wraps at.
        Assert.True(label.PreferredWidth > 600);

        // The fixture puts both anchors at the same point, so `SizeDelta` is the size of the box.
        // Halving the width forces more lines.
        label.Owner.Rect!.SizeDelta = new System.Numerics.Vector2(300, 200);
        Assert.True(label.PreferredHeight > longer);

        // The tag doubles the size of one word, and the line must grow to hold its tallest run.
        label.Text = "<size=96>Big</size> and small";
        Assert.True(label.PreferredHeight > one * 1.5f);
    }

    [Fact]
    public void Layout_is_redone_only_when_something_that_shapes_it_changes()
    {
        var scene = UiFixture.NewScene();
        var label = Label(scene, 600, Long, Font.Fallback());
        _ = label.PreferredHeight;
        // Taken after a first read of the height, so the initial layout is already in the
        // baseline.
        var count = label.LayoutCount;
        for (var i = 0; i < 3; i++) scene.Step(1 / 60f);
        label.Color = Color.Red; // colour is applied at drawing time
        _ = label.PreferredHeight;
        Assert.Equal(count, label.LayoutCount);

        label.Text = Long;
        _ = label.PreferredHeight;
        Assert.Equal(count + 1, label.LayoutCount);
        label.FontSize = 30;
        _ = label.PreferredHeight;
        Assert.Equal(count + 2, label.LayoutCount);
    }

    [Fact]
    public void Empty_text_needs_no_height_and_a_newline_adds_a_line()
    {
        var scene = UiFixture.NewScene();
        var label = Label(scene, 600, "", Font.Fallback());
        Assert.Equal(0, label.PreferredHeight);
        label.Text = "a";
        var one = label.PreferredHeight;
        label.Text = "a\nb";
        Assert.Equal(2 * one, label.PreferredHeight, 2);
        // Spacing multiplies the height of both lines, not just the gap between them: 2 lines ×
        // 1.5 = 3, where the gap alone would give 2.5.
        label.LineSpacing = 1.5f;
        Assert.Equal(3 * one, label.PreferredHeight, 2);
    }

    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // expected left and top of the first glyph box relative to the label box, as fractions of the free space
        { TextAnchor.UpperLeft, 0, 0 },
        { TextAnchor.MiddleCenter, 0.5f, 0.5f },
        { TextAnchor.LowerRight, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Alignment_places_the_lines_in_the_box(TextAnchor anchor, float fx, float fy)
    {
        var font = Font.NewFallback();
        var rt = new RichText();
        rt.Parse("HH", 20);
        var layout = new TextLayout();
        // With no limit on the wrap width the two letters stay on one line, and the 200 × 100 box
        // is there for alignment only.
        layout.Layout(rt, font, 1f, float.PositiveInfinity, 200, 100, anchor, 1f);
        var g = layout.Glyphs[0];
        var freeX = 200 - layout.Width;
        var freeY = 100 - layout.Height;
        var expectedX = fx * freeX + g.Glyph.OffsetX;
        Assert.InRange(g.X, expectedX - 1, expectedX + 1);
        // Works back from the glyph to its line: removing the glyph's own offset gives the
        // baseline, and removing the ascent gives the top. Y grows downward, so `LowerRight`
        // expects the full free height here.
        var lineTop = g.Y - g.Glyph.OffsetY - font.Ascent(20);
        Assert.InRange(lineTop, fy * freeY - 2, fy * freeY + 2);
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_between_characters()
    {
        var font = Font.NewFallback();
        var rt = new RichText();
        rt.Parse("WWWWWWWWWW", 20);
        var layout = new TextLayout();
        // The extra 1 keeps rounding from pushing the fourth letter out. Ten letters then break as
        // 4 + 4 + 2, which is three lines with no glyph lost.
        var w = font.Advance('W', 20) * 4 + 1; // four to a line
        layout.Layout(rt, font, 1f, w, w, 100, TextAnchor.UpperLeft, 1f);
        Assert.Equal(3, layout.LineCount);
        Assert.Equal(10, layout.Glyphs.Count);
        foreach (var g in layout.Glyphs) Assert.True(g.X + g.Glyph.Width <= w + 1);
    }

    /// <summary>The lines of <paramref name="text"/> wrapped in the built-in font (every character as wide) to the width of <paramref name="fits"/>.</summary>
    private static string[] Lines(string text, string fits, string? typedToward = null)
    {
        var font = Font.Fallback();
        var parsed = new RichText();
        // Markup is off so that positions in the parsed text equal positions in the string, which
        // the slicing by `LineSpan` below relies on.
        parsed.Parse(text, 20, markup: false);
        RichText? whole = null;
        if (typedToward != null)
        {
            whole = new RichText();
            whole.Parse(typedToward, 20, markup: false);
        }
        var layout = new TextLayout();
        // The width is that of `fits` plus a little slack, so a line exactly as long as `fits`
        // still fits.
        layout.Layout(parsed, font, 1f, font.Advance('a', 20) * fits.Length + 0.25f, 1000, 1000, TextAnchor.UpperLeft, 1f, whole);
        var lines = new string[layout.LineCount];
        for (var i = 0; i < lines.Length; i++)
        {
            var (start, end) = layout.LineSpan(i);
            lines[i] = text[start..end].TrimEnd();
        }
        return lines;
    }

    /// <summary>
    /// Each row holds the text, a string whose length sets the line width, and the expected lines.
    /// With 19 characters to a line, "To rotate the color" would fit, but breaking before "color"
    /// gives lines of 13 and 11 instead of 19 and 5.
    /// </summary>
    public static TheoryData<string, string, string[]> Balanced => new()
    {
        // Greedy wrapping would leave "e", "wheel" and "g" alone on the last line.
        { "aaa bbb ccc ddd e", "aaa bbb ccc ddd", ["aaa bbb", "ccc ddd e"] },
        { "To rotate the color wheel", "To rotate the color", ["To rotate the", "color wheel"] },
        { "aa bb cc dd ee ff gg hh ii jj k", "aa bb cc dd ee", ["aa bb cc dd", "ee ff gg", "hh ii jj k"] },
        // No short word left at a line's end, away from the phrase it starts...
        { "Double Tap: To interchange the top two colors of the wheel", "two colors of the wheel", ["Double Tap:", "To interchange the top", "two colors of the wheel"] },
        { "in a row! A promotion offer", "in a row! A", ["in a row!", "A promotion", "offer"] },
        // ...nor cut off from the clause it ends.
        { "Whoa, you scored 20! Hello, Newbie!", "Whoa, you scored 20! Hello", ["Whoa, you scored 20!", "Hello, Newbie!"] },
        { "short", "a much longer line", ["short"] },
        { "aaa\nbbb ccc", "a much longer line", ["aaa", "bbb ccc"] },
        { "abcdefghij", "abcd", ["abcd", "efgh", "ij"] },
    };

    [Theory]
    [MemberData(nameof(Balanced))]
    public void Wrapped_lines_are_as_few_as_greedy_wrapping_makes_and_as_even_as_the_words_allow(string text, string fits, string[] expected) =>
        Assert.Equal(expected, Lines(text, fits));

    [Fact]
    public void A_text_typed_toward_a_whole_breaks_where_the_whole_will_so_no_word_hops()
    {
        const string whole = "To rotate the color wheel";
        for (var n = 1; n <= whole.Length; n++)
        {
            var lines = Lines(whole[..n], "To rotate the color", whole);
            // "To rotate the " is 14 characters, so the 15th, the "c", must already start the
            // second line although it would still fit on the first.
            var expected = n <= 14 ? [whole[..n].TrimEnd()] : new[] { "To rotate the", whole[14..n].TrimEnd() };
            Assert.Equal(expected, lines);
        }
        // Text that is not the beginning of the whole is laid out on its own.
        Assert.Equal(["Good Luck..."], Lines("Good Luck...", "To rotate the color", whole));
    }
}
