using System.Diagnostics;
using Kivo.Platform;

namespace Kivo.Desktop.Tests.Support;

/// <summary>
/// A private Xvfb on a display number it picks itself (-displayfd), ready for clients once
/// <see cref="Start"/> returns, gone when disposed.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly Process process;

    private XServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    /// <summary>":N".</summary>
    public string Display { get; }

    public IDictionary<string, string?> Env => new Dictionary<string, string?> { ["DISPLAY"] = Display };

    /// <summary>Runs xdotool against this display; returns its stdout.</summary>
    public string Xdotool(params string[] args) => Tools.Check(Tools.Find("xdotool")!, args, Env);

    /// <summary>Starts a server with one screen, by default tall enough for a 1080 x 1920 window.</summary>
    public static XServer Start(int depth = 24, int width = 1280, int height = 2200)
    {
        Tools.Require("Xvfb", "xdotool", "import", "convert");
        var psi = new ProcessStartInfo(Tools.Find("Xvfb")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No TCP, so nothing outside the machine can connect.
        // By default the server resets whenever its last client leaves, and a client that connects
        // during the reset is turned away: the tests' short xdotool calls would race kivo's start.
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", $"{width}x{height}x{depth}", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start Xvfb");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.TryJoin(Tools.Patience, out var display) || string.IsNullOrWhiteSpace(display))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        var x = new XServer(p, ":" + display.Trim());
        try
        {
            x.WaitUntilClientsConnect();
        }
        catch
        {
            x.Dispose();
            throw;
        }
        return x;
    }

    /// <summary>The display number is told once the server listens; a client's round trip shows it answers.</summary>
    private void WaitUntilClientsConnect()
    {
        var xdotool = Tools.Find("xdotool")!;
        Tools.Until<string>(() =>
        {
            if (process.HasExited) throw new InvalidOperationException($"Xvfb on {Display} exited ({process.ExitCode})");
            var r = Tools.Run(xdotool, ["getdisplaygeometry"], Env);
            return r.ExitCode == 0 ? (r.Stdout, null) : (null, r.Stderr.Trim());
        }, $"no client could connect to Xvfb on {Display}");
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
