/*
 * Checks how fonts are read, mostly by corrupting a copy of the system's font in memory and
 * handing it to Font.FromTtf. Damage makes named faults that have to be refused, while the random
 * test accepts either a refusal or a font that still draws and measures. Both rest on TableCount,
 * Record and Find, which read the font's table directory straight from the bytes. Other tests go
 * through real files to check which ones are read and how Font.FirstUsable falls back, and the
 * last compares a sound font with the rasteriser's own reading.
 */
using System.Buffers.Binary;
using Kivo.Platform.Ui;
using StbTrueTypeSharp;
using Xunit;
using static StbTrueTypeSharp.StbTrueType;

namespace Kivo.Platform.Tests;

/// <summary>
/// Damaged font files, made here from the system's own font: each is refused with a reason, or, if
/// it reads, draws and measures text without the process dying. The rasteriser follows offsets
/// without bounds, so a fault here kills the whole test run rather than failing one test.
/// </summary>
public class FontDamageTests
{
    /// <summary>
    /// Skips the calling test where there is no usable system font, since that says nothing about
    /// the code. The file is read anew on each call, so a caller may change the array it gets.
    /// </summary>
    private static byte[] Sound()
    {
        var path = Font.FindSystemFont();
        Assert.SkipWhen(path == null, "No TrueType font on this system");
        var bytes = File.ReadAllBytes(path!);
        Assert.SkipWhen(TrueTypeFile.Parse(bytes, out _) == null, $"{path} is not a plain TrueType font");
        return bytes;
    }

