using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// Checks the success flag of an SDL call: a failure is said once per call, with SDL's own
/// reason, and the flag is handed back so the caller can still react. The steady frame stays
/// allocation-free: nothing is built on success, and a failure already said costs a set lookup.
/// </summary>
internal static class SdlCheck
{
    private static readonly HashSet<string> Said = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();
    private static TextWriter diagnostics = Console.Error;

    /// <summary>Where failures are said; the desktop points it at its own diagnostics when it opens.</summary>
    public static TextWriter Diagnostics
    {
        get { lock (Gate) return diagnostics; }
        set { lock (Gate) diagnostics = value; }
    }

    /// <summary>Returns <paramref name="result"/>; when it is false, says once that <paramref name="call"/> failed and why.</summary>
    public static bool Ok(bool result, string call)
    {
        if (!result) Fail(call);
        return result;
    }

    private static void Fail(string call)
    {
        lock (Gate)
        {
            if (!Said.Add(call)) return;
            diagnostics.WriteLine($"kivo: {call} failed ({Printable.Escape(SDL_GetError() ?? "")}); said once");
        }
    }
}
