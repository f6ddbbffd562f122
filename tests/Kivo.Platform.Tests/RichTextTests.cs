/*
 * Checks how RichText splits marked-up text into styled runs. A test parses a string with a base
 * size of 10, and Describe turns the resulting runs into one compact line that can be compared
 * with the expected text.
 */
using System.Text;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Platform.Tests;

public class RichTextTests
{
    /// <summary>
    /// Writes a run as its text, then its size if that differs from the base, then its colour if it
    /// has one. Two runs that should have merged show up as two pairs of brackets.
    /// </summary>
    private static string Describe(RichText t, float baseSize)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < t.Runs.Count; i++)
        {
            var r = t.Runs[i];
            sb.Append('[').Append(t.RunText(i));
            if (r.Size != baseSize) sb.Append(' ').Append(r.Size);
            if (r.Color is { } c) sb.Append(' ').Append(c.ToHex());
            sb.Append(']');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Colour and size nest separately, and a closing tag returns to the value before it: in the
    /// nested case R is red again but still 20. Neighbouring runs of equal style merge, so "Swipe"
    /// and ": " become one; the second space before 80 comes from Describe. Tags that are unknown
    /// or malformed stay as plain text.
    /// </summary>
    [Theory]
    [InlineData("plain", "[plain]")]
    [InlineData("", "")]
    [InlineData("a<color=#ff0000>b</color>c", "[a][b #FF0000FF][c]")]
    [InlineData("<color=#00ff0080>x", "[x #00FF0080]")] // #RRGGBBAA, unclosed runs to the end
    [InlineData("<color=#3a4950>New Best</color>  12", "[New Best #3A4950FF][  12]")]
    [InlineData("<size=80>Swipe</size><size=80>: </size><color=#748F9CFF>To rotate", "[Swipe:  80][To rotate #748F9CFF]")]
    [InlineData("<color=#ff0000>r<size=20>big<color=#0000ff>b</color>R</size>r</color>",
        "[r #FF0000FF][big 20 #FF0000FF][b 20 #0000FFFF][R 20 #FF0000FF][r #FF0000FF]")]
    [InlineData("<size=20><color=#ff0000>x</size>y", "[x 20 #FF0000FF][y #FF0000FF]")] // kinds close independently
    [InlineData("<COLOR=#FF0000>x</Color>", "[x #FF0000FF]")]
    [InlineData("<size=10>a</size>b", "[ab]")] // same style as the base merges
    [InlineData("<color=red>x", "[<color=red>x]")]
    [InlineData("<color=#12345>x", "[<color=#12345>x]")]
    [InlineData("<color=#gg0000>x", "[<color=#gg0000>x]")]
    [InlineData("<size=abc>x<size=-3>y<size=0>z", "[<size=abc>x<size=-3>y<size=0>z]")]
    [InlineData("<b>bold</b>", "[<b>bold</b>]")]
    [InlineData("a</color>b</size>", "[a</color>b</size>]")] // closing with nothing open
    [InlineData("1 < 2 > 0", "[1 < 2 > 0]")]
    [InlineData("<size=80", "[<size=80]")]
    [InlineData("<<size=20>x", "[<][x 20]")]
    public void Parses_tags_into_runs(string input, string expected)
    {
        var t = new RichText();
        t.Parse(input, 10);
        Assert.Equal(expected, Describe(t, 10));
    }

    [Fact]
    public void Markup_off_keeps_every_character_and_reparse_reuses_the_runs()
    {
        var t = new RichText();
        t.Parse("<size=80>x</size>", 10, markup: false);
        Assert.Equal("[<size=80>x</size>]", Describe(t, 10));
        // Parsing again on the same object must replace the earlier run and text, not append to
        // them.
        t.Parse("<size=80>x</size>", 10);
        Assert.Equal("[x 80]", Describe(t, 10));
        Assert.Equal("x", t.ToString());
    }
}
