using Kivo.Desktop.Tests.Support;

namespace Kivo.Desktop.Tests;

/// <summary>The command line of the real kivo; none of these needs a display.</summary>
public sealed class CommandLineTests
{
    private static Tools.Result RunKivo(params string[] args) =>
        Tools.Run("dotnet", new[] { KivoApp.DllPath }.Concat(args),
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["PULSE_SERVER"] = null },
            TimeSpan.FromSeconds(30));

    [Fact]
    public void HelpDescribesTheOptionsAndExitsZero()
    {
        var r = RunKivo("--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var flag in new[] { "--prefs", "--size", "--fullscreen", "--seed", "--frames", "--screenshot" })
            Assert.Contains(flag, r.Stdout);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "big")]
    [InlineData("--size", "10x10")]
    [InlineData("--size")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--seed", "twelve")]
    [InlineData("--prefs")]
    [InlineData("--fullscreen=yes")]
    public void AWrongOptionSaysWhatIsWrongAndExitsTwo(params string[] args)
    {
        var r = RunKivo(args);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("kivo: ", r.Stderr);
        Assert.Contains(args[0].Split('=')[0], r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void WithoutADisplayOneClearLineAndExitOne()
    {
        var r = RunKivo("--prefs", Path.Combine(Path.GetTempPath(), $"kivo-nodisplay-{Guid.NewGuid():N}.json"));
        Assert.Equal(1, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("kivo: no display", lines[0]);
        Assert.DoesNotContain("Exception", r.Stderr);
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("fifo")]
    [InlineData("/dev/null")]
    public void ARecordsPathThatIsNotAFileIsRefusedBeforeAnythingMoves(string what)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix special files");
        var dir = Directory.CreateTempSubdirectory("kivo-prefs-path-").FullName;
        try
        {
            var path = what;
            if (what == "directory")
            {
                path = Path.Combine(dir, "records");
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "users-own.txt"), "keep me");
            }
            else if (what == "fifo")
            {
                path = Path.Combine(dir, "prefs.json");
                Assert.Equal(0, Tools.Run("mkfifo", [path], null, TimeSpan.FromSeconds(10)).ExitCode);
            }

            var r = RunKivo("--prefs", path); // a FIFO must not hang it

            Assert.Equal(2, r.ExitCode);
            Assert.StartsWith($"kivo: cannot keep the records in {path}: ", r.Stderr);
            Assert.Contains(what == "directory" ? "a directory" : "a FIFO, socket or device", r.Stderr);
            Assert.Equal(what == "directory" ? ["records"] : what == "fifo" ? ["prefs.json"] : [],
                Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
            if (what == "directory") Assert.Equal("keep me", File.ReadAllText(Path.Combine(path, "users-own.txt")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