    /// <summary>
    /// TrueType stores its numbers big-endian; the table count is the 16-bit number at byte 4.
    /// </summary>
    private static int TableCount(byte[] f) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));

    /// <summary>
    /// The directory follows a 12-byte header with 16 bytes per table: tag at 0, checksum at 4,
    /// offset at 8, length at 12. Table 2 starts at byte 44. The span is a view, so writing to it
    /// changes the font itself.
    /// </summary>
    private static Span<byte> Record(byte[] f, int table) => f.AsSpan(12 + 16 * table, 16);

    /// <summary>
    /// Goes through the directory as it stands now, so a changed count or tag changes what is
    /// found. A missing table throws; HasTable asks without throwing.
    /// </summary>
    private static (int Offset, int Length) Find(byte[] f, string tag)
    {
        for (var i = 0; i < TableCount(f); i++)
        {
            var r = Record(f, i);
            if (System.Text.Encoding.ASCII.GetString(r[..4]) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
        }
        throw new InvalidOperationException("no " + tag);
    }

    /// <summary>Damage that must be refused: the file is cut short or points outside itself.</summary>
    public static TheoryData<string> Refused()
    {
        var rows = new TheoryData<string>();
        // The short cuts end inside the header (0, 3, 11), right after it (12) and within the
        // directory (40, where the second record is incomplete). The longer ones land in the table
        // data.
        foreach (var n in new[] { 0, 3, 11, 12, 40, 500, 1000, 5000, 20000, 50000, 100000, 300000 }) rows.Add("cut at " + n);
        foreach (var n in new[] { 2, 3, 10 }) rows.Add("cut to 1/" + n);
        rows.Add("cut by 1");
        foreach (var tag in new[] { "cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp", "kern", "GPOS" })
        {
            rows.Add("offset past the end: " + tag);
            rows.Add("length past the end: " + tag);
        }
        // One flipped byte inside a table: only its checksum tells.
        foreach (var tag in new[] { "hhea", "maxp", "cmap", "loca", "glyf", "hmtx", "kern", "GPOS" })
            rows.Add("a flipped byte in " + tag);
        // From here the rows damage the structure. Each name has to match a case in Damage
        // exactly.
        rows.Add("zero tables");
        rows.Add("65535 tables");
        rows.Add("no glyf");
        rows.Add("em of 0");
        rows.Add("more glyphs than locations");
        rows.Add("a glyph that contains itself");
        rows.Add("a letter whose points run past its outline");
        rows.Add("collection pointing past the end");
        return rows;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_font_is_refused_with_a_reason(string damage)
    {
        // The damage is done outside Assert.Throws, so an ArgumentException for an unknown name
        // fails the test and cannot pass for a refusal.
        var f = Damage(Sound(), damage);
        var e = Assert.Throws<ArgumentException>(() => Font.FromTtf("damaged", f));
        Assert.Contains("not a usable TrueType font", e.Message);
    }

    [Fact]
    public void A_font_file_with_a_flipped_byte_falls_back_with_one_line()
    {
        using var dir = new Kivo.Testing.TempDirectory();
        var path = dir.File("damaged.ttf");
        File.WriteAllBytes(path, Damage(Sound(), "a flipped byte in glyf"));
        var font = Font.FirstUsable([path], out var note);
        // The only candidate is unusable, so the shared fallback font itself must come back, not
        // merely one like it.
        Assert.Same(Font.Fallback(), font);
        Assert.Equal($"cannot use the font {path} (not a usable TrueType font: a 'glyf' table whose checksum does not match (the file is damaged)); text uses the built-in fallback", note);
    }

    /// <summary>
    /// Works on a clone, so the sound bytes stay as they were. Cuts, bad offsets and lengths, and
    /// the flipped byte return early with the recorded checksums left alone; structural damage goes
    /// on to have them matched.
    /// </summary>
    private static byte[] Damage(byte[] sound, string damage)
    {
        var f = (byte[])sound.Clone();
        void SetU16(int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), (ushort)v);
        void SetU32(int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), v);
        // Gives the position of the record in the file, so callers add 8 for the offset field or
        // 12 for the length field.
        int RecordOf(string tag)
        {
            for (var i = 0; i < TableCount(f); i++)
                if (System.Text.Encoding.ASCII.GetString(Record(f, i)[..4]) == tag) return 12 + 16 * i;
            throw new InvalidOperationException("no " + tag);
        }

        if (damage.StartsWith("cut at ", StringComparison.Ordinal)) return f[..int.Parse(damage[7..])];
        if (damage.StartsWith("cut to 1/", StringComparison.Ordinal)) return f[..(f.Length / int.Parse(damage[9..]))];
        if (damage == "cut by 1") return f[..^1];
        if (damage.StartsWith("offset past the end: ", StringComparison.Ordinal))
        {
            // Table tags are four characters long, so the end of the row's name is the tag. The
            // table now starts two bytes before the end of the file, and anything longer than two
            // bytes runs out of it.
            SetU32(RecordOf(damage[^4..].Trim()) + 8, (uint)f.Length - 2);
            return f;
        }
        if (damage.StartsWith("length past the end: ", StringComparison.Ordinal))
        {
            // Close to the 32-bit limit on purpose: an offset of 0x100 plus this length wraps
            // round to 0xf0, so a bounds check adding in 32 bits would let it through.
            SetU32(RecordOf(damage[^4..].Trim()) + 12, 0xfffffff0);
            return f;
        }
        if (damage.StartsWith("a flipped byte in ", StringComparison.Ordinal))
        {
            var tag = damage[^4..].Trim();
            // Tables such as kern and GPOS are optional in a font, so a missing one skips the row.
            Assert.SkipWhen(!HasTable(f, tag), $"the system's font has no '{tag}' table");
            var (offset, length) = Find(f, tag);
            // Flipping one bit in the middle of the table always changes the byte, and so also the
            // sum that the checksum is made of.
            f[offset + length / 2] ^= 0x10;
            return f;
        }
        // Looked up before the switch, because Find could no longer see the table once the count
        // is set to 0.
        var head = Find(f, "head").Offset;
        // The damage below is to the structure: the checksums are made to match it, so that the
        // check of the structure itself is what refuses it.
        switch (damage)
        {
            case "zero tables":
                SetU16(4, 0);
                break;
            case "65535 tables":
                // A directory of that many records would take 12 + 16 × 65535 = 1,048,572 bytes.
                SetU16(4, 0xffff);
                break;
            case "no glyf":
                // The tag now reads "xlyf", so the outlines are still in the file but cannot be
                // found under their name.
                f[RecordOf("glyf")] = (byte)'x';
                break;
            case "em of 0":
                // The units per em are at byte 18 of head. Scaling to a pixel size divides by
                // them, so 0 must not get that far.
                SetU16(head + 18, 0);
                break;
            case "more glyphs than locations":
                // The glyph count is at byte 4 of maxp. The loca table keeps its size and so has
                // no entries for the added glyphs.
                SetU16(Find(f, "maxp").Offset + 4, 0xffff);
                break;
            case "a glyph that contains itself":
            {
                var (g, at) = GlyphOf(f, 'A');
                SetU16(at, 0xffff); // -1: a composite
                SetU16(at + 10, 0x0002); // placed by offsets, byte arguments, the last part
                // The only part of the composite is the glyph itself, so code that followed parts
                // without a check would never come to an end.
                SetU16(at + 12, g);
                break;
            }
            case "a letter whose points run past its outline":
            {
                var (_, at) = GlyphOf(f, 'B');
                var contours = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at));
                // The end points of the contours follow the 10-byte glyph header, two bytes each.
                // With two contours the last one is at byte 12.
                SetU16(at + 10 + 2 * (contours - 1), 0xfff0); // the last contour ends at point 65520
                break;
            }
            case "collection pointing past the end":
            {
                // The collection header takes 16 bytes: tag, version, a count of one font, and
                // that font's offset. The offset equals the file's length, the first position
                // outside it.
                var c = new byte[16 + f.Length];
                "ttcf"u8.CopyTo(c);
                BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(4), 0x00010000);
                BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8), 1);
                BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(12), (uint)c.Length);
                f.CopyTo(c, 16);
                return c;
            }
            default:
                throw new ArgumentException(damage);
        }
        // These are the tables that the cases above write into. The table count and the tags are
        // in the directory, which no table's checksum covers.
        foreach (var tag in new[] { "head", "maxp", "glyf" }) MatchChecksum(f, tag);
        return f;
    }

    private static bool HasTable(byte[] f, string tag)
    {
        for (var i = 0; i < TableCount(f); i++)
            if (System.Text.Encoding.ASCII.GetString(Record(f, i)[..4]) == tag) return true;
        return false;
    }

    /// <summary>Writes the checksum of the table as it now is into its record, as a font tool would.</summary>
    private static void MatchChecksum(byte[] f, string tag)
    {
        if (!HasTable(f, tag)) return;
        for (var i = 0; i < TableCount(f); i++)
        {
            var r = Record(f, i);
            if (System.Text.Encoding.ASCII.GetString(r[..4]) != tag) continue;
            var (offset, length) = Find(f, tag);
            // A table that does not lie within the file has no bytes to sum, so its record stays
            // as it is.
            if (offset + length > f.Length) return;
            // The last argument singles out head, which holds an adjustment field that TrueType
            // counts as zero in the table's checksum.
            BinaryPrimitives.WriteUInt32BigEndian(r[4..], TrueTypeFile.Checksum(f, offset, length, tag == "head"));
            return;
        }
    }

    /// <summary>The glyph of a character and where its outline starts in the file.</summary>
    private static (int Glyph, int At) GlyphOf(byte[] f, char c)
    {
        // The font has to parse at this point, so this must be called before the glyph is damaged.
        var file = TrueTypeFile.Parse(f, out _)!;
        var g = file.GlyphIndex(c);
        var head = Find(f, "head").Offset;
        var loca = Find(f, "loca").Offset;
        var glyf = Find(f, "glyf").Offset;
        // Byte 50 of head gives the format of loca: 1 means 32-bit byte offsets, otherwise 16-bit
        // values that hold half the offset. For glyph 36 that is an entry at byte 144 or at byte
        // 72, and a short value of 500 means byte 1000.
        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(head + 50)) == 1;
        var start = longOffsets
            ? (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g))
            : BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g)) * 2;
        return (g, glyf + start);
    }

    /// <summary>Garbage where the rasteriser reads: whatever reads must draw and measure without dying.</summary>
    public static TheoryData<string, int> Scrambled()
    {
        // Eight targets with three seeds each make 24 rows. The seeds are fixed, so a failing row
        // can be run again with the same bytes.
        var rows = new TheoryData<string, int>();
        foreach (var what in new[] { "every table", "glyf", "loca", "cmap", "hmtx", "GPOS", "kern", "header and random tables" })
            for (var seed = 1; seed <= 3; seed++)
                rows.Add(what, seed);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Scrambled))]
    public void Random_bytes_behind_a_valid_header_never_crash(string what, int seed)
    {
        var f = Sound();
        var random = new Random(seed);
        if (what == "header and random tables")
        {
            // A valid header and directory shape, everything it points at random.
            var n = TableCount(f);
            var body = new byte[64 * 1024];
            random.NextBytes(body);
            var made = new byte[12 + 16 * n + body.Length];
            f.AsSpan(0, 12 + 16 * n).CopyTo(made);
            body.CopyTo(made, 12 + 16 * n);
            for (var i = 0; i < n; i++)
            {
                var r = made.AsSpan(12 + 16 * i, 16);
                // The table starts somewhere behind the directory and its length is below what is
                // left, so each table lies within the file and a bounds check alone will not turn
                // it away.
                var offset = random.Next(12 + 16 * n, made.Length);
                BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)offset);
                BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)random.Next(0, made.Length - offset));
            }
            f = made;
        }
        else
        {
            for (var i = 0; i < TableCount(f); i++)
            {
                var tag = System.Text.Encoding.ASCII.GetString(Record(f, i)[..4]);
                if (what != "every table" && tag != what) continue;
                // A table of length n gets n / 8 + 1 random writes, so at least one; 800 bytes get
                // 101. Places may repeat, so the bytes that change can be fewer.
                var (offset, length) = Find(f, tag);
                // Scramble a share of the bytes, so that some structure survives to be followed.
                for (var k = 0; k < length / 8 + 1; k++) f[offset + random.Next(length)] = (byte)random.Next(256);
            }
        }

        Font font;
        try
        {
            // Only an ArgumentException counts as a refusal. Any other exception leaves the test
            // and fails it.
            font = Font.FromTtf("scrambled", f);
        }
        catch (ArgumentException)
        {
            return; // refused: fine
        }
        foreach (var px in new[] { 9, 24, 80 })
        {
            var atlas = font.GetAtlas(px);
            // Accented Latin, Cyrillic, symbols, a Chinese character and U+FFFF lead to different
            // parts of the character map, including glyphs the font may not have. The text
            // measured below has pairs such as AV and To, which fonts often kern.
            foreach (var c in "éßЖ€✓\u4e00\uffff") atlas.Get(c);
            Assert.True(float.IsFinite(font.MeasureWidth("The quick brown fox AV Wa To", px)));
            Assert.True(float.IsFinite(font.LineHeight(px)));
        }
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("directory")]
    [InlineData("fifo")]
    [InlineData("too large")]
    public void Only_a_regular_file_of_a_sane_size_is_read(string what)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix special files");
        using var dir = new TempDirectory();
        // For /dev/zero the row's name is the path itself; the other cases put a real path in its
        // place.
        var path = what;
        switch (what)
        {
            case "directory":
                path = dir.Path;
                break;
            case "fifo":
                path = dir.File("font.ttf");
                // Opening a pipe that nobody writes to blocks on Unix, so a reader that opened it
                // without checking would hang the test.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case "too large":
                path = dir.File("huge.ttf");
                // One byte over the limit. Setting the length is enough, so no data has to be
                // written.
                using (var s = File.Create(path)) s.SetLength(Font.MaxFileBytes + 1);
                break;
        }
        // Assert.Throws wants exactly this type, so a derived one such as FileNotFoundException
        // would fail the test.
        Assert.Throws<IOException>(() => Font.FromFile(path));

        // The second path does not exist either, which leaves only the built-in font. The note
        // still has to name the first one, and on a single line.
        var font = Font.FirstUsable([path, "/no/such/font.ttf"], out var note);
        Assert.True(font.IsFallback);
        Assert.Contains(path, note);
        Assert.Contains("built-in", note);
        Assert.DoesNotContain('\n', note!);
    }

    [Fact]
    public void A_refused_font_gives_way_to_the_next_one_with_one_line_saying_so()
    {
        var sound = Sound();
        using var dir = new TempDirectory();
        var cut = dir.File("cut.ttf");
        File.WriteAllBytes(cut, sound[..5000]);
        var good = dir.File("good.ttf");
        File.WriteAllBytes(good, sound);

        var font = Font.FirstUsable([cut, good], out var note);

        Assert.False(font.IsFallback);
        // The name comes from the file name without its extension.
        Assert.Equal("good", font.Name);
        Assert.Contains("cut.ttf", note);
        Assert.Contains(good, note);
        // A first choice that works gives no note at all, so a note always means that something
        // was passed over.
        Font.FirstUsable([good], out var none);
        Assert.Null(none);
    }

    /// <summary>On a sound font our reading agrees with the rasteriser's own, character for character.</summary>
    [Fact]
    public void A_sound_font_reads_as_the_rasteriser_reads_it()
    {
        var bytes = Sound();
        var file = TrueTypeFile.Parse(bytes, out _)!;
        // The rasteriser is given the font start that our parser found, so both read the same
        // font.
        var info = CreateFont(bytes, file.FontStart);
        Assert.NotNull(info);
        // Covers all 65,536 values of a 16-bit character, also those the font does not map, so
        // both have to agree on what is missing too.
        for (var c = 0; c <= 0xffff; c++)
            Assert.Equal(stbtt_FindGlyphIndex(info, c), file.GlyphIndex(c));
        unsafe
        {
            for (var g = 0; g < file.NumGlyphs; g++)
            {
                int advance, bearing;
                stbtt_GetGlyphHMetrics(info, g, &advance, &bearing);
                Assert.Equal(advance, file.Advance(g));
                // The counterpart of the damage tests: the outline checks must not be so strict
                // that they reject a good glyph.
                Assert.True(file.IsDrawable(g), $"glyph {g} of a sound font refused");
            }
            int a, d, l;
            stbtt_GetFontVMetrics(info, &a, &d, &l);
            Assert.Equal((a, d, l), (file.Ascent, file.Descent, file.LineGap));
        }
        var kerned = 0;
        // Space to tilde is 95 characters, so 9,025 ordered pairs are compared.
        for (var left = ' '; left <= '~'; left++)
            for (var right = ' '; right <= '~'; right++)
            {
                int gl = file.GlyphIndex(left), gr = file.GlyphIndex(right);
                var k = file.Kerning(gl, gr);
                Assert.Equal(stbtt_GetGlyphKernAdvance(info, gl, gr), k);
                if (k != 0) kerned++;
            }
        // If both sides gave 0 for every pair, the comparison would pass without testing any
        // kerning.
        Assert.True(kerned > 0, "no kerned pair among printable ASCII");
    }
}
