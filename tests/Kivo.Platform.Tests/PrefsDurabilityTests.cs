using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>
/// Kills a process that saves in a tight loop at random moments: the file it leaves must always
/// open cleanly and hold one whole generation of values, never a mix or a torn file.
/// </summary>
public class PrefsDurabilityTests
{
    /// <summary>
    /// An upper limit: the loop also ends once 18 s have passed, so a slow machine may do fewer.
    /// </summary>
    private const int Kills = 40;
    private const int KeysPerGeneration = 200;

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_the_old_or_the_new_file()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Process.Kill is not a hard kill there");
        using var dir = new TempDirectory();
        var path = dir.File("prefs.json");
        var random = new Random(1234);
        var lastGeneration = 0;
        var watch = Stopwatch.StartNew();

        for (var kill = 0; kill < Kills && watch.Elapsed < TimeSpan.FromSeconds(18); kill++)
        {
            using (var child = PrefsWriterChild.Start(path))
            {
                child.WaitForExit(random.Next(0, 20)); // let it write for a random while: the kill lands anywhere in a save
                child.Kill();
                child.WaitForExit();
            }

            var log = new DebugLog();
            var store = PreferenceStore.Open(path, log);
            Assert.Empty(log.Lines);
            var generation = store.GetInt(PrefsWriterChild.GenerationKey);
            Assert.True(generation >= lastGeneration, $"generation went back from {lastGeneration} to {generation}");
            Assert.Equal(KeysPerGeneration * 2 + 1, store.Keys.Count());
            PrefsWriterChild.AssertGeneration(store, generation);
            lastGeneration = generation;
            Assert.DoesNotContain(dir.Entries(), e => e.Contains(".bad-", StringComparison.Ordinal));
        }

        Assert.True(lastGeneration > Kills, $"only {lastGeneration} saves completed");
    }

    /// <summary>The child side: the test assembly run with an environment variable becomes the writer.</summary>
    internal static class PrefsWriterChild
    {
        public const string GenerationKey = "Generation";
        private const string PathVariable = "KIVO_TEST_PREFS_WRITER";
        /// <summary>
        /// Names are built once, so the writer's loop spends its time on setting and saving.
        /// </summary>
        private static readonly string[] IntKeys = Enumerable.Range(0, KeysPerGeneration).Select(i => "Int" + i).ToArray();
        private static readonly string[] FloatKeys = Enumerable.Range(0, KeysPerGeneration).Select(i => "Float" + i).ToArray();

#pragma warning disable CA2255 // the entry point of the child process, before the test runner's own
        [ModuleInitializer]
#pragma warning restore CA2255
        internal static void RunIfAsked()
        {
            // In a normal test run the variable is unset and this returns at once; otherwise the
            // method never returns, and the process ends by a kill or a failed save.
            var path = Environment.GetEnvironmentVariable(PathVariable);
            if (string.IsNullOrEmpty(path)) return;
            var store = PreferenceStore.Open(path, new DebugLog());
            var generation = store.GetInt(GenerationKey);
            SaveGeneration(store, ++generation);
            // The first save is slow (it compiles the writer); the kills aim at the steady loop.
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
            while (true) SaveGeneration(store, ++generation);
        }

        /// <summary>
        /// Derives every value from the generation, so that a mix of two saves shows. Generation 3
        /// gives Int8 = 3008 and Float8 = 4; as the index stays below 1000, int values of different
        /// generations never coincide. A failed save ends the process, and if it is the first one
        /// the parent sees its output close without "ready".
        /// </summary>
        private static void SaveGeneration(PreferenceStore store, int generation)
        {
            store.SetInt(GenerationKey, generation);
            for (var i = 0; i < KeysPerGeneration; i++)
            {
                store.SetInt(IntKeys[i], generation * 1000 + i);
                store.SetFloat(FloatKeys[i], generation + i / 8f);
            }
            if (!store.Save()) Environment.Exit(2);
        }

        /// <summary>
        /// Must repeat the formulas of SaveGeneration exactly; the floats are compared without
        /// tolerance because both sides compute the same expression.
        /// </summary>
        public static void AssertGeneration(PreferenceStore store, int generation)
        {
            for (var i = 0; i < KeysPerGeneration; i++)
            {
                Assert.Equal(generation * 1000 + i, store.GetInt(IntKeys[i]));
                Assert.Equal(generation + i / 8f, store.GetFloat(FloatKeys[i]));
            }
        }

        /// <summary>Starts the writer and returns once it has opened the store and begun saving.</summary>
        public static Process Start(string path)
        {
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(typeof(PrefsWriterChild).Assembly.Location);
            // A child killed mid-run cannot remove the runtime's diagnostic pipes from the temporary folder.
            start.Environment["DOTNET_EnableDiagnostics"] = "0";
            start.Environment[PathVariable] = path;
            var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the writer");
            child.ErrorDataReceived += static (_, _) => { };
            child.BeginErrorReadLine();
            var ready = child.StandardOutput.ReadLineAsync();
            if (!ready.TryJoin(TimeSpan.FromSeconds(120), out var said) || said != "ready")
            {
                child.Kill();
                throw new InvalidOperationException("the writer did not start");
            }
            return child;
        }

        /// <summary>
        /// Tries the host named by the environment, then the one found three levels above the
        /// running runtime's directory, and finally leaves "dotnet" to the search path.
        /// </summary>
        private static string DotnetHost()
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            // <root>/shared/Microsoft.NETCore.App/<version>/ -> <root>/dotnet
            var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
            var muxer = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
            return File.Exists(muxer) ? muxer : "dotnet";
        }
    }
}
