namespace Kivo.Platform;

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
/// Lays styled runs out in pixels: greedy word wrap to a width (a word longer than the line breaks
/// between characters), explicit line breaks, per-run pixel sizes, kerning, alignment in a box, and a
/// line spacing factor. Every line is as tall as the tallest run on it times the spacing.
/// Buffers are reused across layouts.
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

    /// <summary>
    /// Lays out <paramref name="text"/>. Sizes of runs are scaled by <paramref name="scale"/> and
    /// rounded to whole pixels. <paramref name="wrapWidth"/> is in pixels (infinity: no wrapping);
    /// the box (<paramref name="boxWidth"/> × <paramref name="boxHeight"/> pixels) positions the lines.
    /// </summary>
    public void Layout(RichText text, Font font, float scale, float wrapWidth, float boxWidth, float boxHeight,
        TextAnchor alignment, float lineSpacing)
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

        BreakLines(chars, font, wrapWidth);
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

    /// <summary>The pixel size a canvas-unit size is drawn at.</summary>
    public static int PixelSize(float size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    private float MeasureLine(ReadOnlySpan<char> chars, Font font, int start, int end)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            var px = pixelSizes[i];
            w += font.Advance(chars[i], px);
            if (i > start && pixelSizes[i - 1] == px) w += font.Kerning(chars[i - 1], chars[i], px);
        }
        return w;
    }

    private void BreakLines(ReadOnlySpan<char> chars, Font font, float wrapWidth)
    {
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
                lines.Add(new Line { Start = start, End = i });
                start = i + 1;
                pen = 0;
                lastSpace = -1;
                i++;
                continue;
            }
            var px = pixelSizes[i];
            var adv = font.Advance(c, px);
            if (i > start && pixelSizes[i - 1] == px) adv += font.Kerning(chars[i - 1], c, px);
            if (c == ' ')
            {
                lastSpace = i;
            }
            else if (pen + adv > wrapWidth && i > start)
            {
                if (lastSpace >= start)
                {
                    // Break at the last space; it is consumed by the break.
                    lines.Add(new Line { Start = start, End = lastSpace });
                    i = lastSpace + 1;
                }
                else
                {
                    lines.Add(new Line { Start = start, End = i });
                }
                start = i;
                pen = 0;
                lastSpace = -1;
                continue;
            }
            pen += adv;
            i++;
        }
        lines.Add(new Line { Start = start, End = n });
    }
}
