using System.Numerics;
using Kivo.Platform.Recording;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>The replay file: what goes in comes out, and every damaged or foreign file is refused with a reason.</summary>
public sealed class InputRecordingTests
{
    private const int Rules = 3;

    private static byte[] Small()
    {
        var w = new InputRecording.Writer(64);
        w.Begin(Rules, 540, 960, 0x1234_5678_9ABC_DEF0UL, [1, 2, 3]);
        var f = new InputFrame { DeltaTime = 1f / 60f };
        f.Marks.Add(new FrameMark(1, BeforeFrame: true));
        w.Append(f);
        f.Clear();
        f.DeltaTime = 0.02f;
        f.Touches.Add(new Touch(0, TouchPhase.Moved, new Vector2(10.5f, 20.25f), new Vector2(-1, 2), 2));
        f.Keys = 1 << (int)Key.Left;
        f.Window = WindowEvents.FocusLost | WindowEvents.Minimized;
        f.Marks.Add(new FrameMark(2, BeforeFrame: false));
        w.Append(f);
        return w.Finish();
    }

    [Fact]
    public void What_is_written_reads_back_the_same()
    {
        var r = InputRecording.TryRead(Small(), Rules, out var problem);
        Assert.True(r != null, problem);
        Assert.Equal((540, 960, 0x1234_5678_9ABC_DEF0UL), (r.ScreenWidth, r.ScreenHeight, r.RandomState));
        Assert.Equal(new byte[] { 1, 2, 3 }, r.StartState);
        Assert.Equal(2, r.Frames.Count);
        Assert.Equal(new FrameMark(1, true), Assert.Single(r.Frames[0].Marks));
        var f = r.Frames[1];
        Assert.Equal(0.02f, f.DeltaTime);
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vector2(10.5f, 20.25f), new Vector2(-1, 2), 2), Assert.Single(f.Touches));
        Assert.Equal((ushort)(1 << (int)Key.Left), f.Keys);
        Assert.Equal(WindowEvents.FocusLost | WindowEvents.Minimized, f.Window);
        Assert.Equal(new FrameMark(2, false), Assert.Single(f.Marks));
    }

    [Fact]
    public void Every_truncation_and_every_flipped_byte_is_refused_without_a_throw()
    {
        var good = Small();
        for (var n = 0; n < good.Length; n++)
        {
            var cut = good.AsSpan(0, n).ToArray();
            Assert.Null(InputRecording.TryRead(cut, Rules, out var problem));
            Assert.True(problem is "is truncated" or "is not a replay", $"cut at {n}: {problem}");
        }
        for (var i = 0; i < good.Length; i++)
        {
            foreach (var bit in new byte[] { 0x01, 0x80 })
            {
                var flipped = (byte[])good.Clone();
                flipped[i] ^= bit;
                Assert.Null(InputRecording.TryRead(flipped, Rules, out var problem));
                Assert.False(string.IsNullOrEmpty(problem), $"byte {i}");
            }
        }
    }

    [Theory]
    [InlineData("future", "was made by a newer version of the game (format 2; this one reads format 1)")]
    [InlineData("rules", "was recorded with other rules of the game (rules 3; this build plays rules 4)")]
    [InlineData("garbage", "is not a replay")]
    [InlineData("empty", "is truncated")]
    [InlineData("extra", "is damaged (its checksum does not match)")]
    public void A_foreign_file_is_refused_with_what_is_wrong(string kind, string expected)
    {
        var bytes = Small();
        var rules = Rules;
        switch (kind)
        {
            case "future": bytes[8] = 2; break;
            case "rules": rules = 4; break;
            case "garbage": bytes = "{\"scores\": []}"u8.ToArray(); break;
            case "empty": bytes = []; break;
            case "extra": bytes = [.. bytes, 0]; break;
        }
        Assert.Null(InputRecording.TryRead(bytes, rules, out var problem));
        Assert.Equal(expected, problem);
    }
}
