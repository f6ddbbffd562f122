
namespace Kivo.Platform.Ui;

/// <summary>One placed glyph: its atlas, its atlas pixels, and its top-left corner in layout pixels (y down from the box top).</summary>
public struct PlacedGlyph
{
    /// <summary>The atlas holding the glyph's pixels.</summary>
    public GlyphAtlas Atlas;
    /// <summary>Where the glyph sits in the atlas and how it is placed.</summary>
    public Glyph Glyph;
    /// <summary>Left edge in layout pixels.</summary>
    public float X;
    /// <summary>Top edge in layout pixels, down from the box top.</summary>
    public float Y;
    /// <summary>Null: the label's own colour.</summary>
    public Color? Color;
}

/// <summary>
/// Lays styled runs out in pixels: balanced word wrap to a width (as few lines as greedy wrapping
/// needs, made as even as they can be, with no short word stranded when a better break exists; a
/// word longer than the line breaks between characters), explicit line breaks,
/// per-run pixel sizes, kerning, alignment in a box, and a line spacing factor. Every line is as tall
/// as the tallest run on it times the spacing. Buffers are reused across layouts.
/// </summary>
public sealed class TextLayout
{
    private struct Line
    {
        public int Start, End; // characters [Start, End)
        public float Width, Ascent, Height;
    }

    private readonly List<PlacedGlyph> glyphs = new();
    private readonly List<Line> lines = new();
    private int[] runOf = new int[64];
    private int[] pixelSizes = new int[64];
    private int[] towardSizes = new int[64];

    /// <summary>The placed glyphs, in text order.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs => glyphs;
    internal List<PlacedGlyph> GlyphList => glyphs;

    /// <summary>Empties the layout.</summary>
    internal void Clear()
    {
        glyphs.Clear();
        lines.Clear();
        Width = Height = 0;
    }

    /// <summary>Width of the widest line, in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines, in pixels.</summary>
    public float Height { get; private set; }

    /// <summary>Lines in the layout.</summary>
    public int LineCount => lines.Count;

    /// <summary>The characters [start, end) of line <paramref name="index"/>, the breaking space left out.</summary>
    public (int Start, int End) LineSpan(int index) => (lines[index].Start, lines[index].End);

    /// <summary>The width of line <paramref name="index"/> in pixels, trailing spaces left out.</summary>
    public float LineWidth(int index) => lines[index].Width;

    /// <summary>
    /// Lays out <paramref name="text"/>. Sizes of runs are scaled by <paramref name="scale"/> and
    /// rounded to whole pixels. <paramref name="wrapWidth"/> is in pixels (infinity: no wrapping);
    /// the box (<paramref name="boxWidth"/> × <paramref name="boxHeight"/> pixels) positions the lines.
    /// When <paramref name="typedToward"/> is the whole of a text that <paramref name="text"/> is the
    /// beginning of, lines break where the whole text's would, so a text typed in does not reflow.
    /// </summary>
    public void Layout(RichText text, Font font, float scale, float wrapWidth, float boxWidth, float boxHeight,
        TextAnchor alignment, float lineSpacing, RichText? typedToward = null)
    {
        glyphs.Clear();
        lines.Clear();
        Width = Height = 0;
        var chars = text.Chars;
        var runs = text.RunList;
        var n = chars.Length;
        if (n == 0) return;
        if (runOf.Length < n)
        {
            runOf = new int[Math.Max(n, runOf.Length * 2)];
            pixelSizes = new int[runOf.Length];
        }
        for (var r = 0; r < runs.Count; r++)
        {
            var px = PixelSize(runs[r].Size, scale);
            for (var i = runs[r].Start; i < runs[r].Start + runs[r].Length; i++)
            {
                runOf[i] = r;
                pixelSizes[i] = px;
            }
        }

        if (typedToward != null && Begins(chars, typedToward, scale))
        {
            var whole = typedToward.Chars;
            BreakBalanced(whole, towardSizes, font, wrapWidth);
            // Keep the whole text's lines as far as the text goes.
            var keep = 0;
            while (keep < lines.Count && lines[keep].Start < n) keep++;
            if (keep == 0) keep = 1;
            lines.RemoveRange(keep, lines.Count - keep);
            var last = lines[^1];
            last.End = Math.Min(last.End, n);
            last.Start = Math.Min(last.Start, n);
            lines[^1] = last;
        }
        else BreakBalanced(chars, pixelSizes, font, wrapWidth);
        if (lineSpacing <= 0) lineSpacing = 1;

        // Line boxes.
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var maxPx = 0;
            for (var i = line.Start; i < line.End; i++) maxPx = Math.Max(maxPx, pixelSizes[i]);
            if (maxPx == 0) maxPx = pixelSizes[Math.Min(line.Start, n - 1)]; // empty line: the size at its place
            line.Ascent = font.Ascent(maxPx);
            var natural = font.Ascent(maxPx) + font.Descent(maxPx);
            line.Height = font.LineHeight(maxPx) * lineSpacing;
            line.Ascent += (line.Height - natural) * 0.5f; // centre the glyph box within the line
            var end = line.End;
            while (end > line.Start && chars[end - 1] == ' ') end--;
            line.Width = MeasureLine(chars, font, line.Start, end);
            lines[li] = line;
            Width = MathF.Max(Width, line.Width);
            Height += line.Height;
        }

