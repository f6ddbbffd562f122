using System.Globalization;
using System.Text;

namespace Kivo.Board;

/// <summary>Player names: 3 to 16 printable characters, unique without regard to case.</summary>
public static class PlayerNames
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    /// <summary>Null when <paramref name="name"/> may be registered; otherwise what is wrong with it.</summary>
    public static string? Problem(string name)
    {
        var length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            if (length > MaxLength) break;
            if (!Printable(rune)) return "a name holds only printable characters";
        }
        if (length < MinLength || length > MaxLength)
            return $"a name is {MinLength} to {MaxLength} characters long";
        // Spaces at the ends would let two names look alike.
        if (name[0] == ' ' || name[^1] == ' ') return "a name does not begin or end with a space";
        return null;
    }

    /// <summary>What two names that differ only in case have in common.</summary>
    public static string Key(string name) => name.ToUpperInvariant().ToLowerInvariant();

    private static bool Printable(Rune r)
    {
        if (r.Value == ' ') return true;
        return Rune.GetUnicodeCategory(r) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator => false,
            _ => true,
        };
    }
}
