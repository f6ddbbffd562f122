
namespace Kivo.Platform.Ui;

/// <summary>
/// The parts of a TrueType file that text needs, read by our own bounds-checked code: the table
/// directory, metrics, the character map and kerning. The rasteriser (native-style code that
/// follows offsets without checking them) only ever sees a file this class has checked, and only
/// glyphs whose outline data it has walked and found inside the file.
/// </summary>
internal sealed class TrueTypeFile
{
    /// <summary>Composite glyphs nest no deeper than this.</summary>
    private const int MaxNesting = 8;

    /// <summary>More outline points than any real glyph has; beyond it a glyph is refused.</summary>
    private const long MaxPoints = 1 << 16;

    private readonly byte[] d;
    private readonly int hmtx, numLongMetrics, locFormat;
    private readonly Table glyf, loca, kern, gpos, cmap, hmtxTable;
    private readonly int charMap, charMapFormat;
    // Per glyph: 0 not looked at, -1 unsound (or being looked at), else 1 + its point count.
    private readonly long[] soundness;

    private TrueTypeFile(byte[] data, int fontStart, Dictionary<uint, Table> tables)
    {
        d = data;
        FontStart = fontStart;
        var head = tables[Tag("head")].Offset;
        var hhea = tables[Tag("hhea")].Offset;
        UnitsPerEm = U16(head + 18);
        locFormat = S16(head + 50);
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        numLongMetrics = U16(hhea + 34);
        hmtxTable = tables[Tag("hmtx")];
        hmtx = hmtxTable.Offset;
        cmap = tables[Tag("cmap")];
        NumGlyphs = U16(tables[Tag("maxp")].Offset + 4);
        glyf = tables[Tag("glyf")];
        loca = tables[Tag("loca")];
        kern = tables.GetValueOrDefault(Tag("kern"));
        gpos = tables.GetValueOrDefault(Tag("GPOS"));
        (charMap, charMapFormat) = ChooseCharMap();
        soundness = new long[NumGlyphs];
    }

    /// <summary>Where the first face starts (a collection holds several).</summary>
    public int FontStart { get; }

    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    public int NumGlyphs { get; }

    /// <summary>Reads and checks a font file (a collection's first face). Null, with what is wrong, when it cannot be used.</summary>
    public static TrueTypeFile? Parse(byte[] data, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(data);
        problem = Check(data, out var start, out var tables);
        if (problem != null) return null;
        var file = new TrueTypeFile(data, start, tables!);
        problem = file.CheckContents();
        return problem == null ? file : null;
    }

    private readonly record struct Table(int Offset, int Length);

    private static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    private static string? Check(byte[] data, out int start, out Dictionary<uint, Table>? tables)
    {
        tables = null;
        start = 0;
        if (data.Length < 12) return "too short to be a font";
        var r = new Reader(data);
        var version = r.U32(0);
        if (version == Tag("ttcf"))
        {
            if (r.U32(8) == 0 || data.Length < 16) return "an empty font collection";
            var first = r.U32(12);
            if (first > (uint)data.Length - 12) return "a font collection whose first face lies past the end";
            start = (int)first;
            version = r.U32(start);
        }
        if (version == Tag("OTTO")) return "CFF outlines, not TrueType ones";
        if (version != 0x00010000 && version != Tag("true") && version != Tag("1\0\0\0")) return "not a TrueType font";

        var count = r.U16(start + 4);
        if (count == 0) return "a font with no tables";
        if (start + 12L + 16L * count > data.Length) return "a table directory that runs past the end";
        tables = new Dictionary<uint, Table>();
        for (var i = 0; i < count; i++)
        {
            var at = start + 12 + 16 * i;
            var tag = r.U32(at);
            var offset = r.U32(at + 8);
            var length = r.U32(at + 12);
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
                return $"a table '{TagName(tag)}' that lies past the end";
            if (!tables.TryAdd(tag, new Table((int)offset, (int)length))) continue; // the first wins, as readers do
            // Flipped bytes in a table the text is read from would be drawn silently; its checksum
            // catches them.
            if (Checked(tag) && Checksum(data, (int)offset, (int)length, tag == Tag("head")) != r.U32(at + 4))
                return $"a '{TagName(tag)}' table whose checksum does not match (the file is damaged)";
        }

        // Each table the rasteriser or we read, with the size its fixed part needs.
        foreach (var (name, least) in new[] { ("head", 54), ("hhea", 36), ("maxp", 6), ("cmap", 4), ("hmtx", 0), ("loca", 0), ("glyf", 0) })
        {
            if (!tables.TryGetValue(Tag(name), out var t)) return $"a font without its '{name}' table";
            if (t.Length < least) return $"a '{name}' table too short";
        }
        return null;
    }

