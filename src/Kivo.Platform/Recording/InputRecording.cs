using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;

namespace Kivo.Platform.Recording;

/// <summary>
/// A recorded game: what decides it (the rules' version, the field it was played in, the random
/// state and a game-defined start state) and, per frame, the time step and the input. Touches are
/// in the field's pixels, and every change of the field's size is an event of the frame it came in,
/// so the game plays back the same whatever the size of the screen it is watched on. Its file is
/// compact binary, little-endian, ending with a CRC-32 of all that comes before:
/// <code>
/// magic "RPLY" 1A 0D 0A 00 | u16 format | u32 length of what follows up to the CRC
/// u32 rules | u16 field width | u16 field height | u64 random state | u16 n + n bytes start state | u32 frames
/// per frame: f32 time step | u8 parts (1 touches, 2 keys, 4 window, 8 marks, 16 field size)
///   [u8 n, per touch: i32 finger, u8 phase, u16 taps, f32 x, y, dx, dy] [u16 keys] [u8 window]
///   [u8 n, per mark: u8 code, top bit set when made before the frame] [u16 width, u16 height]
/// u32 CRC-32
/// </code>
/// Format 1 had no field sizes in its frames. Reading checks the whole file against
/// <see cref="ReplayLimits"/> first; the frames are then decoded one at a time as they play, so the
/// file is held in memory once, as its bytes.
/// </summary>
public sealed class InputRecording
{
    /// <summary>The version of the file layout this build writes and reads.</summary>
    public const int FormatVersion = 2;

    internal static ReadOnlySpan<byte> Magic => "RPLY\u001A\r\n\0"u8;
    internal const int HeaderBytes = 14; // magic, format, length
    private const int CrcBytes = 4;
    private const int TouchBytes = 4 + 1 + 2 + 16;
    private const byte PartTouches = 1, PartKeys = 2, PartWindow = 4, PartMarks = 8, PartField = 16;

    private readonly byte[] bytes;
    private readonly int framesAt;
    private readonly int framesEnd;
    private readonly int format;

    private InputRecording(byte[] bytes, int format, int framesAt, int framesEnd)
    {
        this.bytes = bytes;
        this.format = format;
        this.framesAt = framesAt;
        this.framesEnd = framesEnd;
    }

    /// <summary>The version of the game's rules it was played under; another version may not replay alike.</summary>
    public int RulesVersion { get; private init; }
    /// <summary>Width in pixels of the field at the start of the game.</summary>
    public int FieldWidth { get; private init; }
    /// <summary>Height in pixels of the field at the start of the game.</summary>
    public int FieldHeight { get; private init; }
    /// <summary>The state of the scene's random draws when it began.</summary>
    public ulong RandomState { get; private init; }
    /// <summary>The game's own state when it began, in the game's format.</summary>
    public byte[] StartState { get; private init; } = Array.Empty<byte>();
    /// <summary>How many frames it holds.</summary>
    public int FrameCount { get; private set; }
    /// <summary>Seconds of game the frames cover.</summary>
    public double Seconds { get; private set; }

    /// <summary>A reader of the frames from the first, in play order.</summary>
    public FrameReader ReadFrames() => new(this);

    /// <summary>Every frame decoded at once (for tests and tools; playing reads them one by one).</summary>
    public List<InputFrame> DecodeFrames()
    {
        var all = new List<InputFrame>(FrameCount);
        var reader = ReadFrames();
        for (var f = new InputFrame(); reader.Next(f); f = new InputFrame()) all.Add(f);
        return all;
    }

    /// <summary>
    /// Reads a recording from <paramref name="stream"/>, never taking more than
    /// <see cref="ReplayLimits.MaxBytes"/> from it: the header says how long the file is, and a
    /// longer one is refused before its body is read. Never throws; a failing stream is
    /// <see cref="ReplayProblem.Unreadable"/>.
    /// </summary>
    public static InputRecording? TryRead(Stream stream, int rulesVersion, out ReplayError error)
    {
        try
        {
            var header = new byte[HeaderBytes];
            var n = stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false);
            if (n < HeaderBytes) return TryRead(header[..n], rulesVersion, out error);
            if (!CheckHeader(header, out var length, out error)) return null;
            var whole = new byte[HeaderBytes + length + CrcBytes];
            header.CopyTo(whole, 0);
            var body = stream.ReadAtLeast(whole.AsSpan(HeaderBytes), length + CrcBytes, throwOnEndOfStream: false);
            if (body < length + CrcBytes) return Fail(ReplayProblem.Truncated, "is truncated", out error);
            if (stream.ReadByte() >= 0) return Fail(ReplayProblem.Damaged, "is damaged (its checksum does not match)", out error);
            return TryRead(whole, rulesVersion, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            return Fail(ReplayProblem.Unreadable, "cannot be read (" + e.Message + ")", out error);
        }
    }

