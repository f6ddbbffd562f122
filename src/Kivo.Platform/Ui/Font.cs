using System.Diagnostics;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Kivo.Platform.Ui;

/// <summary>
/// A TrueType font (or the built-in fallback): metrics and glyph atlases rasterised per pixel size.
/// A pixel size is the em size in pixels. Metrics measure in pixels at that size; y grows downward
/// from the baseline in glyph offsets.
/// </summary>
public sealed class Font
{
    /// <summary>A font larger than this is not one the game would use.</summary>
    public const long MaxFileBytes = 64L << 20;

    private readonly stbtt_fontinfo? info;
    private readonly TrueTypeFile? file;
    // Fonts are shared (the fallback by everyone); glyph caches and atlases change under this lock.
    internal readonly object Sync = new();
    private readonly Dictionary<int, GlyphAtlas> atlases = new();
    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly Dictionary<int, int> advanceUnits = new();
    private readonly float unitsPerPixelEm; // font units -> pixels at an em of 1 pixel
    private readonly int ascentUnits, descentUnits, lineGapUnits;

    private Font(string name, byte[]? ttf, TrueTypeFile? file, stbtt_fontinfo? info)
    {
        Name = name;
        Data = ttf;
        this.file = file;
        this.info = info;
        if (file != null)
        {
            unitsPerPixelEm = 1f / file.UnitsPerEm;
            ascentUnits = file.Ascent;
            descentUnits = -file.Descent; // stored as a positive distance below the baseline
            lineGapUnits = file.LineGap;
        }
        else
        {
            unitsPerPixelEm = 1f / FallbackGlyphs.UnitsPerEm;
            ascentUnits = FallbackGlyphs.Ascent;
            descentUnits = FallbackGlyphs.Descent;
            lineGapUnits = FallbackGlyphs.LineGap;
        }
    }

    /// <summary>The name it was loaded under.</summary>
    public string Name { get; }
    internal byte[]? Data { get; }

    /// <summary>True for the built-in fallback used when no TTF was found.</summary>
    public bool IsFallback => info == null;

    /// <summary>Glyph atlases built so far (one per pixel size).</summary>
    public int AtlasCount => atlases.Count;

