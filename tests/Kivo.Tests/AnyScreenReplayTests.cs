using Kivo.Game;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>
/// A replay holds the field it was played in: a game played with the window resized at random
/// frames, at 60 or 144 frames a second or an uneven pace, plays back frame by frame the same in
/// fields of other sizes, at other paces, while the watcher resizes the window too.
/// </summary>
public sealed class AnyScreenReplayTests
{
    private static readonly Func<Random, float>[] Paces =
    [
        static _ => 1f / 60f,
        static _ => 1f / 144f,
        static r => (float)(1.0 / (40 + r.Next(110))),
    ];

    public static TheoryData<int> Games()
    {
        var d = new TheoryData<int>();
        for (var g = 0; g < 21; g++) d.Add(g);
        return d;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_game_plays_back_the_same_in_any_field_at_any_pace(int game)
    {
        var sizes = ReplayBot.Sizes;
        var size = sizes[game % sizes.Length];
        byte[] recording;
        List<string> original;
        using (var h = ReplayBot.AtHome(seed: 100 + game, size.W, size.H))
        {
            var bot = new ReplayBot(h, seed: game) { Pace = Paces[game % 3], ResizeChance = 1 / 250.0, AllZones = true, Eager = true };
            var start = bot.Trace.Count;
            h.Button("Home/Play").Click();
            // A resize in the countdown, before the first pair, and more at random frames after.
            bot.Step();
            ReplayBot.Resize(h, sizes[(game + 3) % sizes.Length]);
            (int, Action<ReplayBot>)[] interrupts = (game % 4) switch
            {
                0 => [(2, b => b.PauseAndResume())],
                1 => [(2, b => b.Revive())],
                2 => [(1, b => b.PauseAndResume()), (3, b => b.Revive())],
                _ => [],
            };
            bot.PlayToGameOver(target: 4 + game % 7, interrupts);
            recording = h.Host.Local.Recording(h.Host.Local.LastGameId!)!;
            original = ReplayBot.RecordedPart(bot.Trace, start, recording);
        }
        Assert.Contains(original, f => f.StartsWith('P') && !f.Contains("score=0", StringComparison.Ordinal));

        for (var k = 1; k <= 3; k++)
        {
            var other = sizes[(game + 2 * k) % sizes.Length];
            var replayed = PlayBack(recording, other, Paces[(game + k) % 3], seed: 1000 * k + game);
            Assert.True(replayed.Count >= original.Count, $"{replayed.Count} frames played back of {original.Count}");
            for (var i = 0; i < original.Count; i++)
                Assert.True(original[i] == replayed[i], $"game {game}, playback {k} in {other.W}x{other.H}, frame {i}: played {original[i]}, replayed {replayed[i]}");
        }
    }

    /// <summary>The frames of a replay watched in a field of <paramref name="size"/>, stepped at <paramref name="pace"/>, with the window resized now and then.</summary>
    private static List<string> PlayBack(byte[] recording, (int W, int H) size, Func<Random, float> pace, int seed)
    {
        using var h = ReplayBot.AtHome(seed, size.W, size.H);
        var frames = new List<string>();
        h.Scene.Present += _ => { if (h.Refs.Recorder.Watching) frames.Add(ReplayBot.Snapshot(h)); };
        Assert.Null(h.Refs.Recorder.Watch(recording));
        var rng = new Random(seed);
        for (var i = 0; i < 200_000 && h.Refs.Recorder.Watching; i++)
        {
            if (rng.Next(300) == 0) ReplayBot.Resize(h, ReplayBot.Sizes[rng.Next(ReplayBot.Sizes.Length)]);
            h.Scene.Step(pace(rng));
        }
        Assert.False(h.Refs.Recorder.Watching, "the replay never ended");
        return frames;
    }
}