    /// <summary>
    /// Reads a recording from its bytes, which it keeps (they must not change afterwards). Null, with
    /// <paramref name="error"/> saying why, when they are not a whole recording of
    /// <paramref name="rulesVersion"/> within <see cref="ReplayLimits"/>. Never throws.
    /// </summary>
    public static InputRecording? TryRead(byte[] bytes, int rulesVersion, out ReplayError error)
    {
        var span = bytes.AsSpan();
        if (span.Length < Magic.Length || !span[..Magic.Length].SequenceEqual(Magic))
        {
            return span.Length < Magic.Length && Magic.StartsWith(span)
                ? Fail(ReplayProblem.Truncated, "is truncated", out error)
                : Fail(ReplayProblem.NotAReplay, "is not a replay", out error);
        }
        if (span.Length < HeaderBytes) return Fail(ReplayProblem.Truncated, "is truncated", out error);
        if (!CheckHeader(span, out var length, out error)) return null;
        if (span.Length < HeaderBytes + (long)length + CrcBytes) return Fail(ReplayProblem.Truncated, "is truncated", out error);
        var end = HeaderBytes + length;
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(span[end..]);
        if (span.Length != end + CrcBytes || Crc32.Of(span[..end]) != crc)
            return Fail(ReplayProblem.Damaged, "is damaged (its checksum does not match)", out error);
        var format = BinaryPrimitives.ReadUInt16LittleEndian(span[8..]);
        try
        {
            var r = new Reader(bytes, HeaderBytes, end);
            var rules = (int)r.U32();
            if (rules != rulesVersion)
            {
                return Fail(ReplayProblem.OtherRules,
                    $"was recorded with other rules of the game (rules {rules.ToString(CultureInfo.InvariantCulture)}; this build plays rules {rulesVersion.ToString(CultureInfo.InvariantCulture)})",
                    out error);
            }
            int width = r.U16(), height = r.U16();
            if (!ReplayLimits.FieldSizeAllowed(width, height)) return FieldOutOfBounds(width, height, out error);
            var random = r.U64();
            var stateLength = r.U16();
            if (stateLength > ReplayLimits.MaxStartStateBytes)
                return Fail(ReplayProblem.OutOfBounds, $"declares a start state of {stateLength.ToString(CultureInfo.InvariantCulture)} bytes (at most {ReplayLimits.MaxStartStateBytes.ToString(CultureInfo.InvariantCulture)})", out error);
            var state = r.Bytes(stateLength);
            var frames = r.U32();
            if (frames > ReplayLimits.MaxFrames) return TooManyFrames(frames, out error);
            var recording = new InputRecording(bytes, format, r.At, end)
            {
                RulesVersion = rules,
                FieldWidth = width,
                FieldHeight = height,
                RandomState = random,
                StartState = state,
                FrameCount = (int)frames,
            };
            // One pass over every frame checks the layout and the bounds before anything plays.
            var reader = recording.ReadFrames();
            var frame = new InputFrame();
            var seconds = 0.0;
            for (var i = 0u; i < frames; i++)
            {
                if (!reader.Next(frame)) throw new FormatException("fewer frames than it says");
                if (frame.DeltaTime > ReplayLimits.MaxFrameSeconds)
                    return Fail(ReplayProblem.TooLong, $"holds a frame of {frame.DeltaTime.ToString("0.###", CultureInfo.InvariantCulture)} s (at most {ReplayLimits.MaxFrameSeconds.ToString(CultureInfo.InvariantCulture)} s)", out error);
                if (!ReplayLimits.FieldSizeAllowed(frame.FieldWidth, frame.FieldHeight)) return FieldOutOfBounds(frame.FieldWidth, frame.FieldHeight, out error);
                seconds += frame.DeltaTime;
            }
            if (!reader.AtEnd) throw new FormatException("bytes after the last frame");
            if (seconds > ReplayLimits.MaxSeconds)
                return Fail(ReplayProblem.TooLong, $"lasts {(seconds / 60).ToString("0", CultureInfo.InvariantCulture)} minutes of game (at most {(ReplayLimits.MaxSeconds / 60).ToString(CultureInfo.InvariantCulture)})", out error);
            if (!ReplayLimits.FramesAllowed(frames, seconds)) return TooManyFrames(frames, out error);
            recording.Seconds = seconds;
            error = ReplayError.None;
            return recording;
        }
        catch (FormatException)
        {
            return Fail(ReplayProblem.Damaged, "is damaged", out error);
        }
        catch (OutOfBoundsException e)
        {
            return Fail(ReplayProblem.OutOfBounds, e.Message, out error);
        }
    }

    /// <summary>The format and the length the header declares: within what this build reads and <see cref="ReplayLimits.MaxBytes"/>.</summary>
    private static bool CheckHeader(ReadOnlySpan<byte> header, out int length, out ReplayError error)
    {
        length = 0;
        if (!header[..Magic.Length].SequenceEqual(Magic))
        {
            error = new ReplayError(ReplayProblem.NotAReplay, "is not a replay");
            return false;
        }
        var format = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (format > FormatVersion)
        {
            error = new ReplayError(ReplayProblem.NewerFormat, $"was made by a newer version of the game (format {format.ToString(CultureInfo.InvariantCulture)}; this one reads format {FormatVersion.ToString(CultureInfo.InvariantCulture)})");
            return false;
        }
        if (format < 1)
        {
            error = new ReplayError(ReplayProblem.NotAReplay, "is not a replay");
            return false;
        }
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(header[10..]);
        if (declared > ReplayLimits.MaxBytes - HeaderBytes - CrcBytes)
        {
            error = new ReplayError(ReplayProblem.TooLarge, $"is too large to be a replay (more than {(ReplayLimits.MaxBytes >> 20).ToString(CultureInfo.InvariantCulture)} MiB)");
            return false;
        }
        length = (int)declared;
        error = ReplayError.None;
        return true;
    }

    private static InputRecording? Fail(ReplayProblem problem, string message, out ReplayError error)
    {
        error = new ReplayError(problem, message);
        return null;
    }

    private static InputRecording? FieldOutOfBounds(int width, int height, out ReplayError error) =>
        Fail(ReplayProblem.OutOfBounds,
            $"declares a field of {width.ToString(CultureInfo.InvariantCulture)}x{height.ToString(CultureInfo.InvariantCulture)} pixels (each side {ReplayLimits.MinFieldSide.ToString(CultureInfo.InvariantCulture)} to {ReplayLimits.MaxFieldSide.ToString(CultureInfo.InvariantCulture)})",
            out error);

    private static InputRecording? TooManyFrames(long frames, out ReplayError error) =>
        Fail(ReplayProblem.TooManyFrames,
            $"holds {frames.ToString(CultureInfo.InvariantCulture)} frames, more than a game of its length may (at most {ReplayLimits.MaxFrames.ToString(CultureInfo.InvariantCulture)}, and {ReplayLimits.MaxFramesPerSecond.ToString(CultureInfo.InvariantCulture)} a second of game)",
            out error);

    private sealed class OutOfBoundsException(string message) : Exception(message);

    /// <summary>Decodes the frames of a recording one at a time, in play order, into a frame the caller reuses.</summary>
    public sealed class FrameReader
    {
        private readonly InputRecording recording;
        private readonly Reader reader;
        private int width, height, read;

        internal FrameReader(InputRecording recording)
        {
            this.recording = recording;
            reader = new Reader(recording.bytes, recording.framesAt, recording.framesEnd);
            width = recording.FieldWidth;
            height = recording.FieldHeight;
        }

        /// <summary>Frames decoded so far.</summary>
        public int Read => read;

        internal bool AtEnd => reader.AtEnd;

        /// <summary>
        /// Fills <paramref name="frame"/> with the next frame (its field size is the one in force in
        /// it); false when every frame has been read.
        /// </summary>
        public bool Next(InputFrame frame)
        {
            if (read >= recording.FrameCount) return false;
            frame.Clear();
            reader.Frame(frame, recording.format);
            if (frame.FieldWidth != 0)
            {
                width = frame.FieldWidth;
                height = frame.FieldHeight;
            }
            frame.FieldWidth = width;
            frame.FieldHeight = height;
            read++;
            return true;
        }
    }

    private sealed class Reader(byte[] bytes, int at, int end)
    {
        public bool AtEnd => at == end;
        public int At => at;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || end - at < n) throw new FormatException("past the end");
            var s = bytes.AsSpan(at, n);
            at += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public byte[] Bytes(int n) => Take(n).ToArray();

        public float F32()
        {
            var f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            if (!float.IsFinite(f)) throw new FormatException("a number that is not finite");
            return f;
        }

        /// <summary>One frame into <paramref name="f"/> (cleared); its field size stays 0 unless the frame changes it.</summary>
        public void Frame(InputFrame f, int format)
        {
            f.DeltaTime = F32();
            if (f.DeltaTime < 0) throw new FormatException("a negative time step");
            var parts = U8();
            var known = format >= 2 ? 0x1F : 0x0F;
            if ((parts & ~known) != 0) throw new FormatException("unknown frame parts");
            if ((parts & PartTouches) != 0)
            {
                var n = U8();
                if (n > ReplayLimits.MaxTouchesPerFrame)
                    throw new OutOfBoundsException($"holds a frame of {n.ToString(CultureInfo.InvariantCulture)} touches (at most {ReplayLimits.MaxTouchesPerFrame.ToString(CultureInfo.InvariantCulture)})");
                for (var i = 0; i < n; i++)
                {
                    var finger = I32();
                    var phase = U8();
                    if (phase > (byte)TouchPhase.Canceled) throw new FormatException("unknown touch phase");
                    var taps = U16();
                    var pos = new Vector2(F32(), F32());
                    var delta = new Vector2(F32(), F32());
                    f.Touches.Add(new Touch(finger, (TouchPhase)phase, pos, delta, taps));
                }
            }
            if ((parts & PartKeys) != 0) f.Keys = U16();
            if ((parts & PartWindow) != 0) f.Window = (WindowEvents)U8();
            if ((parts & PartMarks) != 0)
            {
                var n = U8();
                if (n > ReplayLimits.MaxMarksPerFrame)
                    throw new OutOfBoundsException($"holds a frame of {n.ToString(CultureInfo.InvariantCulture)} marks (at most {ReplayLimits.MaxMarksPerFrame.ToString(CultureInfo.InvariantCulture)})");
                for (var i = 0; i < n; i++)
                {
                    var m = U8();
                    f.Marks.Add(new FrameMark((byte)(m & 0x7F), (m & 0x80) != 0));
                }
            }
            if ((parts & PartField) != 0)
            {
                f.FieldWidth = U16();
                f.FieldHeight = U16();
                if (f.FieldWidth == 0 || f.FieldHeight == 0) throw new FormatException("a field of no size");
            }
        }
    }