        var vertical = (int)alignment / 3; // 0 upper, 1 middle, 2 lower
        var horizontal = (int)alignment % 3; // 0 left, 1 centre, 2 right
        var y = vertical switch { 1 => (boxHeight - Height) * 0.5f, 2 => boxHeight - Height, _ => 0f };
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = horizontal switch { 1 => (boxWidth - line.Width) * 0.5f, 2 => boxWidth - line.Width, _ => 0f };
            var baseline = MathF.Round(y + line.Ascent);
            var pen = 0f;
            for (var i = line.Start; i < line.End; i++)
            {
                var c = chars[i];
                var px = pixelSizes[i];
                if (i > line.Start && pixelSizes[i - 1] == px) pen += font.Kerning(chars[i - 1], c, px);
                var atlas = font.GetAtlas(px);
                var g = atlas.Get(c);
                if (g.Width > 0)
                {
                    glyphs.Add(new PlacedGlyph
                    {
                        Atlas = atlas,
                        Glyph = g,
                        X = MathF.Round(x + pen) + g.OffsetX,
                        Y = baseline + g.OffsetY,
                        Color = runs[runOf[i]].Color,
                    });
                }
                pen += g.Advance;
            }
            y += line.Height;
        }
    }

    /// <summary>The smallest size text is drawn at, in pixels: below it letters stop being readable, so small text on a small window stops shrinking here.</summary>
    public const int MinPixelSize = 11;

    /// <summary>The pixel size a canvas-unit size is drawn at, never below <see cref="MinPixelSize"/>.</summary>
    public static int PixelSize(float size, float scale) => Math.Max(MinPixelSize, (int)MathF.Round(size * scale));

    private float MeasureLine(ReadOnlySpan<char> chars, Font font, int start, int end) => Measure(chars, pixelSizes, font, start, end);

    /// <summary>True when <paramref name="chars"/> (sized as in pixelSizes) begins <paramref name="whole"/>, whose sizes it fills in towardSizes.</summary>
    private bool Begins(ReadOnlySpan<char> chars, RichText whole, float scale)
    {
        var all = whole.Chars;
        if (all.Length < chars.Length || !all.StartsWith(chars)) return false;
        if (towardSizes.Length < all.Length) towardSizes = new int[Math.Max(all.Length, towardSizes.Length * 2)];
        var runs = whole.RunList;
        for (var r = 0; r < runs.Count; r++)
        {
            var px = PixelSize(runs[r].Size, scale);
            for (var i = runs[r].Start; i < runs[r].Start + runs[r].Length; i++) towardSizes[i] = px;
        }
        for (var i = 0; i < chars.Length; i++)
            if (towardSizes[i] != pixelSizes[i]) return false;
        return true;
    }

    /// <summary>
    /// Breaks each paragraph into as many lines as greedy wrapping at <paramref name="wrapWidth"/>
    /// makes (one more where that spares a stranded word), choosing among the breaks that fit the one
    /// whose lines are most even, and that leaves no short word stranded: alone on a line, at the end
    /// of a line ("To", "A") or cut off from the clause it ends ("20!"). A word wider than the line
    /// breaks between characters, as greedy does.
    /// </summary>
    private void BreakBalanced(ReadOnlySpan<char> chars, int[] sizes, Font font, float wrapWidth)
    {
        if (!float.IsFinite(wrapWidth) || wrapWidth <= 0 || !BreakParagraphs(chars, sizes, font, wrapWidth, record: false))
        {
            BreakNarrowest(chars, sizes, font, wrapWidth);
            return;
        }
        BreakParagraphs(chars, sizes, font, wrapWidth, record: true);
    }

    // Words of the paragraph being broken: first and one-past-last character; the best cost and the
    // word each line starts at, per (lines, words) pair. Reused across layouts.
    private int[] wordStart = new int[16], wordEnd = new int[16];
    private float[] cost = new float[64];
    private int[] from = new int[64];

    /// <summary>False (recording nothing) when some word is wider than the line.</summary>
    private bool BreakParagraphs(ReadOnlySpan<char> chars, int[] sizes, Font font, float wrapWidth, bool record)
    {
        var n = chars.Length;
        var ps = 0;
        while (ps <= n)
        {
            var pe = chars[ps..].IndexOf('\n');
            pe = pe < 0 ? n : ps + pe;
            if (!BreakParagraph(chars, sizes, font, wrapWidth, ps, pe, record)) return false;
            ps = pe + 1;
        }
        return true;
    }

    private bool BreakParagraph(ReadOnlySpan<char> chars, int[] sizes, Font font, float w, int ps, int pe, bool record)
    {
        var words = 0;
        for (var i = ps; i < pe;)
        {
            if (chars[i] == ' ') { i++; continue; }
            var e = i;
            while (e < pe && chars[e] != ' ') e++;
            if (words == wordStart.Length)
            {
                Array.Resize(ref wordStart, words * 2);
                Array.Resize(ref wordEnd, words * 2);
            }
            wordStart[words] = i;
            wordEnd[words] = e;
            words++;
            i = e;
        }
        if (words <= 1)
        {
            if (words == 1 && Measure(chars, sizes, font, wordStart[0], wordEnd[0]) > w) return false;
            if (record) lines.Add(new Line { Start = ps, End = pe });
            return true;
        }

        // As many lines as greedy wrapping needs.
        var count = 1;
        var lineFrom = 0;
        for (var k = 0; k < words; k++)
        {
            if (Measure(chars, sizes, font, wordStart[k], wordEnd[k]) > w) return false;
            if (Measure(chars, sizes, font, wordStart[lineFrom], wordEnd[k]) <= w) continue;
            count++;
            lineFrom = k;
        }
        if (count == 1)
        {
            if (record) lines.Add(new Line { Start = ps, End = pe });
            return true;
        }
        if (!record) return true;

        // cost[m, j]: the best m lines holding the first j words; from[m, j]: the word the last of them
        // starts at. One line more than greedy needs is weighed too, for a word stranded otherwise.
        var most = Math.Min(count + 1, words);
        var stride = words + 1;
        if (cost.Length < (most + 1) * stride)
        {
            cost = new float[(most + 1) * stride * 2];
            from = new int[cost.Length];
        }
        Array.Fill(cost, float.PositiveInfinity, 0, (most + 1) * stride);
        cost[0] = 0;
        for (var m = 1; m <= most; m++)
        {
            for (var j = m; j <= words; j++)
            {
                for (var i = j - 1; i >= m - 1; i--)
                {
                    var before = cost[(m - 1) * stride + i];
                    var width = Measure(chars, sizes, font, wordStart[i], wordEnd[j - 1]);
                    if (width > w) break; // starting earlier only makes it wider
                    if (float.IsPositiveInfinity(before)) continue;
                    var c = before + LineCost(chars, i, j - 1, j == words, width, w);
                    if (c < cost[m * stride + j])
                    {
                        cost[m * stride + j] = c;
                        from[m * stride + j] = i;
                    }
                }
            }
        }

        if (most > count && cost[most * stride + words] + ExtraLine < cost[count * stride + words]) count = most;

        // Walk back from the end, then add the lines in order.
        var at = lines.Count;
        var end = words;
        for (var m = count; m >= 1; m--)
        {
            var first = from[m * stride + end];
            lines.Insert(at, new Line { Start = m == 1 ? ps : wordStart[first], End = end == words ? pe : wordEnd[end - 1] });
            end = first;
        }
        return true;
    }

    /// <summary>How bad a line of words [first, last] is: its slack squared, as a share of the line, and the strandings it makes.</summary>
    private float LineCost(ReadOnlySpan<char> chars, int first, int last, bool ends, float width, float wrapWidth)
    {
        var slack = (wrapWidth - width) / wrapWidth;
        var c = slack * slack;
        const float Stranded = 1f;
        if (first == last && IsShort(chars, first, 3)) c += 4 * Stranded; // a line of one short word
        if (!ends && last > first && IsShort(chars, last, 2)) c += Stranded; // "To" or "A" at the end, its phrase on the next line
        if (first > 0 && last > first && IsShort(chars, first, 3) && IsPunctuation(chars[wordEnd[first] - 1])) c += Stranded; // "20!" cut off from its clause
        return c;
    }

    // What one line more than greedy wrapping needs costs, against the strandings it may spare.
    private const float ExtraLine = 0.15f;

    private bool IsShort(ReadOnlySpan<char> chars, int word, int letters) => wordEnd[word] - wordStart[word] <= letters;

    private static bool IsPunctuation(char c) => c is '.' or ',' or '!' or '?' or ':' or ';';

    private static float Measure(ReadOnlySpan<char> chars, int[] sizes, Font font, int start, int end)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            var px = sizes[i];
            w += font.Advance(chars[i], px);
            if (i > start && sizes[i - 1] == px) w += font.Kerning(chars[i - 1], chars[i], px);
        }
        return w;
    }

    /// <summary>
    /// Breaks into as many lines as greedy wrapping at <paramref name="wrapWidth"/> makes, at the
    /// narrowest width that still needs no more: for text with words wider than the line.
    /// </summary>
    private void BreakNarrowest(ReadOnlySpan<char> chars, int[] sizes, Font font, float wrapWidth)
    {
        var width = wrapWidth;
        if (float.IsFinite(wrapWidth) && wrapWidth > 0)
        {
            var count = BreakLines(chars, sizes, font, wrapWidth, record: false);
            if (count > 1)
            {
                float lo = 0, hi = wrapWidth;
                // Half a pixel is as close as a break needs to be found.
                while (hi - lo > 0.5f)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (BreakLines(chars, sizes, font, mid, record: false) <= count) hi = mid;
                    else lo = mid;
                }
                width = hi;
            }
        }
        BreakLines(chars, sizes, font, width, record: true);
    }

    /// <summary>Greedy breaking: the number of lines, which are added to <see cref="lines"/> when <paramref name="record"/>.</summary>
    private int BreakLines(ReadOnlySpan<char> chars, int[] sizes, Font font, float wrapWidth, bool record)
    {
        var count = 0;
        var n = chars.Length;
        var start = 0;
        var pen = 0f;
        var lastSpace = -1;
        var i = 0;
        while (i < n)
        {
            var c = chars[i];
            if (c == '\n')
            {
                Add(start, i);
                start = i + 1;
                pen = 0;
                lastSpace = -1;
                i++;
                continue;
            }
            var px = sizes[i];
            var adv = font.Advance(c, px);
            if (i > start && sizes[i - 1] == px) adv += font.Kerning(chars[i - 1], c, px);
            if (c == ' ')
            {
                lastSpace = i;
            }
            else if (pen + adv > wrapWidth && i > start)
            {
                if (lastSpace >= start)
                {
                    // Break at the last space; it is consumed by the break.
                    Add(start, lastSpace);
                    i = lastSpace + 1;
                }
                else
                {
                    Add(start, i);
                }
                start = i;
                pen = 0;
                lastSpace = -1;
                continue;
            }
            pen += adv;
            i++;
        }
        Add(start, n);
        return count;

        void Add(int from, int to)
        {
            count++;
            if (record) lines.Add(new Line { Start = from, End = to });
        }
    }
}
