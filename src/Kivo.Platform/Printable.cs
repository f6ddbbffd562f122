using System.Globalization;
using System.Text;

namespace Kivo.Platform;

/// <summary>
/// Text quoted in a diagnostic from a file, a path or an argument is made safe for a terminal: a
/// control character (a newline, an escape sequence, a bell) or an invisible reordering mark can
/// otherwise forge a line of its own, colour the terminal or retitle it.
/// </summary>
public static class Printable
{
    /// <summary>
    /// <paramref name="text"/> with every control character written as an escape ("\n", "\t",
    /// "\x1b", "\u202e"); everything else as it is. Null reads as an empty string.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length + 8);
        b.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                b.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (c <= 0xFF) b.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                    else b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        return b.ToString();
    }

    // C0, DEL and C1 controls; the line and paragraph separators; the bidirectional overrides and
    // isolates, which reorder what follows them on screen.
    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';
}
