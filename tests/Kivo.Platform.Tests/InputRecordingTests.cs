/*
 * Exercises the replay format from both ends: InputRecording.Writer produces files and
 * InputRecording.TryRead accepts them or returns null with a ReplayError. Small makes a valid
 * three-frame file through the real writer, which tests read back, cut, alter or take a header
 * from. Crafted writes the same layout by hand with a matching checksum, so a file can get past
 * that check and meet the limits behind it. A writer is used in the order Begin, Append for each
 * frame, Finish, and Begin starts it afresh.
 */
using System.Numerics;
using Kivo.Platform.Recording;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>The replay file: what goes in comes out, and every damaged, foreign or oversized file is refused with a reason.</summary>
public sealed class InputRecordingTests
{
    /// <summary>
    /// The expected messages spell this out as "rules 3" and "rules 4", so they must change along
    /// with it.
    /// </summary>
    private const int Rules = 3;

    private static byte[] Small()
    {
        var w = new InputRecording.Writer(64);
        w.Begin(Rules, 540, 960, 0x1234_5678_9ABC_DEF0UL, [1, 2, 3]);
        // One frame object serves all three appends, so Append has to take what it needs before
        // Clear empties the frame.
        var f = new InputFrame { DeltaTime = 1f / 60f, FieldWidth = 540, FieldHeight = 960 };
        f.Marks.Add(new FrameMark(1, BeforeFrame: true));
        w.Append(f);
        f.Clear();
        f.DeltaTime = 0.02f;
        f.Touches.Add(new Touch(0, TouchPhase.Moved, new Vector2(10.5f, 20.25f), new Vector2(-1, 2), 2));
        // Keys is a bit set: the key's enum value is the number of its bit.
        f.Keys = 1 << (int)Key.Left;
        f.Window = WindowEvents.FocusLost | WindowEvents.Resized;
        f.Marks.Add(new FrameMark(2, BeforeFrame: false));
        // Differs from the size given to Begin, so the read-back can tell a carried-over size from
        // the header's.
        f.FieldWidth = 300;
        f.FieldHeight = 533;
        w.Append(f);
        f.Clear();
        f.DeltaTime = 0.01f; // no field size: the last one holds
        w.Append(f);
        // Finish gives null for a recording past the limits; this one is well within them.
        return w.Finish()!;
    }

    /// <summary>
    /// The rules argument changes only what the reader plays by; the bytes keep the rules they were
    /// written with.
    /// </summary>
    private static InputRecording? Read(byte[] bytes, out ReplayError error, int rules = Rules) => InputRecording.TryRead(bytes, rules, out error);

    [Fact]
    public void What_is_written_reads_back_the_same_from_bytes_and_from_a_stream()
    {
        // Both ways in, an array and a stream, have to pass the same assertions.
        foreach (var r in new[] { Read(Small(), out var e1), InputRecording.TryRead(new MemoryStream(Small()), Rules, out var e2) })
        {
            Assert.NotNull(r);
            Assert.Equal((540, 960, 0x1234_5678_9ABC_DEF0UL), (r.FieldWidth, r.FieldHeight, r.RandomState));
            Assert.Equal(new byte[] { 1, 2, 3 }, r.StartState);
            Assert.Equal(3, r.FrameCount);
            // The length is the sum of the frames' time steps, here about 0.046667 s.
            Assert.Equal(1f / 60f + 0.02f + 0.01f, r.Seconds, 6);
            var frames = r.DecodeFrames();
            Assert.Equal(new FrameMark(1, true), Assert.Single(frames[0].Marks));
            Assert.Equal((540, 960), (frames[0].FieldWidth, frames[0].FieldHeight));
            var f = frames[1];
            Assert.Equal(0.02f, f.DeltaTime);
            Assert.Equal(new Touch(0, TouchPhase.Moved, new Vector2(10.5f, 20.25f), new Vector2(-1, 2), 2), Assert.Single(f.Touches));
            Assert.Equal((ushort)(1 << (int)Key.Left), f.Keys);
            Assert.Equal(WindowEvents.FocusLost | WindowEvents.Resized, f.Window);
            Assert.Equal(new FrameMark(2, false), Assert.Single(f.Marks));
            Assert.Equal((300, 533), (f.FieldWidth, f.FieldHeight));
            // The third frame was written without a size and gets 300 x 533 from the second, not
            // the header's 540 x 960.
            Assert.Equal((300, 533), (frames[2].FieldWidth, frames[2].FieldHeight));
        }
    }

