using Kivo.Platform;
using Kivo.Platform.Sdl;
using Kivo.Platform.Social;

namespace Kivo;

/// <summary>The desktop's online board: beside the local service, with its settings and outbox in the records folder.</summary>
internal static class OnlineBoard
{
    /// <summary>
    /// Puts the online service in front of the window's local one, applying --board and --board-name
    /// (kept for the next runs). What happens to the games sent is said on stderr.
    /// </summary>
    public static OnlineSocialService Attach(DesktopHost host, Scene scene, LaunchOptions options)
    {
        var diagnostics = options.Desktop.Diagnostics;
        var log = new DebugLog { Sink = line => diagnostics.WriteLine("kivo: " + line) };
        var folder = Path.GetDirectoryName(scene.Prefs.Path);
        var settings = new BoardSettings(folder, log);
        if (options.BoardName != null && options.BoardName != settings.Name) settings.SetName(options.BoardName);
        if (options.BoardServer != null && (options.BoardServer != settings.Server || !settings.On)) settings.Choose(options.BoardServer);
        if (options.BoardOff && settings.On) settings.Turn(false);
        var online = new OnlineSocialService(host.Platform.Local, settings, new Outbox(folder, log), log);
        host.Platform.Social = online;
        host.Platform.Recordings = online;
        return online;
    }
}
