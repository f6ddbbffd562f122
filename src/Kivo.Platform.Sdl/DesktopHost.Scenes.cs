using Kivo.Platform.Social;
using Kivo.Platform.Ui;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

// The scene the window runs: made here or beforehand on another thread, then adopted; and its font.
public sealed partial class DesktopHost
{
    /// <summary>
    /// Makes a scene sized to the play field, with the records at <paramref name="prefsPath"/> (what
    /// goes wrong with them said on the diagnostics, stderr), the debug log on stdout and a system
    /// font. The builder fills it.
    /// </summary>
    /// <param name="font">A font loaded beforehand (none: the system's sans-serif is looked up now).</param>
    public Scene CreateScene(string? prefsPath, int seed, Font? font = null) =>
        Adopt(NewScene(prefsPath, seed, font ?? LoadDefaultFont(options.Diagnostics), Field.Width, Field.Height, options.Diagnostics, Console.Out.WriteLine));

    /// <summary>
    /// Makes a scene of <paramref name="width"/> × <paramref name="height"/> pixels before there is a
    /// window (on any thread, so the game can be built while the window opens), with the records at
    /// <paramref name="prefsPath"/>. <see cref="Adopt"/> ties it to the window.
    /// </summary>
    /// <param name="debugLog">Where the debug log's lines go besides memory, or null for nowhere.</param>
    public static Scene NewScene(string? prefsPath, int seed, Font font, int width, int height, TextWriter diagnostics, Action<string>? debugLog)
    {
        var log = new DebugLog { Sink = debugLog };
        var problems = new DebugLog { Sink = line => diagnostics.WriteLine("kivo: " + line) };
        // No file: the records live in memory only, and so does the board beside them.
        var prefs = prefsPath == null ? PreferenceStore.InMemory(problems) : PreferenceStore.Open(prefsPath, problems);
        return new Scene(new ScreenInfo(width, height), prefs, log, seed) { DefaultFont = font, Diagnostics = problems };
    }

    /// <summary>
    /// Gives a scene made by <see cref="NewScene"/> this window's services and pixel density; when
    /// the field turned out another size than the scene was built for, the scene is told it resized.
    /// </summary>
    /// <param name="keepNothing">Nothing the scene does is written: the records it read stay in memory, and so does the board.</param>
    public unsafe Scene Adopt(Scene s, bool keepNothing = false)
    {
        if (keepNothing)
        {
            placement.Keep = false;
            s.Prefs = s.Prefs.CopyInMemory();
            Platform.Local = new LocalSocialService();
        }
        else
        {
            // The board and the kept games live beside the records, so --prefs moves them too; what goes
            // wrong with them is said on stderr, as for the records.
            var diagnostics = options.Diagnostics;
            Platform.Local = new LocalSocialService(s.Prefs.Path == null ? null : Path.GetDirectoryName(s.Prefs.Path),
                new DebugLog { Sink = line => diagnostics.WriteLine("kivo: " + line) });
        }
        s.Host = Platform;
        s.Screen.PixelDensity = SDL_GetWindowPixelDensity(window);
        if (s.Screen.Width != Field.Width || s.Screen.Height != Field.Height)
        {
            s.Screen.Resize(Field.Width, Field.Height);
            s.Input.Enqueue(new InputEvent(InputEventKind.Resized));
        }
        return s;
    }

    /// <summary>
    /// Gives the window its icon: square straight-alpha RGBA pictures, one per size. A refusal is said
    /// once on the diagnostics; the window works on without.
    /// </summary>
    public unsafe void SetIcon(IReadOnlyList<(int Size, byte[] Rgba)> images)
    {
        if (!DesktopIdentity.SetIcon(window, images, out var problem))
            options.Diagnostics.WriteLine($"kivo: the window keeps no icon ({Printable.Escape(problem)})");
    }

    /// <summary>The fonts to try in turn: the one KIVO_FONT names alone, else the system's sans-serif TTFs.</summary>
    public static IEnumerable<string> FontCandidates()
    {
        var chosen = Environment.GetEnvironmentVariable("KIVO_FONT");
        return string.IsNullOrEmpty(chosen) ? Font.SystemFontCandidates() : [chosen];
    }

    /// <summary>
    /// The first usable font of <see cref="FontCandidates"/>, else the built-in fallback; one line on
    /// <paramref name="diagnostics"/> when a candidate was passed over or none was found.
    /// </summary>
    public static Font LoadDefaultFont(TextWriter diagnostics)
    {
        ArgumentNullException.ThrowIfNull(diagnostics);
        var font = Font.FirstUsable(FontCandidates(), out var note);
        if (note != null) diagnostics.WriteLine("kivo: " + note);
        return font;
    }
}
