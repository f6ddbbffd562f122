using System.Diagnostics;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Kivo.Platform;

/// <summary>
/// A TrueType font (or the built-in fallback): metrics and glyph atlases rasterised per pixel size.
/// A pixel size is the em size in pixels. Metrics measure in pixels at that size; y grows downward
/// from the baseline in glyph offsets.
/// </summary>
public sealed class Font
{
    private readonly stbtt_fontinfo? info;
    // Fonts are shared (the fallback by everyone); glyph caches and atlases change under this lock.
    internal readonly object Sync = new();
    private readonly Dictionary<int, GlyphAtlas> atlases = new();
    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly Dictionary<int, int> advanceUnits = new();
    private readonly float unitsPerPixelEm; // font units -> pixels at an em of 1 pixel
    private readonly int ascentUnits, descentUnits, lineGapUnits;

    private Font(string name, byte[]? ttf, stbtt_fontinfo? info)
    {
        Name = name;
        Data = ttf;
        this.info = info;
        if (info != null)
        {
            unitsPerPixelEm = stbtt_ScaleForMappingEmToPixels(info, 1f);
            unsafe
            {
                int a, d, g;
                stbtt_GetFontVMetrics(info, &a, &d, &g);
                ascentUnits = a;
                descentUnits = -d; // stored as a positive distance below the baseline
                lineGapUnits = g;
            }
        }
        else
        {
            unitsPerPixelEm = 1f / FallbackGlyphs.UnitsPerEm;
            ascentUnits = FallbackGlyphs.Ascent;
            descentUnits = FallbackGlyphs.Descent;
            lineGapUnits = FallbackGlyphs.LineGap;
        }
    }

    public string Name { get; }
    internal byte[]? Data { get; }

    /// <summary>True for the built-in fallback used when no TTF was found.</summary>
    public bool IsFallback => info == null;

    /// <summary>Glyph atlases built so far (one per pixel size).</summary>
    public int AtlasCount => atlases.Count;

    /// <summary>Parses a TrueType/OpenType font (a collection's first face); throws when the data is not a font.</summary>
    public static Font FromTtf(string name, byte[] ttf)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        int offset;
        unsafe
        {
            fixed (byte* p = ttf) offset = ttf.Length >= 12 ? stbtt_GetFontOffsetForIndex(p, 0) : -1;
        }
        var fi = offset < 0 ? null : CreateFont(ttf, offset);
        if (fi == null) throw new ArgumentException($"'{name}' is not a TrueType font", nameof(ttf));
        return new Font(name, ttf, fi);
    }

    private static Font? fallback;

    /// <summary>The built-in blocky font drawn by our own code, so text shows without any TTF.</summary>
    public static Font Fallback() => LazyInitializer.EnsureInitialized(ref fallback, NewFallback);

    /// <summary>A private instance of the built-in font (its own atlases).</summary>
    internal static Font NewFallback() => new("fallback", null, null);

    /// <summary>The system's sans-serif font, or the fallback when none can be read (<paramref name="warn"/> hears why).</summary>
    public static Font LoadDefault(Action<string>? warn = null)
    {
        var path = FindSystemFont();
        if (path != null)
        {
            try
            {
                return FromTtf(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                warn?.Invoke($"Font {path} could not be read ({e.Message}); using the built-in font");
            }
        }
        else warn?.Invoke("No system font found; using the built-in font");
        return Fallback();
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
    public static string? FindSystemFont()
    {
        if (!OperatingSystem.IsWindows())
        {
            var matched = AskFontconfig();
            if (matched != null) return matched;
        }
        else
        {
            var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            foreach (var f in new[] { "segoeui.ttf", "arial.ttf" })
            {
                var p = Path.Combine(dir, f);
                if (File.Exists(p)) return p;
            }
        }
        foreach (var p in WellKnownFonts)
            if (File.Exists(p)) return p;
        return null;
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
            if (!output.Wait(500)) return null;
            var path = output.Result.Trim();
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

    public float LineGap(float pixelSize) => lineGapUnits * Scale(pixelSize);

    /// <summary>Distance between baselines at a pixel size.</summary>
    public float LineHeight(float pixelSize) => (ascentUnits + descentUnits + lineGapUnits) * Scale(pixelSize);

    /// <summary>How far the pen moves after this character.</summary>
    public float Advance(char c, float pixelSize) => AdvanceUnits(c) * Scale(pixelSize);

    /// <summary>Extra pen movement between two neighbouring characters (usually negative or zero).</summary>
    public float Kerning(char left, char right, float pixelSize)
    {
        if (info == null) return 0;
        var k = stbtt_GetGlyphKernAdvance(info, GlyphIndex(left), GlyphIndex(right));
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

    private int GlyphIndex(char c)
    {
        if (info == null) return c;
        lock (Sync)
        {
            if (!glyphIndex.TryGetValue(c, out var g))
            {
                g = stbtt_FindGlyphIndex(info, c);
                glyphIndex[c] = g;
            }
            return g;
        }
    }

    private int AdvanceUnits(char c)
    {
        if (info == null) return FallbackGlyphs.AdvanceUnits;
        lock (Sync)
        {
            if (!advanceUnits.TryGetValue(c, out var adv))
            {
                unsafe
                {
                    int a, lsb;
                    stbtt_GetGlyphHMetrics(info, GlyphIndex(c), &a, &lsb);
                    adv = a;
                }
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
            return atlas;
        }
    }

    /// <summary>Coverage bitmap of one glyph: size and offset of its top-left corner from the pen on the baseline.</summary>
    internal byte[] Rasterise(char c, int pixelSize, out int width, out int height, out int offsetX, out int offsetY)
    {
        if (info == null) return FallbackGlyphs.Rasterise(c, pixelSize, out width, out height, out offsetX, out offsetY);
        var scale = Scale(pixelSize);
        var g = GlyphIndex(c);
        int x0, y0, x1, y1;
        unsafe
        {
            stbtt_GetGlyphBitmapBox(info, g, scale, scale, &x0, &y0, &x1, &y1);
        }
        width = Math.Max(0, x1 - x0);
        height = Math.Max(0, y1 - y0);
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