    [Fact]
    public void Every_truncation_and_every_flipped_byte_is_refused_without_a_throw()
    {
        var good = Small();
        // Covers each length from the empty file up to one byte short of whole.
        for (var n = 0; n < good.Length; n++)
        {
            var cut = good.AsSpan(0, n).ToArray();
            Assert.Null(Read(cut, out var error));
            Assert.True(error.Problem is ReplayProblem.Truncated or ReplayProblem.NotAReplay, $"cut at {n}: {error}");
            Assert.Null(InputRecording.TryRead(new MemoryStream(cut), Rules, out var streamed));
            // A stream that ends early must be reported just as a short array is.
            Assert.Equal(error.Problem, streamed.Problem);
        }
        for (var i = 0; i < good.Length; i++)
        {
            // The lowest and the highest bit of each byte in turn, whether it lies in the header,
            // the body or the checksum itself.
            foreach (var bit in new byte[] { 0x01, 0x80 })
            {
                var flipped = (byte[])good.Clone();
                flipped[i] ^= bit;
                Assert.Null(Read(flipped, out var error));
                // Which problem is named depends on the byte hit, so only the presence of a reason
                // is checked.
                Assert.False(string.IsNullOrEmpty(error.Message), $"byte {i}");
            }
        }
    }

    [Theory]
    [InlineData("future", ReplayProblem.NewerFormat, "was made by a newer version of the game (format 3; this one reads format 2)")]
    [InlineData("rules", ReplayProblem.OtherRules, "was recorded with other rules of the game (rules 3; this build plays rules 4)")]
    [InlineData("garbage", ReplayProblem.NotAReplay, "is not a replay")]
    [InlineData("empty", ReplayProblem.Truncated, "is truncated")]
    [InlineData("extra", ReplayProblem.Damaged, "is damaged (its checksum does not match)")]
    public void A_foreign_file_is_refused_with_what_is_wrong(string kind, ReplayProblem problem, string expected)
    {
        var bytes = Small();
        var rules = Rules;
        switch (kind)
        {
            // The low byte of the format number, which follows the eight bytes of Magic. The
            // checksum is left stale, so the NewerFormat answer also shows that the format is
            // judged before the checksum.
            case "future": bytes[8] = 3; break;
            // The file stays intact; only the reader's rules move on.
            case "rules": rules = 4; break;
            case "garbage": bytes = "{\"scores\": []}"u8.ToArray(); break;
            case "empty": bytes = []; break;
            case "extra": bytes = [.. bytes, 0]; break;
        }
        Assert.Null(Read(bytes, out var error, rules));
        // Compares the exact wording as well as the problem.
        Assert.Equal(new ReplayError(problem, expected), error);
    }

    /// <summary>A file as a crafter would make it: any header values, frames written by hand, a right checksum.</summary>
    private static byte[] Crafted(Action<BinaryWriter> frames, uint frameCount, int width = 540, int height = 960, int format = InputRecording.FormatVersion)
    {
        // The body is built first because its length goes into the header ahead of it.
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write((uint)Rules);
        // The casts keep 16 bits, so a side above 65535 would wrap and test a different size.
        w.Write((ushort)width);
        w.Write((ushort)height);
        w.Write(7UL);
        w.Write((ushort)0);
        // Independent of how many frames the callback writes, so a file can declare more than it
        // holds.
        w.Write(frameCount);
        frames(w);
        var file = new MemoryStream();
        var f = new BinaryWriter(file);
        f.Write(InputRecording.Magic);
        f.Write((ushort)format);
        f.Write((uint)body.Length);
        f.Write(body.ToArray());
        // The argument is evaluated before the write, so the checksum covers magic, format, length
        // and body but not itself.
        f.Write(Crc32.Of(file.ToArray()));
        return file.ToArray();
    }

    /// <summary>
    /// Writes n frames, each a float time step and a byte of flags saying which parts follow.
    /// Without parts the flags are 0 and a frame takes 5 bytes; a parts callback has to write the
    /// flags byte itself.
    /// </summary>
    private static Action<BinaryWriter> Frames(int n, float dt, Action<BinaryWriter>? parts = null) => w =>
    {
        for (var i = 0; i < n; i++)
        {
            w.Write(dt);
            if (parts == null) w.Write((byte)0);
            else parts(w);
        }
    };

    /// <summary>
    /// Each name selects an arm of the switch in the test below; a name without one throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, ReplayProblem> PastTheBounds => new()
    {
        { "frames of no time", ReplayProblem.TooManyFrames },
        { "more frames declared than allowed", ReplayProblem.TooManyFrames },
        { "a game past two hours", ReplayProblem.TooLong },
        { "a frame of two seconds", ReplayProblem.TooLong },
        { "a field of no width", ReplayProblem.OutOfBounds },
        { "a field wider than any screen", ReplayProblem.OutOfBounds },
        { "a resize to a huge field", ReplayProblem.OutOfBounds },
        { "eleven touches in a frame", ReplayProblem.OutOfBounds },
        { "a resize in a format 1 file", ReplayProblem.Damaged },
    };

