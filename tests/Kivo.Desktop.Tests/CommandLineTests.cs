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
    [InlineData("--frame-log")]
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
}