    /// <summary>
    /// Parses a TrueType font (a collection's first face); throws <see cref="ArgumentException"/>
    /// when the data is not one, or is damaged anywhere the rasteriser would read.
    /// </summary>
    public static Font FromTtf(string name, byte[] ttf)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        // Everything the rasteriser follows is checked first: it reads offsets without bounds.
        var file = TrueTypeFile.Parse(ttf, out var problem)
            ?? throw new ArgumentException($"not a usable TrueType font: {problem}");
        var fi = CreateFont(ttf, file.FontStart)
            ?? throw new ArgumentException("not a usable TrueType font");
        return new Font(name, ttf, file, fi);
    }

    /// <summary>
    /// Reads a font file: a regular file (a FIFO or a device is never opened) of at most
    /// <see cref="MaxFileBytes"/>, checked by <see cref="FromTtf"/>. Throws
    /// <see cref="IOException"/> or <see cref="ArgumentException"/> saying what is wrong.
    /// </summary>
    public static Font FromFile(string path)
    {
        var kind = FileSystemCalls.KindOf(path, followLinks: true);
        if (kind != FileKind.Regular)
            throw new IOException(kind switch
            {
                FileKind.Missing => "no such file",
                FileKind.DanglingLink => $"it is {AtomicFile.Describe(kind)}",
                _ => $"it is {AtomicFile.Describe(kind)}, not a file",
            });
        // Opened so that a FIFO put there since the look above cannot block.
        using var stream = FileSystemCalls.OpenRegularForRead(path);
        if (stream.Length > MaxFileBytes) throw new IOException($"larger than {MaxFileBytes >> 20} MiB");
        var bytes = new byte[stream.Length];
        var n = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return FromTtf(Path.GetFileNameWithoutExtension(path), n == bytes.Length ? bytes : bytes[..n]);
    }

    /// <summary>
    /// The first of <paramref name="candidates"/> that reads as a usable font, or the built-in one.
    /// <paramref name="note"/> is one line on what was passed over (null when the first one served).
    /// </summary>
    public static Font FirstUsable(IEnumerable<string> candidates, out string? note)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        var rejected = new List<string>();
        foreach (var path in candidates)
        {
            try
            {
                var font = FromFile(path);
                note = rejected.Count == 0 ? null : $"cannot use the font {string.Join("; ", rejected)}; text uses {Printable.Escape(path)}";
                return font;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                rejected.Add($"{Printable.Escape(path)} ({Printable.Escape(e.Message)})");
            }
        }
        note = rejected.Count == 0
            ? "no TrueType font found on this system (install a sans-serif TTF such as fonts-dejavu-core); text uses the built-in fallback"
            : $"cannot use the font {string.Join("; ", rejected)}; text uses the built-in fallback";
        return Fallback();
    }

    private static Font? fallback;

    /// <summary>The built-in blocky font drawn by our own code, so text shows without any TTF.</summary>
    public static Font Fallback() => LazyInitializer.EnsureInitialized(ref fallback, NewFallback);

    /// <summary>A private instance of the built-in font (its own atlases).</summary>
    internal static Font NewFallback() => new("fallback", null, null, null);

    /// <summary>The system's sans-serif font, or the fallback when none can be read (<paramref name="warn"/> hears why).</summary>
    public static Font LoadDefault(Action<string>? warn = null)
    {
        var font = FirstUsable(SystemFontCandidates(), out var note);
        if (note != null) warn?.Invoke(note);
        return font;
    }

    // ---- finding a font ----

    private static readonly string[] WellKnownFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/droid/DroidSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
        "/System/Library/Fonts/SFNS.ttf",
    };

    /// <summary>Finds a sans-serif TTF on this system (fontconfig, then well-known paths), or null.</summary>
    public static string? FindSystemFont() => SystemFontCandidates().FirstOrDefault();

    /// <summary>The sans-serif TTFs of this system that exist, best first: fontconfig's choice, then well-known paths.</summary>
    public static IEnumerable<string> SystemFontCandidates()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            var matched = AskFontconfig();
            if (matched != null && seen.Add(matched)) yield return matched;
        }
        else
        {
            var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            foreach (var f in new[] { "segoeui.ttf", "arial.ttf" })
            {
                var p = Path.Combine(dir, f);
                if (File.Exists(p) && seen.Add(p)) yield return p;
            }
        }
        foreach (var p in WellKnownFonts)
            if (File.Exists(p) && seen.Add(p)) yield return p;
    }

    private static string? AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans-serif");
            using var proc = Process.Start(psi);
            if (proc == null) return null;
            var output = proc.StandardOutput.ReadToEndAsync();
            if (!proc.WaitForExit(1500))
            {
                try { proc.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (!output.TryJoin(TimeSpan.FromMilliseconds(500), out var said)) return null;
            var path = said.Trim();
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return path.Length > 0 && ext is ".ttf" or ".otf" or ".ttc" && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig here
        }
    }

    // ---- metrics (pixels at a pixel size) ----

    private float Scale(float pixelSize) => pixelSize * unitsPerPixelEm;

    /// <summary>Height above the baseline.</summary>
    public float Ascent(float pixelSize) => ascentUnits * Scale(pixelSize);

    /// <summary>Depth below the baseline (positive).</summary>
    public float Descent(float pixelSize) => descentUnits * Scale(pixelSize);

    /// <summary>Extra room between lines at <paramref name="pixelSize"/>, in pixels.</summary>
    public float LineGap(float pixelSize) => lineGapUnits * Scale(pixelSize);

    /// <summary>Distance between baselines at a pixel size.</summary>
    public float LineHeight(float pixelSize) => (ascentUnits + descentUnits + lineGapUnits) * Scale(pixelSize);

    /// <summary>How far the pen moves after this character.</summary>
    public float Advance(char c, float pixelSize) => AdvanceUnits(c) * Scale(pixelSize);

    /// <summary>Extra pen movement between two neighbouring characters (usually negative or zero).</summary>
    public float Kerning(char left, char right, float pixelSize)
    {
        if (file == null) return 0;
        var k = file.Kerning(GlyphIndex(left), GlyphIndex(right));
        return k * Scale(pixelSize);
    }

    /// <summary>Width of a run of text at a pixel size (kerning included; one line).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            w += Advance(text[i], pixelSize);
            if (i > 0) w += Kerning(text[i - 1], text[i], pixelSize);
        }
        return w;
    }

    /// <summary>The font draws <paramref name="c"/> as itself rather than as a missing-glyph box (the built-in font has printable ASCII only).</summary>
    public bool HasGlyph(char c) => file == null ? c is >= ' ' and <= '~' : c == ' ' || GlyphIndex(c) != 0;

    private int GlyphIndex(char c)
    {
        if (file == null) return c;
        lock (Sync)
        {
            if (!glyphIndex.TryGetValue(c, out var g))
            {
                g = file.GlyphIndex(c);
                glyphIndex[c] = g;
            }
            return g;
        }
    }

    private int AdvanceUnits(char c)
    {
        if (file == null) return FallbackGlyphs.AdvanceUnits;
        lock (Sync)
        {
            if (!advanceUnits.TryGetValue(c, out var adv))
            {
                adv = file.Advance(GlyphIndex(c));
                advanceUnits[c] = adv;
            }
            return adv;
        }
    }

    // ---- glyphs ----

    /// <summary>The atlas of this font at an integer pixel size, built on first use.</summary>
    public GlyphAtlas GetAtlas(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 1024);
        lock (Sync)
        {
            if (!atlases.TryGetValue(pixelSize, out var atlas))
            {
                atlas = new GlyphAtlas(this, pixelSize);
                atlases[pixelSize] = atlas;
            }
            atlas.Used = true;
            return atlas;
        }
    }

    /// <summary>The pixel sizes that have an atlas now.</summary>
    internal int[] AtlasSizes()
    {
        lock (Sync) return atlases.Keys.ToArray();
    }

    /// <summary>Drops the atlases of every pixel size but <paramref name="keep"/> (those made for a one-off drawing).</summary>
    internal void DropAtlasesBut(int[] keep)
    {
        lock (Sync)
        {
            foreach (var size in atlases.Keys)
                if (Array.IndexOf(keep, size) < 0) atlases.Remove(size);
        }
    }

    /// <summary>
    /// Drops the atlases not laid out or drawn since the last sweep (text of a window size no longer
    /// shown), so that memory does not grow with every size the window has had; a dropped size is
    /// rasterised again if it comes back. Returns how many were dropped.
    /// </summary>
    public int SweepAtlases()
    {
        lock (Sync)
        {
            var dropped = 0;
            foreach (var (size, atlas) in atlases)
            {
                if (atlas.Used) atlas.Used = false;
                else if (atlases.Remove(size)) dropped++;
            }
            return dropped;
        }
    }

    /// <summary>Coverage bitmap of one glyph: size and offset of its top-left corner from the pen on the baseline.</summary>
    internal byte[] Rasterise(char c, int pixelSize, out int width, out int height, out int offsetX, out int offsetY)
    {
        if (info == null || file == null) return FallbackGlyphs.Rasterise(c, pixelSize, out width, out height, out offsetX, out offsetY);
        var scale = Scale(pixelSize);
        var g = GlyphIndex(c);
        int x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        // A glyph whose outline was not found whole inside the file is drawn empty.
        if (file.IsDrawable(g))
        {
            unsafe
            {
                stbtt_GetGlyphBitmapBox(info, g, scale, scale, &x0, &y0, &x1, &y1);
            }
        }
        // A box far larger than the em (a damaged bounding box) is not worth a bitmap.
        var most = 4 * pixelSize + 16;
        width = Math.Max(0, x1 - x0);
        height = Math.Max(0, y1 - y0);
        if (width > most || height > most) width = height = 0;
        offsetX = x0;
        offsetY = y0;
        var bitmap = new byte[width * height];
        if (width > 0 && height > 0)
        {
            unsafe
            {
                fixed (byte* p = bitmap) stbtt_MakeGlyphBitmap(info, p, width, height, width, scale, scale, g);
            }
        }
        return bitmap;
    }

    public override string ToString() => Name;
}