    /// <summary>The tables text is read from: the ones a damaged byte would change on screen.</summary>
    private static bool Checked(uint tag) =>
        tag == Tag("head") || tag == Tag("hhea") || tag == Tag("maxp") || tag == Tag("cmap") || tag == Tag("hmtx")
        || tag == Tag("loca") || tag == Tag("glyf") || tag == Tag("kern") || tag == Tag("GPOS");

    /// <summary>
    /// A table's checksum: the sum of its big-endian 32-bit words, the last padded with zeros; in
    /// 'head', the checkSumAdjustment word (at 8) counts as zero.
    /// </summary>
    internal static uint Checksum(ReadOnlySpan<byte> data, int offset, int length, bool isHead)
    {
        var t = data.Slice(offset, length);
        uint sum = 0;
        var whole = length & ~3;
        for (var i = 0; i < whole; i += 4)
            if (!(isHead && i == 8)) sum += System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(t[i..]);
        if (whole < length)
        {
            uint last = 0;
            for (var i = whole; i < length; i++) last |= (uint)t[i] << (24 - 8 * (i - whole));
            if (!(isHead && whole == 8)) sum += last;
        }
        return sum;
    }

    private static string TagName(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            var b = (char)((tag >> (24 - 8 * i)) & 0xff);
            c[i] = b is >= ' ' and <= '~' ? b : '?';
        }
        return new string(c);
    }

    private Reader R => new(d);

    private int U16(long at) => R.U16(at);
    private int S16(long at) => (short)R.U16(at);
    private uint U32(long at) => R.U32(at);

    /// <summary>Everything the rasteriser reads at set-up, and the glyphs of printable ASCII.</summary>
    private string? CheckContents()
    {
        if (UnitsPerEm is < 16 or > 16384) return $"an em of {UnitsPerEm} units";
        if (NumGlyphs == 0) return "a font with no glyphs";
        if (locFormat is not (0 or 1)) return "an unknown glyph location format";
        if (numLongMetrics == 0 || numLongMetrics > NumGlyphs) return "horizontal metrics that do not match the glyphs";
        if ((long)numLongMetrics * 4 + (NumGlyphs - numLongMetrics) * 2L > hmtxTable.Length) return "horizontal metrics that run past their table";
        if ((NumGlyphs + 1L) * (locFormat == 0 ? 2 : 4) > loca.Length) return "glyph locations that run past their table";
        for (var g = 0; g <= NumGlyphs; g++)
            if (GlyphStart(g) > glyf.Length) return "a glyph that lies past its table";

        // The rasteriser picks a character map at set-up and reads its encoding records.
        var records = U16(cmap.Offset + 2);
        if (4L + 8L * records > cmap.Length) return "character map records that run past their table";
        for (var i = 0; i < records; i++)
            if (U32(cmap.Offset + 4 + 8 * i + 4) >= (uint)cmap.Length) return "a character map that lies past its table";
        if (!RasteriserFindsCharMap(records)) return "no Unicode character map";
        if (charMap == 0) return "no character map in a known format";

        for (var c = ' '; c <= '~'; c++)
        {
            var g = GlyphIndex(c);
            if (g != 0 && !IsDrawable(g)) return $"a damaged outline for '{c}'";
        }
        return null;
    }

    private bool RasteriserFindsCharMap(int records)
    {
        for (var i = 0; i < records; i++)
        {
            var platform = U16(cmap.Offset + 4 + 8 * i);
            var encoding = U16(cmap.Offset + 4 + 8 * i + 2);
            if (platform == 0 || platform == 3 && encoding is 1 or 10) return true;
        }
        return false;
    }

    /// <summary>The best Unicode subtable in a format we read: full Unicode (12) first, then the BMP (4, 6, 0).</summary>
    private (int Offset, int Format) ChooseCharMap()
    {
        var records = U16(cmap.Offset + 2);
        var best = (Offset: 0, Format: 0, Rank: 0);
        for (var i = 0; i < records; i++)
        {
            var rec = cmap.Offset + 4L + 8L * i;
            if (rec + 8 > (long)cmap.Offset + cmap.Length) break;
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            if (!(platform == 0 || platform == 3 && encoding is 1 or 10)) continue;
            var sub = U32(rec + 4);
            if (sub >= (uint)cmap.Length) continue;
            var at = cmap.Offset + (int)sub;
            var format = U16(at);
            var rank = format switch { 12 => 4, 4 => 3, 6 => 2, 0 => 1, _ => 0 };
            if (rank > best.Rank) best = (at, format, rank);
        }
        return (best.Offset, best.Format);
    }

    // ---- characters and metrics ----

    /// <summary>The glyph of a character; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int c)
    {
        var g = charMapFormat switch
        {
            12 => Format12(c),
            4 => Format4(c),
            6 => c - U16(charMap + 6) is var i && i >= 0 && i < U16(charMap + 8) ? U16(charMap + 10 + 2L * i) : 0,
            0 => c is >= 0 and < 256 ? R.U8(charMap + 6 + c) : 0,
            _ => 0,
        };
        return g > 0 && g < NumGlyphs ? g : 0;
    }

    private int Format4(int c)
    {
        if (c is < 0 or > 0xffff) return 0;
        var segments = U16(charMap + 6) / 2;
        var ends = charMap + 14L;
        int lo = 0, hi = segments - 1, seg = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(ends + 2L * mid) >= c) { seg = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        if (seg < 0) return 0;
        var start = U16(ends + 2L * segments + 2 + 2L * seg);
        if (c < start) return 0;
        var delta = S16(ends + 4L * segments + 2 + 2L * seg);
        var rangeAt = ends + 6L * segments + 2 + 2L * seg;
        var range = U16(rangeAt);
        if (range == 0) return (c + delta) & 0xffff;
        var g = U16(rangeAt + range + 2L * (c - start));
        return g == 0 ? 0 : (g + delta) & 0xffff;
    }

    private int Format12(int c)
    {
        var groups = (long)Math.Min(U32(charMap + 12), (uint)(d.Length / 12));
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var at = charMap + 16 + 12 * mid;
            var first = U32(at);
            var last = U32(at + 4);
            if ((uint)c < first) hi = mid - 1;
            else if ((uint)c > last) lo = mid + 1;
            else
            {
                var g = U32(at + 8) + ((uint)c - first);
                return g < int.MaxValue ? (int)g : 0;
            }
        }
        return 0;
    }

    /// <summary>The pen movement after a glyph, in font units.</summary>
    public int Advance(int glyph)
    {
        var i = Math.Min(glyph, numLongMetrics - 1);
        return U16(hmtx + 4L * i);
    }

    /// <summary>The kerning between two glyphs in font units: the GPOS pair adjustments when the font has them, else its 'kern' table.</summary>
    public int Kerning(int left, int right)
    {
        if (gpos.Length > 0) return GposKerning(left, right);
        if (kern.Length > 0) return KernTable(left, right);
        return 0;
    }

    private int KernTable(int left, int right)
    {
        var k = kern.Offset;
        // Version 0, a first subtable of format 0 that kerns horizontally.
        if (U16(k) != 0 || U16(k + 2) < 1 || U16(k + 8) != 1) return 0;
        var pairs = U16(k + 10);
        var want = (uint)(left << 16 | right);
        int lo = 0, hi = pairs - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var at = k + 18L + 6L * mid;
            var pair = U32(at);
            if (want < pair) hi = mid - 1;
            else if (want > pair) lo = mid + 1;
            else return S16(at + 4);
        }
        return 0;
    }

    private int GposKerning(int left, int right)
    {
        var p = (long)gpos.Offset;
        if (U16(p) != 1) return 0;
        var lookups = p + U16(p + 8);
        var count = U16(lookups);
        for (var i = 0; i < count; i++)
        {
            var lookup = lookups + U16(lookups + 2 + 2L * i);
            if (U16(lookup) != 2) continue; // pair adjustment
            var subtables = U16(lookup + 4);
            for (var s = 0; s < subtables; s++)
            {
                var sub = lookup + U16(lookup + 6 + 2L * s);
                if (PairAdjustment(sub, left, right, out var x)) return x;
            }
        }
        return 0;
    }

    private bool PairAdjustment(long sub, int left, int right, out int xAdvance)
    {
        xAdvance = 0;
        var coverage = CoverageIndex(sub + U16(sub + 2), left);
        if (coverage < 0) return false;
        int format1 = U16(sub + 4), format2 = U16(sub + 6);
        if ((format1 & 4) == 0) return false; // no x advance for the first glyph
        var xAt = 2 * int.PopCount(format1 & 3);
        var recordSize = 2 * (int.PopCount(format1) + int.PopCount(format2));
        switch (U16(sub))
        {
            case 1:
            {
                if (coverage >= U16(sub + 8)) return false;
                var set = sub + U16(sub + 10 + 2L * coverage);
                int lo = 0, hi = U16(set) - 1;
                while (lo <= hi)
                {
                    var mid = (lo + hi) / 2;
                    var at = set + 2 + (long)(2 + recordSize) * mid;
                    var second = U16(at);
                    if (right < second) hi = mid - 1;
                    else if (right > second) lo = mid + 1;
                    else { xAdvance = S16(at + 2 + xAt); return true; }
                }
                return false;
            }
            case 2:
            {
                var class1 = ClassOf(sub + U16(sub + 8), left);
                var class2 = ClassOf(sub + U16(sub + 10), right);
                int count1 = U16(sub + 12), count2 = U16(sub + 14);
                if (class1 >= count1 || class2 >= count2) return false;
                xAdvance = S16(sub + 16 + ((long)class1 * count2 + class2) * recordSize + xAt);
                return true;
            }
        }
        return false;
    }

    private int CoverageIndex(long table, int glyph)
    {
        switch (U16(table))
        {
            case 1:
            {
                int lo = 0, hi = U16(table + 2) - 1;
                while (lo <= hi)
                {
                    var mid = (lo + hi) / 2;
                    var g = U16(table + 4 + 2L * mid);
                    if (glyph < g) hi = mid - 1;
                    else if (glyph > g) lo = mid + 1;
                    else return mid;
                }
                return -1;
            }
            case 2:
            {
                var at = FindRange(table, glyph);
                return at < 0 ? -1 : U16(at + 4) + glyph - U16(at);
            }
        }
        return -1;
    }

    private int ClassOf(long table, int glyph)
    {
        switch (U16(table))
        {
            case 1:
            {
                var i = glyph - U16(table + 2);
                return i >= 0 && i < U16(table + 4) ? U16(table + 6 + 2L * i) : 0;
            }
            case 2:
            {
                var at = FindRange(table, glyph);
                return at < 0 ? 0 : U16(at + 4);
            }
        }
        return 0;
    }

    /// <summary>The sorted (first, last, value) glyph range that holds a glyph, after a count at table + 2; its address or -1.</summary>
    private long FindRange(long table, int glyph)
    {
        int lo = 0, hi = U16(table + 2) - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var at = table + 4 + 6L * mid;
            if (glyph < U16(at)) hi = mid - 1;
            else if (glyph > U16(at + 2)) lo = mid + 1;
            else return at;
        }
        return -1;
    }

    // ---- outlines ----

    private long GlyphStart(int glyph) => locFormat == 0 ? U16(loca.Offset + 2L * glyph) * 2L : U32(loca.Offset + 4L * glyph);

    /// <summary>
    /// True when the glyph's outline (and every glyph a composite pulls in) lies inside the file in
    /// the form the rasteriser reads: the only glyphs it is ever given.
    /// </summary>
    public bool IsDrawable(int glyph) => glyph >= 0 && glyph < NumGlyphs && Points(glyph, 0) >= 0;

    /// <summary>The outline's point count (a composite's parts summed), or -1 when it cannot be drawn safely.</summary>
    private long Points(int glyph, int depth)
    {
        if (glyph >= NumGlyphs || depth > MaxNesting) return -1;
        var known = soundness[glyph];
        if (known != 0) return known < 0 ? -1 : known - 1;
        soundness[glyph] = -1; // a composite that pulls itself in stays unsound
        var points = WalkOutline(glyph, depth);
        soundness[glyph] = points < 0 ? -1 : points + 1;
        return points;
    }

    private long WalkOutline(int glyph, int depth)
    {
        long start = GlyphStart(glyph), end = GlyphStart(glyph + 1);
        if (start == end) return 0; // no outline: a space
        if (end < start || end > glyf.Length || end - start < 10) return -1;
        var at = glyf.Offset + start;
        var stop = glyf.Offset + end;
        var contours = S16(at);
        if (contours == 0) return 0;
        if (contours > 0) return WalkSimple(at, stop, contours);
        if (contours != -1) return -1;

        // A composite: parts placed by offsets (not by matching points), each a drawable glyph.
        var p = at + 10;
        long total = 0;
        while (true)
        {
            if (p + 4 > stop) return -1;
            var flags = U16(p);
            var part = U16(p + 2);
            if ((flags & 2) == 0) return -1;
            p += 4 + ((flags & 1) != 0 ? 4 : 2);
            p += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (p > stop) return -1;
            var n = Points(part, depth + 1);
            if (n < 0) return -1;
            total += n;
            if (total > MaxPoints) return -1;
            if ((flags & 0x20) == 0) return total;
        }
    }

    private long WalkSimple(long at, long stop, int contours)
    {
        var endsAt = at + 10;
        if (endsAt + 2L * contours + 2 > stop) return -1;
        var last = -1;
        for (var i = 0; i < contours; i++)
        {
            var e = U16(endsAt + 2L * i);
            if (e <= last) return -1;
            last = e;
        }
        var points = last + 1;
        var p = endsAt + 2L * contours;
        p += 2 + U16(p); // instructions
        long xBytes = 0, yBytes = 0;
        for (var n = 0; n < points;)
        {
            if (p >= stop) return -1;
            var flag = R.U8(p++);
            var times = 1;
            if ((flag & 8) != 0)
            {
                if (p >= stop) return -1;
                times += R.U8(p++);
            }
            times = Math.Min(times, points - n);
            xBytes += times * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
            yBytes += times * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
            n += times;
        }
        return p + xBytes + yBytes <= stop ? points : -1;
    }

    /// <summary>Big-endian reads that answer 0 outside the data instead of reading past it.</summary>
    private readonly struct Reader(byte[] data)
    {
        public int U8(long at) => at >= 0 && at < data.Length ? data[at] : 0;

        public int U16(long at) => at >= 0 && at + 2 <= data.Length ? data[at] << 8 | data[at + 1] : 0;

        public uint U32(long at) =>
            at >= 0 && at + 4 <= data.Length ? (uint)(data[at] << 24 | data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3]) : 0;
    }
}
