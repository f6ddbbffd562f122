using System.Diagnostics;

namespace Kivo.Desktop.Tests.Support;

/// <summary>Finds the outside programs the desktop tests drive, and runs short ones.</summary>
public static class Tools
{
    /// <summary>
    /// How long any wait in these tests may take: only a fault should reach it. A busy machine can
    /// stall a child process for seconds, so the bound is far beyond what an idle one needs.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Polls <paramref name="probe"/> until it returns a value, for at most <see cref="Patience"/>;
    /// fails with <paramref name="what"/> and the probe's last complaint if it never does.
    /// </summary>
    public static T Until<T>(Func<(T? Value, string? Complaint)> probe, string what) where T : class
    {
        var until = DateTime.UtcNow + Patience;
        string? complaint = null;
        while (true)
        {
            (var value, complaint) = probe();
            if (value != null) return value;
            if (DateTime.UtcNow > until) break;
#pragma warning disable RS0030 // the poll's own pause: every wait on an event goes through here, with a deadline
            Thread.Sleep(50);
#pragma warning restore RS0030
        }
        Assert.Fail($"{what} within {Patience.TotalSeconds} s{(complaint == null ? "" : ": " + complaint)}");
        return null!;
    }
    /// <summary>Whether <see cref="RaisedPriority"/> can be asked for: only a privileged process may lower its niceness.</summary>
    public static bool MayRaisePriority => Environment.IsPrivilegedProcess && Find("nice") != null;

    /// <summary>The arguments of <c>nice</c> that run a program ahead of ordinary work.</summary>
    public static readonly string[] RaisedPriority = ["-n", "-10"];

    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Skips the test, naming what is missing, unless every program is installed.</summary>
    public static void Require(params string[] names)
    {
        var missing = names.Where(n => Find(n) == null).ToList();
        Assert.SkipWhen(missing.Count > 0,
            $"needs {string.Join(", ", missing)} on PATH (Debian: apt-get install xvfb xdotool imagemagick pulseaudio pulseaudio-utils); .ci/run installs them");
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Ends a child process this test started (and what it started), and lets it go.</summary>
    public static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    /// <summary>Runs a program to completion; fails the test if it takes longer than <paramref name="timeout"/> (<see cref="Patience"/> by default).</summary>
    public static Result Run(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null, TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {file}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Both pipes are read to their end once the process has exited (the parameterless wait below).
        if (!p.WaitForExit(timeout ?? Patience))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{file} {string.Join(' ', psi.ArgumentList)} did not finish");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>Runs a program that must succeed and returns its stdout.</summary>
    public static string Check(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null, TimeSpan? timeout = null)
    {
        var r = Run(file, args, env, timeout);
        if (r.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({r.ExitCode}): {r.Stderr.Trim()}");
        return r.Stdout;
    }
}