    [Theory]
    [MemberData(nameof(PastTheBounds))]
    public void A_crafted_file_past_the_bounds_is_refused_with_one_reason(string kind, ReplayProblem expected)
    {
        // Flag 16 announces a new field size, two 16-bit numbers. Format 1 has no such part, so
        // the same bytes count as damage there.
        Action<BinaryWriter> resize(int w, int h) => b => { b.Write((byte)16); b.Write((ushort)w); b.Write((ushort)h); };
        // Each file breaks one bound and keeps clear of the others: 7300 frames of 1 s pass two
        // hours (7200 s) by 100 s, yet no single frame is too long.
        var bytes = kind switch
        {
            "frames of no time" => Crafted(Frames(ReplayLimits.FrameAllowance + 1, 0f), ReplayLimits.FrameAllowance + 1),
            "more frames declared than allowed" => Crafted(Frames(1, 0.016f), ReplayLimits.MaxFrames + 1u),
            "a game past two hours" => Crafted(Frames(7300, 1f), 7300),
            "a frame of two seconds" => Crafted(Frames(1, 2f), 1),
            "a field of no width" => Crafted(Frames(1, 0.016f), 1, width: 0),
            "a field wider than any screen" => Crafted(Frames(1, 0.016f), 1, width: ReplayLimits.MaxFieldSide + 1),
            "a resize to a huge field" => Crafted(Frames(1, 0.016f, resize(540, 60000)), 1),
            "eleven touches in a frame" => Crafted(Frames(1, 0.016f, b =>
            {
                b.Write((byte)1);
                // The count, followed by 23 bytes for each touch, so the frame is complete and
                // only the number of touches is wrong.
                b.Write((byte)11);
                for (var i = 0; i < 11; i++) b.Write(new byte[23]);
            }), 1),
            "a resize in a format 1 file" => Crafted(Frames(1, 0.016f, resize(300, 533)), 1, format: 1),
            _ => throw new ArgumentException(kind),
        };
        Assert.Null(Read(bytes, out var error));
        Assert.Equal(expected, error.Problem);
        Assert.DoesNotContain('\n', error.Message);
        // The same frames within the bounds read: the refusal is the bound's, not the layout's.
        if (kind == "frames of no time") Assert.NotNull(Read(Crafted(Frames(ReplayLimits.FrameAllowance, 0f), ReplayLimits.FrameAllowance), out _));
    }

    [Fact]
    public void A_format_1_replay_still_reads_but_its_older_rules_refuse_it_with_one_line()
    {
        // Plain frames without parts, whose layout is the same in both formats.
        var old = Crafted(Frames(3, 1f / 60f), 3, format: 1);
        Assert.NotNull(Read(old, out _));
        Assert.Null(Read(old, out var error, rules: Rules + 1));
        Assert.Equal(new ReplayError(ReplayProblem.OtherRules, "was recorded with other rules of the game (rules 3; this build plays rules 4)"), error);
    }

    /// <summary>A stream that counts what is taken from it.</summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public long Taken { get; private set; }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Stream's own span and single-byte reads come through this overload, so they are
            // counted too.
            var n = inner.Read(buffer, offset, count);
            Taken += n;
            return n;
        }
        public override bool CanRead => true;
        /// <summary>
        /// With no seeking and no Length, the reader can learn the size only from the header.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Taken; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void A_file_declaring_more_than_the_largest_replay_is_refused_from_its_header_alone()
    {
        var header = Small()[..InputRecording.HeaderBytes];
        // Offset 10 is the body length, after eight bytes of magic and two of format. A body of
        // MaxBytes is already too much, because header and checksum come on top.
        BitConverter.TryWriteBytes(header.AsSpan(10), (uint)ReplayLimits.MaxBytes);
        // Followed by far more bytes than any replay may have: none of them is read.
        var stream = new CountingStream(new MemoryStream([.. header, .. new byte[ReplayLimits.MaxBytes + 64]]));
        Assert.Null(InputRecording.TryRead(stream, Rules, out var error));
        Assert.Equal(ReplayProblem.TooLarge, error.Problem);
        // Exactly the header was taken, so no body was read or waited for.
        Assert.Equal(InputRecording.HeaderBytes, stream.Taken);
        // From an array the body is missing as well, but the declared size is judged first:
        // TooLarge, not Truncated.
        Assert.Null(Read([.. header, 0, 0, 0, 0], out var fromBytes));
        Assert.Equal(ReplayProblem.TooLarge, fromBytes.Problem);
    }

    [Fact]
    public void The_writer_never_finishes_what_the_reader_would_refuse()
    {
        var w = new InputRecording.Writer(64);
        w.Begin(Rules, 540, 960, 1, []);
        var idle = new InputFrame();
        // The <= makes FrameAllowance + 1 frames, one more than a recording of no length may have.
        for (var i = 0; i <= ReplayLimits.FrameAllowance; i++) w.Append(idle); // frames of no time
        Assert.Null(w.Finish());

        w.Begin(Rules, 540, 960, 1, []);
        var f = new InputFrame { DeltaTime = 1f / 60f, FieldWidth = ReplayLimits.MaxFieldSide + 1, FieldHeight = 960 };
        w.Append(f);
        // The limit shows as soon as the frame is appended, so a caller need not wait for Finish.
        Assert.False(w.WithinLimits);
        Assert.Null(w.Finish());

        // Begin clears the earlier failure: the same writer and frame, now with an allowed width,
        // give a file the reader accepts.
        w.Begin(Rules, 540, 960, 1, []);
        f.FieldWidth = 300;
        w.Append(f);
        Assert.True(w.WithinLimits);
        Assert.NotNull(Read(w.Finish()!, out _));
    }
}
