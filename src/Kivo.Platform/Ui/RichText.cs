
namespace Kivo.Platform.Ui;

/// <summary>
/// A run of characters with one style: <see cref="Size"/> in canvas units; <see cref="Color"/> null
/// means the label's own colour.
/// </summary>
public readonly record struct TextRun(int Start, int Length, float Size, Color? Color);

/// <summary>
/// Splits marked-up text into styled runs. Tags: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;,
/// &lt;size=N&gt; and their closing tags, nested; an unclosed tag runs to the end; a closing tag
/// closes the innermost open tag of its kind. Unknown or malformed tags stay in the text as written.
/// The buffers are reused, so parsing again allocates nothing once they are large enough.
/// </summary>
public sealed class RichText
{
    private readonly List<TextRun> runs = new();
    private readonly List<Color> colors = new();
    private readonly List<float> sizes = new();
    private char[] chars = new char[64];
    private int length;

    /// <summary>The visible characters (tags removed).</summary>
    public ReadOnlySpan<char> Chars => chars.AsSpan(0, length);

    /// <summary>The styled runs, in text order.</summary>
    public IReadOnlyList<TextRun> Runs => runs;

    internal List<TextRun> RunList => runs;

    /// <summary>The characters of one run (allocates; for tests and tools).</summary>
    public string RunText(int index) => new(chars, runs[index].Start, runs[index].Length);

    public override string ToString() => new(chars, 0, length);

    /// <summary>Parses <paramref name="text"/>; with <paramref name="markup"/> false every character is literal.</summary>
    public void Parse(string text, float baseSize, bool markup = true)
    {
        runs.Clear();
        colors.Clear();
        sizes.Clear();
        length = 0;
        if (chars.Length < text.Length) chars = new char[Math.Max(text.Length, chars.Length * 2)];
        var runStart = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (markup && c == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i && TryApplyTag(text.AsSpan(i + 1, end - i - 1), baseSize, ref runStart))
                {
                    i = end;
                    continue;
                }
            }
            chars[length++] = c;
        }
        Flush(ref runStart, baseSize);
    }

    private bool TryApplyTag(ReadOnlySpan<char> tag, float baseSize, ref int runStart)
    {
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            Flush(ref runStart, baseSize);
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0) return false;
            Flush(ref runStart, baseSize);
            sizes.RemoveAt(sizes.Count - 1);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(tag[6..]);
            if (v.Length == 0 || v[0] != '#' || !Color.TryParseHex(v, out var color)) return false;
            Flush(ref runStart, baseSize);
            colors.Add(color);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(tag[5..]);
            if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size)
                || size <= 0 || size > 4096) return false;
            Flush(ref runStart, baseSize);
            sizes.Add(size);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    // Closes the run so far with the style in force, merging with the previous run when they match.
    private void Flush(ref int runStart, float baseSize)
    {
        var n = length - runStart;
        if (n <= 0) return;
        var size = sizes.Count > 0 ? sizes[^1] : baseSize;
        Color? color = colors.Count > 0 ? colors[^1] : null;
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Size == size && last.Color == color && last.Start + last.Length == runStart)
            {
                runs[^1] = last with { Length = last.Length + n };
                runStart = length;
                return;
            }
        }
        runs.Add(new TextRun(runStart, n, size, color));
        runStart = length;
    }
}
