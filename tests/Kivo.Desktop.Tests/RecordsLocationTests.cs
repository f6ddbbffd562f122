/*
 * Runs kivo as a child process for 30 frames, with HOME naming a folder that does not exist and
 * XDG_DATA_HOME unset, then checks its exit code, its message about the records and the files left
 * behind.
 */
using System.Diagnostics;
using Kivo.Desktop.Tests.Support;
using Kivo.Testing;

namespace Kivo.Desktop.Tests;

/// <summary>Where the records go when the user's folders cannot be used.</summary>
public sealed class RecordsLocationTests
{
    [Fact]
    public async Task WithAHomeThatIsNoFolderTheGameSaysSoOncePlaysAndWritesNothingUnderTheCurrentFolder()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "the XDG rules");
        using var x = XServer.Start();
        using var cwd = new TempDirectory("kivo-cwd-");
        var (file, args) = KivoApp.Command("--frames", "30");
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = cwd.Path,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("PULSE_SERVER");
        psi.Environment.Remove("XDG_DATA_HOME");
        // The missing home lies inside the working folder, so the recursive search at the end
        // covers both places a stray records file could land.
        psi.Environment["HOME"] = Path.Combine(cwd.Path, "no-such-home");
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        psi.Environment["DOTNET_CLI_HOME"] = cwd.Path;
        // Applied last, so the X server's variables win over inherited ones of the same name.
        foreach (var (k, v) in x.Env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while kivo runs: a full pipe nobody reads would block it, and the
        // wait for its exit would time out.
        var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        _ = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        Assert.True(p.WaitForExit(Tools.Patience), "kivo did not quit after its frames");

        Assert.Equal(0, p.ExitCode);
        var lines = (await stderr).Split('\n').Where(l => l.Contains("records", StringComparison.Ordinal)).ToArray();
        Assert.Equal($"kivo: no folder to keep the records in (HOME ({psi.Environment["HOME"]}) names no folder and XDG_DATA_HOME is not set); playing without saving them (--prefs FILE chooses a file)", Assert.Single(lines));
        // The sound library may make its own folder under HOME; no records were written anywhere.
        Assert.False(Directory.Exists(Path.Combine(cwd.Path, ".local")));
        Assert.Empty(Directory.GetFiles(cwd.Path, "*.json", SearchOption.AllDirectories));
    }
}
