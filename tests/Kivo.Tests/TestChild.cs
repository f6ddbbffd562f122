using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Kivo.Tests;

/// <summary>
/// This test assembly started again as a child process with a role in its environment: the child
/// does that one job (a soak run, a game that is killed while it saves) instead of running tests.
/// Children run side by side, and a child can be killed without taking the test run with it.
/// </summary>
internal static class TestChild
{
    private const string RoleVariable = "KIVO_TEST_CHILD";
    private const string ArgumentVariable = "KIVO_TEST_CHILD_ARG";

    private static readonly Dictionary<string, Func<string, int>> Roles = new()
    {
        ["soak"] = SoakTests.RunChild,
        ["saver"] = RecordsFaultTests.RunSaver,
        ["scorer"] = RecordsFaultTests.RunScorer,
    };

#pragma warning disable CA2255 // the child's work must start before the test framework does
    [ModuleInitializer]
    internal static void Dispatch()
    {
        var role = Environment.GetEnvironmentVariable(RoleVariable);
        if (string.IsNullOrEmpty(role) || !Roles.TryGetValue(role, out var run)) return;
        int code;
        try
        {
            code = run(Environment.GetEnvironmentVariable(ArgumentVariable) ?? "");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            code = 1;
        }
        Console.Out.Flush();
        Environment.Exit(code);
    }
#pragma warning restore CA2255

    /// <summary>Starts this assembly as a child in <paramref name="role"/>, with its output redirected.</summary>
    public static Process Start(string role, string argument)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(TestChild).Assembly.Location);
        // A child killed mid-run cannot remove the runtime's diagnostic pipes from the temporary folder.
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        info.Environment[RoleVariable] = role;
        info.Environment[ArgumentVariable] = argument;
        return Process.Start(info) ?? throw new InvalidOperationException("could not start a child process");
    }

    /// <summary>Runs a child to its end; its exit code and everything it wrote.</summary>
    public static async Task<(int Code, string Output)> RunAsync(string role, string argument, TimeSpan timeout)
    {
        using var p = Start(role, argument);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            return (-1, $"timed out after {timeout}\n{await stdout}{await stderr}");
        }
        return (p.ExitCode, await stdout + await stderr);
    }
}
