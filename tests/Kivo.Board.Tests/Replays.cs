using System.Buffers.Binary;
using Kivo.Game;
using Kivo.Platform.Recording;
using Kivo.Testing;

namespace Kivo.Board.Tests;

/// <summary>Real replays, made by a scripted player on the headless game, once per test run.</summary>
internal static class Replays
{
    private static readonly Lazy<RecordedGame[]> Games = new(() =>
        [Play(seed: 11, bot: 5, target: 7), Play(seed: 12, bot: 6, target: 4), Play(seed: 13, bot: 7, target: 10)]);

    /// <summary>A few finished games of different scores.</summary>
    public static IReadOnlyList<RecordedGame> All => Games.Value;

    /// <summary>A game matching until <paramref name="target"/>, then missing; <paramref name="revive"/> continues it with a revive on the way.</summary>
    public static RecordedGame Play(int seed, int bot, int target, bool revive = false) =>
        revive ? ReplayBot.RecordGame(seed, bot, target, interruptAt: 1, interrupt: b => b.Revive()) : ReplayBot.RecordGame(seed, bot, target);
}

/// <summary>Changed copies of real replays, as a forger would make them.</summary>
internal static class Forgery
{
    /// <summary>The replay written again, under <paramref name="rules"/> and with only its first <paramref name="frames"/> frames.</summary>
    public static byte[] Rewrite(byte[] bytes, int? rules = null, int? frames = null)
    {
        var r = InputRecording.TryRead(bytes, GameRecorder.RulesVersion, out ReplayError error) ?? throw new ArgumentException(error.Message, nameof(bytes));
        var writer = new InputRecording.Writer();
        writer.Begin(rules ?? r.RulesVersion, r.FieldWidth, r.FieldHeight, r.RandomState, r.StartState);
        foreach (var f in r.DecodeFrames().Take(frames ?? r.FrameCount)) writer.Append(f);
        return writer.Finish() ?? throw new InvalidOperationException("the rewritten replay is past the reader's bounds");
    }

    /// <summary>The index of the frame in which the replay's game scored its last point.</summary>
    public static int LastMatchFrame(byte[] bytes)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        if (!h.RunUntil(() => !h.Refs.Splash.ActiveSelf && h.Refs.Home.ActiveSelf && !h.Refs.Ui.disableButtons, 10f))
            throw new TimeoutException("the home screen never came up");
        int frame = -1, last = -1, score = 0;
        h.Scene.Present += _ =>
        {
            if (!h.Refs.Recorder.Watching) return;
            frame++;
            if (h.Refs.Ui.GetScore() != score) (score, last) = (h.Refs.Ui.GetScore(), frame);
        };
        if (h.Refs.Recorder.Watch(bytes) is { } cannot) throw new ArgumentException(cannot, nameof(bytes));
        for (var i = 0; i < 100_000 && h.Refs.Recorder.Watching; i++) h.Step();
        return last;
    }

    /// <summary>Makes the length and checksum fields true to the bytes again, so a change reaches the frames.</summary>
    public static void FixChecksum(byte[] bytes)
    {
        if (bytes.Length < 18) return;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(10), (uint)(bytes.Length - 18));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.Of(bytes.AsSpan(0, bytes.Length - 4)));
    }

    /// <summary>A copy of <paramref name="bytes"/> with one to four random changes, its checksum made right again half the time.</summary>
    public static byte[] Mutate(byte[] bytes, Random rng)
    {
        var b = new List<byte>(bytes);
        for (var n = rng.Next(1, 5); n > 0; n--)
        {
            // Past the magic, so most copies still read as replays and reach the game.
            var at = rng.Next(8, b.Count);
            switch (rng.Next(6))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b[at] = (byte)rng.Next(256); break;
                case 2: b.Insert(at, (byte)rng.Next(256)); break;
                case 3: b.RemoveAt(at); break;
                case 4: b.RemoveRange(at, Math.Min(b.Count - at, rng.Next(1, 64))); break;
                default:
                    var len = Math.Min(b.Count - at, rng.Next(1, 32));
                    b.InsertRange(rng.Next(8, b.Count), b.GetRange(at, len));
                    break;
            }
            if (b.Count <= 8) break;
        }
        var copy = b.ToArray();
        if (rng.Next(2) == 0) FixChecksum(copy);
        return copy;
    }
}
