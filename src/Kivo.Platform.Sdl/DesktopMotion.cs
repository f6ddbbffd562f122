using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Kivo.Platform.Sdl;

/// <summary>
/// Whether the desktop asks apps for less motion. SDL (3.5.0) has no such query, so each desktop is asked
/// its own way: Windows' client-area animation switch, macOS's "Reduce motion", GNOME's
/// enable-animations setting (through gsettings, on the desktops that XDG_CURRENT_DESKTOP names as
/// built on GNOME's settings) and KDE Plasma's animation speed of 0. Null where none of them says,
/// as on a bare X server, where no program is started at all. Ask SDL instead once it has a query.
/// </summary>
internal static partial class DesktopMotion
{
    private static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(1);

    // Desktops that keep their animation switch in GNOME's interface settings.
    private static readonly string[] GnomeFamily = ["GNOME", "UNITY", "CINNAMON", "BUDGIE", "PANTHEON", "POP", "UBUNTU"];

    /// <summary>Asks the desktop on a worker thread, so the window opens meanwhile.</summary>
    public static Task<bool?> QueryAsync() => Task.Run(Query);

    public static bool? Query()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Windows();
            if (OperatingSystem.IsMacOS())
                return Ask("defaults", "read", "com.apple.universalaccess", "reduceMotion") switch { "1" => true, "0" => false, _ => null };
            var desktop = (Environment.GetEnvironmentVariable("XDG_CURRENT_DESKTOP") ?? "").ToUpperInvariant();
            if (desktop.Contains("KDE", StringComparison.Ordinal)) return Kde();
            if (!GnomeFamily.Any(d => desktop.Contains(d, StringComparison.Ordinal))) return null;
            return Ask("gsettings", "get", "org.gnome.desktop.interface", "enable-animations") switch
            {
                "false" => true,
                "true" => false,
                _ => null,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    [SupportedOSPlatform("windows")]
    private static bool? Windows()
    {
        const uint GetClientAreaAnimation = 0x1042;
        return SystemParametersInfo(GetClientAreaAnimation, 0, out var on, 0) ? on == 0 : null;
    }

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    [SupportedOSPlatform("windows")]
    private static partial bool SystemParametersInfo(uint action, uint param, out int value, uint winIni);

    /// <summary>Plasma keeps its animation speed as AnimationDurationFactor in the [KDE] group of kdeglobals; 0 turns animations off.</summary>
    private static bool? Kde()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        var path = Path.Combine(config, "kdeglobals");
        // Read only when it is a regular file: a FIFO there must not block the start.
        var lines = AtomicFile.ReadSmallLines(path);
        if (lines == null) return null;
        var group = "";
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.StartsWith('[')) group = line;
            else if (group == "[KDE]" && line.StartsWith("AnimationDurationFactor=", StringComparison.Ordinal))
                return float.TryParse(line["AnimationDurationFactor=".Length..], System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var factor) ? factor == 0 : null;
        }
        return null;
    }

    /// <summary>The trimmed output of a program on the PATH, or null when it is not there, fails or takes too long.</summary>
    private static string? Ask(string program, params string[] args)
    {
        if (!OnPath(program)) return null;
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start);
        if (p == null) return null;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(AskTimeout))
        {
            p.Kill();
            return null;
        }
        return p.ExitCode == 0 && output.TryJoin(AskTimeout, out var text) ? text.Trim() : null;
    }

    private static bool OnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return false;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }
}
