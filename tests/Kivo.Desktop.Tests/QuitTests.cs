using Kivo.Testing;
using System.Text.Json;
using Kivo.Desktop.Tests.Support;

namespace Kivo.Desktop.Tests;

/// <summary>Stopping kivo from outside saves the records and exits 0.</summary>
public sealed class QuitTests : IDisposable
{
    private readonly TempDirectory temp = new("kivo-quit-");

    public void Dispose()
    {
        temp.Dispose();
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void ASignalSavesTheRecordsAndExitsZero(string signal)
    {
        using var x = XServer.Start();
        var prefs = Path.Combine(temp.Path, "prefs.json");
        using var kivo = KivoApp.StartDemo(["--test-log", "--prefs", prefs], x.Env);
        var window = kivo.WaitForWindow(x);

        // The demo counts touches in the records; only the save on quit can hold the third.
        x.Xdotool("mousemove", "--window", window, "100", "800", "click", "--repeat", "3", "--delay", "600", "1");
        kivo.WaitForLines("^tone$", 3);
        kivo.Signal(signal);
        Assert.Equal(0, kivo.WaitForExit());

        using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(3, doc.RootElement.GetProperty("DemoTaps").GetProperty("int").GetInt32());
        Assert.DoesNotContain("Exception", kivo.Stderr);
    }
}