    /// <summary>
    /// Writes a recording frame by frame into a buffer it keeps, so recording a frame allocates nothing.
    /// It keeps to <see cref="ReplayLimits"/>: once the game outgrows them, <see cref="WithinLimits"/>
    /// turns false and the recording can no longer be finished.
    /// </summary>
    public sealed class Writer
    {
        private byte[] buffer;
        private int length;
        private int frameCountAt;
        private uint frames;
        private double seconds;
        private int width, height;

        /// <summary>A writer whose buffer starts at <paramref name="initialCapacity"/> bytes (at least 64) and grows as needed.</summary>
        public Writer(int initialCapacity = 256 * 1024) => buffer = new byte[Math.Max(initialCapacity, 64)];

        /// <summary>True between <see cref="Begin"/> and <see cref="Finish"/>.</summary>
        public bool Open { get; private set; }

        /// <summary>Frames appended since <see cref="Begin"/>.</summary>
        public int FrameCount => (int)frames;

        /// <summary>The open recording is still within <see cref="ReplayLimits"/>, so the reader will take it.</summary>
        public bool WithinLimits { get; private set; }

        /// <summary>Starts a new recording in a field of <paramref name="fieldWidth"/> × <paramref name="fieldHeight"/> pixels, dropping any unfinished one.</summary>
        public void Begin(int rulesVersion, int fieldWidth, int fieldHeight, ulong randomState, ReadOnlySpan<byte> startState)
        {
            length = 0;
            frames = 0;
            seconds = 0;
            width = Math.Clamp(fieldWidth, 0, ushort.MaxValue);
            height = Math.Clamp(fieldHeight, 0, ushort.MaxValue);
            WithinLimits = ReplayLimits.FieldSizeAllowed(width, height) && startState.Length <= ReplayLimits.MaxStartStateBytes;
            Put(Magic);
            U16((ushort)FormatVersion);
            U32(0); // length, filled in by Finish
            U32((uint)rulesVersion);
            U16((ushort)width);
            U16((ushort)height);
            U64(randomState);
            U16((ushort)Math.Min(startState.Length, ushort.MaxValue));
            Put(startState[..Math.Min(startState.Length, ushort.MaxValue)]);
            frameCountAt = length;
            U32(0);
            Open = true;
        }

