using System.Text.Json;

namespace Kivo.Platform.Sdl;

/// <summary>The window as it was left: its size in points out of fullscreen, whether it was fullscreen, and the display it was on.</summary>
public readonly record struct WindowState(int Width, int Height, bool Fullscreen, string? Display);

/// <summary>
/// The small file beside the records that keeps <see cref="WindowState"/> between launches, written
/// <c>{"Width":540,"Height":960,"Fullscreen":false,"Display":"DELL U2415"}</c> and saved whole or not
/// at all, like the records. It is a convenience: a file that cannot be read is passed over (the
/// caller says so) and replaced at the next save.
/// </summary>
public static class WindowMemory
{
    /// <summary>The file's name, beside the records.</summary>
    public const string FileName = "window.json";

    /// <summary>A file larger than this is not a window file.</summary>
    public const long MaxFileBytes = 4096;

    private const int MaxDisplayName = 256;

    /// <summary>
    /// What the file at <paramref name="path"/> keeps, or null: with <paramref name="problem"/> null
    /// when there is no file, else saying what is wrong with it.
    /// </summary>
    public static WindowState? Read(string path, out string? problem)
    {
        problem = null;
        var kind = FileSystemCalls.KindOf(path, followLinks: true);
        if (kind == FileKind.Missing) return null;
        // A FIFO would block the start; a directory is not ours to read.
        if (kind != FileKind.Regular)
        {
            problem = "is " + AtomicFile.Describe(kind);
            return null;
        }
        byte[]? bytes;
        try
        {
            bytes = AtomicFile.ReadSmall(path, MaxFileBytes);
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            problem = "cannot be read (" + e.Message + ")";
            return null;
        }
        if (bytes == null)
        {
            problem = "is too large";
            return null;
        }
        var state = Parse(bytes);
        if (state == null) problem = "is not a window file";
        return state;
    }

    /// <summary>The state in <paramref name="json"/>, or null unless it holds a size within the window's limits.</summary>
    public static WindowState? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!Int(root, "Width", out var width) || !Int(root, "Height", out var height)) return null;
            if (width is < DesktopOptions.SmallestSide or > DesktopOptions.LargestSide || height is < DesktopOptions.SmallestSide or > DesktopOptions.LargestSide) return null;
            var fullscreen = root.TryGetProperty("Fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            string? display = null;
            if (root.TryGetProperty("Display", out var d) && d.ValueKind == JsonValueKind.String)
            {
                display = d.GetString();
                if (display is { Length: > MaxDisplayName }) display = null;
            }
            return new WindowState(width, height, fullscreen, display);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Int(JsonElement o, string name, out int value)
    {
        value = 0;
        return o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>The file's contents for <paramref name="state"/>.</summary>
    public static byte[] Serialize(WindowState state)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("Width", state.Width);
            w.WriteNumber("Height", state.Height);
            w.WriteBoolean("Fullscreen", state.Fullscreen);
            if (state.Display != null) w.WriteString("Display", state.Display);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Saves <paramref name="state"/> at <paramref name="path"/>; false, with the reason, when it cannot.</summary>
    public static bool Write(string path, WindowState state, out string? problem)
    {
        problem = null;
        try
        {
            AtomicFile.Write(path, Serialize(state));
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// A window size kept within reach: no smaller than the minimum, no larger than the display's
    /// usable area (the minimum wins where a display is smaller still).
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int minWidth, int minHeight, int maxWidth, int maxHeight) =>
        (Math.Clamp(width, minWidth, Math.Max(minWidth, maxWidth)), Math.Clamp(height, minHeight, Math.Max(minHeight, maxHeight)));

    /// <summary>
    /// The smallest window, in points, whose play field is <paramref name="fieldHeight"/> tall, held
    /// to a display of <paramref name="displayHeight"/> (0: unknown): a minimum the display cannot
    /// show would leave the window's bottom out of reach.
    /// </summary>
    public static (int Width, int Height) Minimum(int fieldHeight, int displayHeight)
    {
        var h = displayHeight > 0 ? Math.Min(fieldHeight, displayHeight) : fieldHeight;
        h = Math.Max(h, DesktopOptions.SmallestSide);
        var w = Math.Max(DesktopOptions.SmallestSide, (h * Letterbox.AspectWidth + Letterbox.AspectHeight - 1) / Letterbox.AspectHeight);
        return (w, h);
    }
}
