/*
 * Runs the board server as a child process so that tests can talk to it over HTTP. Start picks a
 * port, launches the dll with dotnet and polls the board list until it gets a 200, so a caller
 * holds only an instance that has already answered. Both output streams are gathered in one list
 * from then on, which Output joins for failure messages. Disposing the instance stops the process.
 */
using System.Diagnostics;
using System.Net;

namespace Kivo.Desktop.Tests.Support;

/// <summary>The real board server, <c>kivo-board</c>, on a loopback port with its SQLite file in a test's folder.</summary>
public sealed class BoardServer : IDisposable
{
    private readonly Process process;
    private readonly List<string> output = new();

    private BoardServer(Process process, Uri address)
    {
        this.process = process;
        Address = address;
        // The handlers run on background threads while a test may read Output, so both sides lock
        // the list. A null Data marks the end of the stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri Address { get; }

    public string Output
    {
        get { lock (output) return string.Join('\n', output); }
    }

    /// <summary>Starts the built kivo-board (skipping the test when it was not built) and waits until its board answers.</summary>
    public static BoardServer Start(string folder)
    {
        var dll = KivoApp.BoardServerDllPath;
        Assert.SkipWhen(dll == null, "the board server kivo-board is not built here (dotnet build Kivo.sln builds src/Kivo.Board)");
        var port = Kivo.Testing.FakeBoardServer.Unreachable().Port;
        var address = new Uri($"http://127.0.0.1:{port}/");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so a folder with spaces in its path
        // needs no quoting.
        foreach (var a in new[] { dll!, "--urls", $"http://127.0.0.1:{port}", "--database", Path.Combine(folder, "board.db") })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        var server = new BoardServer(Process.Start(psi) ?? throw new InvalidOperationException("cannot start kivo-board"), address);
        using var http = new HttpClient();
        Tools.Until<string>(() =>
        {
            // A dead server can never answer, so fail at once with its output.
            if (server.process.HasExited) Assert.Fail($"kivo-board exited ({server.process.ExitCode}) before it answered.\n{server.Output}");
            try
            {
                var r = http.GetAsync(new Uri(address, "v1/boards/all")).GetAwaiter().GetResult();
                return (r.StatusCode == HttpStatusCode.OK ? "up" : null, $"HTTP {(int)r.StatusCode}");
            }
            catch (HttpRequestException e)
            {
                // Connections are refused until the server listens; the null asks for another try
                // and the message says why.
                return (null, e.Message);
            }
        }, "kivo-board never answered its board");
        return server;
    }

    public void Dispose() => Tools.Stop(process);
}