        /// <summary>
        /// Appends one frame to the open recording; does nothing when none is open or it has passed
        /// the limits. A field size in the frame other than the last one written is written as a change.
        /// </summary>
        public void Append(InputFrame f)
        {
            if (!Open || !WithinLimits) return;
            var field = f.FieldWidth > 0 && f.FieldHeight > 0 && (f.FieldWidth != width || f.FieldHeight != height);
            var touches = Math.Min(f.Touches.Count, ReplayLimits.MaxTouchesPerFrame);
            var marks = Math.Min(f.Marks.Count, ReplayLimits.MaxMarksPerFrame);
            var dt = Math.Clamp(f.DeltaTime, 0f, ReplayLimits.MaxFrameSeconds);
            // The rate of frames is judged on the whole game, at Finish.
            if (field && !ReplayLimits.FieldSizeAllowed(f.FieldWidth, f.FieldHeight)
                || frames + 1L > ReplayLimits.MaxFrames
                || seconds + dt > ReplayLimits.MaxSeconds
                || length + 5 + 1 + touches * TouchBytes + 2 + 1 + 1 + marks + 4 + CrcBytes > ReplayLimits.MaxBytes)
            {
                WithinLimits = false;
                return;
            }
            F32(dt);
            byte parts = 0;
            if (touches > 0) parts |= PartTouches;
            if (f.Keys != 0) parts |= PartKeys;
            if (f.Window != WindowEvents.None) parts |= PartWindow;
            if (marks > 0) parts |= PartMarks;
            if (field) parts |= PartField;
            U8(parts);
            if ((parts & PartTouches) != 0)
            {
                U8((byte)touches);
                for (var i = 0; i < touches; i++)
                {
                    var t = f.Touches[i];
                    Reserve(TouchBytes);
                    I32(t.FingerId);
                    U8((byte)t.Phase);
                    U16((ushort)Math.Clamp(t.TapCount, 0, ushort.MaxValue));
                    F32(t.Position.X);
                    F32(t.Position.Y);
                    F32(t.DeltaPosition.X);
                    F32(t.DeltaPosition.Y);
                }
            }
            if ((parts & PartKeys) != 0) U16(f.Keys);
            if ((parts & PartWindow) != 0) U8((byte)f.Window);
            if ((parts & PartMarks) != 0)
            {
                U8((byte)marks);
                for (var i = 0; i < marks; i++) U8((byte)((f.Marks[i].Code & 0x7F) | (f.Marks[i].BeforeFrame ? 0x80 : 0)));
            }
            if (field)
            {
                width = f.FieldWidth;
                height = f.FieldHeight;
                U16((ushort)width);
                U16((ushort)height);
            }
            frames++;
            seconds += dt;
        }

