using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kivo.Desktop.Tests.Support;

/// <summary>The real <c>kivo</c>, built beside these tests, run as a child process with its output collected.</summary>
public sealed class KivoApp : IDisposable
{
    private readonly Process process;
    private readonly List<string> stdout = new();
    private readonly ConcurrentQueue<string> stderr = new();
    private readonly object gate = new();

    private KivoApp(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (gate)
            {
                stdout.Add(e.Data);
                Monitor.PulseAll(gate);
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) stderr.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Pid => process.Id;

    /// <summary>Where the build put kivo.dll (the same configuration as these tests).</summary>
    public static string DllPath => Built(Path.Combine("src", "Kivo"), "kivo.dll");

    /// <summary>Where the build put the demo's kivo-demo.dll.</summary>
    public static string DemoDllPath => Built(Path.Combine("samples", "Kivo.Demo"), "kivo-demo.dll");

    /// <summary>Where the build put the board server's kivo-board.dll, or null when it was not built.</summary>
    public static string? BoardServerDllPath => Built(Path.Combine("src", "Kivo.Board"), "kivo-board.dll") is { } p && File.Exists(p) ? p : null;

    private static string Built(string project, string dll)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var config = here.Parent?.Name ?? "Debug";
        for (var d = here; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Kivo.sln"))) continue;
            var built = Path.Combine(d.FullName, project, "bin", config, tfm, dll);
            if (File.Exists(built)) return built;
            break;
        }
        // Built into a different output tree: the copy next to the tests.
        return Path.Combine(AppContext.BaseDirectory, dll);
    }

    /// <summary>
    /// A published kivo to test instead of the built kivo.dll (KIVO_EXE, for example the native
    /// build from `dotnet publish src/Kivo -c Release -r linux-x64`), or null.
    /// </summary>
    public static string? PublishedPath => Environment.GetEnvironmentVariable("KIVO_EXE") is { Length: > 0 } exe ? Path.GetFullPath(exe) : null;

    /// <summary>The program and arguments that run the game (the published build when there is one) with <paramref name="args"/>.</summary>
    public static (string File, string[] Args) Command(params string[] args) =>
        PublishedPath is { } exe ? (exe, args) : ("dotnet", [DllPath, .. args]);

    /// <summary>Starts the game with <paramref name="args"/> and only the environment in <paramref name="envs"/>.</summary>
    public static KivoApp Start(IEnumerable<string> args, params IDictionary<string, string?>[] envs) =>
        Launch(PublishedPath ?? DllPath, args, envs);

    /// <summary>Starts the game as <see cref="Start"/> does, with its stdin open for <see cref="Send"/>.</summary>
    public static KivoApp StartWithInput(IEnumerable<string> args, params IDictionary<string, string?>[] envs) =>
        Launch(PublishedPath ?? DllPath, args, envs, input: true);

    /// <summary>Writes one line to the game's stdin (started with <see cref="StartWithInput"/>).</summary>
    public void Send(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>Starts the platform's demo scene, as <see cref="Start"/> starts the game.</summary>
    public static KivoApp StartDemo(IEnumerable<string> args, params IDictionary<string, string?>[] envs) =>
        Launch(DemoDllPath, args, envs);

    private static KivoApp Launch(string dll, IEnumerable<string> args, IDictionary<string, string?>[] envs, bool input = false)
    {
        // A dll runs on the SDK's runtime; a published build is its own executable.
        var isDll = dll.EndsWith(".dll", StringComparison.Ordinal);
        // A kivo that plays into a test's sound server gets ahead of the machine's other work
        // where the tests may ask for it: on a busy machine a starved audio stream has holes,
        // and those are the machine's, not the game's.
        var favoured = envs.Any(e => e.ContainsKey("PULSE_SERVER")) && Tools.MayRaisePriority;
        var program = isDll ? "dotnet" : dll;
        var psi = new ProcessStartInfo(favoured ? "nice" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input,
            UseShellExecute = false,
        };
        if (favoured)
        {
            foreach (var a in Tools.RaisedPriority) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(program);
        }
        if (isDll) psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Only what the test gives: no sound server or display of the machine leaks in.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("PULSE_SERVER");
        // A kivo killed at the end of a test cannot remove the runtime's diagnostic pipes.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var env in envs)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        return new KivoApp(Process.Start(psi) ?? throw new InvalidOperationException("cannot start kivo"));
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return stdout.ToList(); }
    }

    public string Stderr => string.Join('\n', stderr);

    /// <summary>Waits until stdout holds <paramref name="count"/> lines matching <paramref name="pattern"/>; returns them.</summary>
    public List<string> WaitForLines(string pattern, int count = 1)
    {
        var re = new Regex(pattern);
        List<string> found = [];
        WaitFor(lines => (found = lines.Where(l => re.IsMatch(l)).ToList()).Count >= count,
            () => $"expected {count} line(s) matching /{pattern}/, got {found.Count}");
        return found;
    }

    /// <summary>Waits, as new lines arrive, until <paramref name="done"/> holds for stdout so far.</summary>
    public void WaitFor(Func<List<string>, bool> done, Func<string> what)
    {
        var until = DateTime.UtcNow + Tools.Patience;
        lock (gate)
        {
            while (!done(stdout))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited)
                    Assert.Fail($"{what()}{(process.HasExited ? $" (kivo exited with {process.ExitCode})" : $" within {Tools.Patience.TotalSeconds} s")}.\nstdout:\n{string.Join('\n', stdout.TakeLast(60))}\nstderr:\n{Stderr}");
                // Woken by each new line; the timed wake-up only notices an exit.
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>The window titled "Kivo" on <paramref name="x"/>, once it is mapped.</summary>
    public string WaitForWindow(XServer x) =>
        Tools.Until<string>(() =>
        {
            if (process.HasExited) Assert.Fail($"kivo exited ({process.ExitCode}) before its window showed.\n{Stderr}");
            var r = Tools.Run(Tools.Find("xdotool")!, new[] { "search", "--onlyvisible", "--name", "^Kivo$" }, x.Env);
            var id = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            return (r.ExitCode == 0 ? id : null, Stderr);
        }, "no window titled Kivo");

    /// <summary>
    /// Gives the window the keyboard (there is no window manager to do it) and waits until kivo has
    /// been told: SDL reports a focus change a little after the X server makes it.
    /// </summary>
    public void Focus(XServer x, string window)
    {
        // With the focus on no window at all (after an unmap, say), xdotool fails to name it.
        var focused = Tools.Run(Tools.Find("xdotool")!, ["getwindowfocus"], x.Env);
        if (focused.ExitCode != 0 || focused.Stdout.Trim() != window) x.Xdotool("windowfocus", "--sync", window);
        WaitFor(lines => lines.LastOrDefault(l => l is "window FocusGained" or "window FocusLost") == "window FocusGained",
            () => "kivo was not told it has the focus");
    }

    public void Signal(string name) => Tools.Check("kill", new[] { "-" + name, process.Id.ToString() });

    /// <summary>Waits for the exit and returns its code.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(Tools.Patience))
            Assert.Fail($"kivo did not exit within {Tools.Patience.TotalSeconds} s");
        process.WaitForExit(); // drains the output
        return process.ExitCode;
    }

    public void Dispose() => Tools.Stop(process);
}
