using System.Diagnostics;

namespace Kivo.Desktop.Tests.Support;

/// <summary>A private Xvfb on a display number it picks itself (-displayfd), gone when disposed.</summary>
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

    public static XServer Start(int depth = 24)
    {
        Tools.Require("Xvfb", "xdotool", "import", "convert");
        var psi = new ProcessStartInfo(Tools.Find("Xvfb")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Tall enough for a 1080 x 1920 window; no TCP, so nothing outside the machine can connect.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"1280x2200x{depth}", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start Xvfb");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        return new XServer(p, ":" + line.Result.Trim());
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
