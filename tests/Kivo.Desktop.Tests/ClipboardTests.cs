using Kivo.Desktop.Tests.Support;
using Kivo.Testing;

namespace Kivo.Desktop.Tests;

/// <summary>After a Share the game owns the clipboard; what other programs do with it never ends the game.</summary>
public sealed class ClipboardTests : IDisposable
{
    private readonly TempDirectory temp = new("kivo-clip-");

    public void Dispose() => temp.Dispose();

    /// <summary>The X client of Support/clipclient.c, built here: "vanish" asks and destroys its window, "targets" asks and prints the answer.</summary>
    private string BuildClient()
    {
        Tools.Require("gcc");
        Assert.SkipWhen(!File.Exists("/usr/include/X11/Xlib.h"), "needs the Xlib headers (Debian: apt-get install libx11-dev)");
        var exe = Path.Combine(temp.Path, "clipclient");
        var built = Tools.Run("gcc", ["-O", "-o", exe, Path.Combine(AppContext.BaseDirectory, "Support", "clipclient.c"), "-lX11"]);
        Assert.True(built.ExitCode == 0, "the X client did not build: " + built.Stderr);
        return exe;
    }

    [Fact]
    public void ARequesterThatVanishesMidRequestLeavesTheGameRunningAndOwningTheClipboard()
    {
        var client = BuildClient();
        using var x = XServer.Start();
        var home = Directory.CreateDirectory(Path.Combine(temp.Path, "home")).FullName;
        var prefs = Path.Combine(temp.Path, "prefs.json");
        File.WriteAllText(prefs, """{ "Initialized": { "int": 1 } }""");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"), ["SDL_AUDIO_DRIVER"] = "dummy" };

        using var kivo = KivoApp.Start(["--test-log", "--seed", "11", "--prefs", prefs], x.Env, env);
        var p = Player.StartPlaying(x, kivo);
        p.Match();
        p.Miss();
        p.Click("GameOver/Share");
        p.Next("^share done after ");

        // Over and over, for the list of targets and for the picture: the game's answer to each
        // goes to a window that is already gone.
        for (var i = 0; i < 10; i++)
        {
            foreach (var target in new[] { "TARGETS", "image/png" })
            {
                var vanished = Tools.Run(client, ["vanish", target], x.Env);
                Assert.True(vanished.ExitCode == 0, $"request {i} for {target}: {vanished.Stderr} (the game: {kivo.Stderr})");
            }
        }
        // Answered only by a game that lived through the errors the answers above met.
        var asked = Tools.Run(client, ["targets"], x.Env);
        Assert.True(asked.ExitCode == 0, $"the clipboard did not answer (exit {asked.ExitCode}): {asked.Stderr}\n{kivo.Stderr}");
        Assert.Contains("image/png", asked.Stdout.Split('\n'));

        kivo.Signal("TERM");
        Assert.Equal(0, kivo.WaitForExit());
        Assert.DoesNotContain("X Error", kivo.Stderr);
    }
}
