using System.Globalization;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>
/// A million frames of a random player across many games, in four runs of a quarter million from
/// different seeds and starting records: nothing throws, the wheel stays whole and at home, the
/// score never falls, no game plays under another screen, and the records file the game saves
/// always reads back. The runs go side by side in child processes (the game keeps class-wide state,
/// so one process runs one game). To repeat one run alone:
/// KIVO_TEST_CHILD=soak KIVO_TEST_CHILD_ARG=2002,true,250000 dotnet exec tests/Kivo.Tests/bin/Debug/net10.0/Kivo.Tests.dll
/// </summary>
public sealed class SoakTests
{
    public const long FramesPerRun = 250_000;

    private static readonly (int Seed, bool Initialized)[] Runs =
    {
        (1001, false), // the first launch: the tutorial runs first
        (2002, true),
        (3003, true),
        (4004, false),
    };

    [Fact]
    public async Task A_random_player_never_breaks_the_game_in_a_million_frames()
    {
        var children = new List<Task<(int Code, string Output)>>();
        foreach (var (seed, initialized) in Runs)
        {
            var argument = string.Join(',', seed.ToString(CultureInfo.InvariantCulture), initialized ? "true" : "false",
                FramesPerRun.ToString(CultureInfo.InvariantCulture));
            children.Add(TestChild.RunAsync("soak", argument, TimeSpan.FromMinutes(10)));
        }
        var results = await Task.WhenAll(children);

        var output = TestContext.Current.TestOutputHelper;
        for (var i = 0; i < results.Length; i++)
        {
            output?.WriteLine($"seed {Runs[i].Seed}: {results[i].Output.Trim()}");
            Assert.True(results[i].Code == 0, $"soak seed {Runs[i].Seed} failed:\n{results[i].Output}");
        }
    }

    /// <summary>One run, in a child: "seed,initialized,frames".</summary>
    internal static int RunChild(string argument)
    {
        var parts = argument.Split(',');
        var seed = int.Parse(parts[0], CultureInfo.InvariantCulture);
        var initialized = parts[1] == "true";
        var frames = long.Parse(parts[2], CultureInfo.InvariantCulture);
        Run(seed, initialized, frames);
        return 0;
    }

    private static void Run(int seed, bool initialized, long frames)
    {
        using var h = new GameHarness(new HarnessOptions { Seed = seed, Initialized = initialized, PrefsInFile = true });
        var monkey = new Monkey(h, seed);
        var path = h.Prefs.Path!;
        monkey.Periodic = frame =>
        {
            if (frame % 10_000 == 0) RecordsReadBack(path, monkey);
        };

        monkey.Run(frames);
        RecordsReadBack(path, monkey);

        // The run really played: games began and ended, some scored, and the records were saved.
        if (monkey.GamesStarted < 10) monkey.Fail($"only {monkey.GamesStarted} games began");
        if (monkey.GamesOver < 10) monkey.Fail($"only {monkey.GamesOver} games ended");
        if (monkey.BestScore < 10) monkey.Fail($"the best score was {monkey.BestScore}");
        if (!File.Exists(path)) monkey.Fail("the records were never saved");
        if (!initialized && monkey.TutorialsSeen < 1) monkey.Fail("the first launch showed no tutorial");
        Console.WriteLine($"{frames} frames, {monkey.GamesStarted} games, {monkey.GamesOver} game-over screens, best {monkey.BestScore}, " +
            $"{monkey.TutorialsSeen} tutorials, {h.Time:0} s of game time");
    }

    /// <summary>A copy of the records file opens cleanly and holds the settings the game keeps.</summary>
    private static void RecordsReadBack(string path, Monkey monkey)
    {
        if (!File.Exists(path)) return;
        var dir = Directory.CreateTempSubdirectory("kivo-soak-");
        try
        {
            var copy = Path.Combine(dir.FullName, "prefs.json");
            File.Copy(path, copy);
            var log = new DebugLog();
            var store = PreferenceStore.Open(copy, log);
            if (log.Lines.Count > 0) monkey.Fail("the records file did not read back: " + log.Lines[0]);
            if (monkey.GamesOver == 0) return;
            foreach (var key in new[] { "Music", "Sound", "ColorBlind", "GameCount", "ProgressingThemeIndex" })
                if (!store.HasKey(key)) monkey.Fail($"the saved records lack \"{key}\"");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