        /// <summary>Closes the recording and returns its bytes; null when it passed <see cref="ReplayLimits"/> (nothing is kept).</summary>
        public byte[]? Finish()
        {
            Open = false;
            if (!WithinLimits || !ReplayLimits.FramesAllowed(frames, seconds)) return null;
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(frameCountAt), frames);
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(10), (uint)(length - HeaderBytes));
            var crc = Crc32.Of(buffer.AsSpan(0, length));
            U32(crc);
            return buffer.AsSpan(0, length).ToArray();
        }

        /// <summary>Drops the recording in progress.</summary>
        public void Abandon() => Open = false;

        private void Reserve(int n)
        {
            if (length + n <= buffer.Length) return;
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        }

        private void Put(ReadOnlySpan<byte> s)
        {
            Reserve(s.Length);
            s.CopyTo(buffer.AsSpan(length));
            length += s.Length;
        }

        private void U8(byte v)
        {
            Reserve(1);
            buffer[length++] = v;
        }

        private void U16(ushort v)
        {
            Reserve(2);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(length), v);
            length += 2;
        }

        private void U32(uint v)
        {
            Reserve(4);
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(length), v);
            length += 4;
        }

        private void I32(int v)
        {
            Reserve(4);
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(length), v);
            length += 4;
        }

        private void U64(ulong v)
        {
            Reserve(8);
            BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(length), v);
            length += 8;
        }

        private void F32(float v)
        {
            Reserve(4);
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), v);
            length += 4;
        }
    }
}
