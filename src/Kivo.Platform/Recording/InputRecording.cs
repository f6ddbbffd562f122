using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;

namespace Kivo.Platform.Recording;

/// <summary>
/// A recorded game: what decides it (the rules' version, the screen it was played on, the random
/// state and a game-defined start state) and, per frame, the time step and the input. Its file is
/// compact binary, little-endian, ending with a CRC-32 of all that comes before:
/// <code>
/// magic "RPLY" 1A 0D 0A 00 | u16 format | u32 length of what follows up to the CRC
/// u32 rules | u16 width | u16 height | u64 random state | u16 n + n bytes start state | u32 frames
/// per frame: f32 time step | u8 parts (1 touches, 2 keys, 4 window, 8 marks)
///   [u8 n, per touch: i32 finger, u8 phase, u16 taps, f32 x, y, dx, dy] [u16 keys] [u8 window]
///   [u8 n, per mark: u8 code, top bit set when made before the frame]
/// u32 CRC-32
/// </code>
/// </summary>
public sealed class InputRecording
{
    /// <summary>The version of the file layout this build writes and reads.</summary>
    public const int FormatVersion = 1;

    internal static ReadOnlySpan<byte> Magic => "RPLY\u001A\r\n\0"u8;
    internal const int HeaderBytes = 14; // magic, format, length
    private const int TouchBytes = 4 + 1 + 2 + 16;

    /// <summary>The version of the game's rules it was played under; another version may not replay alike.</summary>
    public int RulesVersion { get; init; }
    /// <summary>Width in pixels of the screen it was played on.</summary>
    public int ScreenWidth { get; init; }
    /// <summary>Height in pixels of the screen it was played on.</summary>
    public int ScreenHeight { get; init; }
    /// <summary>The state of the scene's random draws when it began.</summary>
    public ulong RandomState { get; init; }
    /// <summary>The game's own state when it began, in the game's format.</summary>
    public byte[] StartState { get; init; } = Array.Empty<byte>();
    /// <summary>The frames, in play order.</summary>
    public List<InputFrame> Frames { get; } = new();

    /// <summary>Seconds of game the frames cover.</summary>
    public double Seconds
    {
        get
        {
            var t = 0.0;
            foreach (var f in Frames) t += f.DeltaTime;
            return t;
        }
    }

    /// <summary>
    /// Reads a recording. Null, with <paramref name="problem"/> saying what is wrong in a few words
    /// ("is truncated", "is damaged", "was made by a newer version…", "was recorded with other rules…"),
    /// when the bytes are not a whole recording of <paramref name="rulesVersion"/>. Never throws.
    /// </summary>
    public static InputRecording? TryRead(byte[] bytes, int rulesVersion, out string problem)
    {
        problem = "";
        var span = bytes.AsSpan();
        if (span.Length < Magic.Length || !span[..Magic.Length].SequenceEqual(Magic))
        {
            problem = span.Length < Magic.Length && Magic.StartsWith(span) ? "is truncated" : "is not a replay";
            return null;
        }
        if (span.Length < HeaderBytes)
        {
            problem = "is truncated";
            return null;
        }
        var format = BinaryPrimitives.ReadUInt16LittleEndian(span[8..]);
        if (format > FormatVersion)
        {
            problem = $"was made by a newer version of the game (format {format}; this one reads format {FormatVersion})";
            return null;
        }
        if (format < 1)
        {
            problem = "is not a replay";
            return null;
        }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(span[10..]);
        if (span.Length < HeaderBytes + (long)length + 4)
        {
            problem = "is truncated";
            return null;
        }
        var end = HeaderBytes + (int)length;
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(span[end..]);
        if (span.Length != end + 4 || Crc32.Of(span[..end]) != crc)
        {
            problem = "is damaged (its checksum does not match)";
            return null;
        }
        try
        {
            var r = new Reader(bytes, HeaderBytes, end);
            var rules = (int)r.U32();
            if (rules != rulesVersion)
            {
                problem = $"was recorded with other rules of the game (rules {rules.ToString(CultureInfo.InvariantCulture)}; this build plays rules {rulesVersion.ToString(CultureInfo.InvariantCulture)})";
                return null;
            }
            var recording = new InputRecording
            {
                RulesVersion = rules,
                ScreenWidth = r.U16(),
                ScreenHeight = r.U16(),
                RandomState = r.U64(),
                StartState = r.Bytes(r.U16()),
            };
            var frames = r.U32();
            for (var i = 0u; i < frames; i++) recording.Frames.Add(r.Frame());
            if (!r.AtEnd) throw new FormatException("bytes after the last frame");
            return recording;
        }
        catch (FormatException)
        {
            problem = "is damaged";
            return null;
        }
    }

    private sealed class Reader(byte[] bytes, int at, int end)
    {
        public bool AtEnd => at == end;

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

        public InputFrame Frame()
        {
            var f = new InputFrame { DeltaTime = F32() };
            if (f.DeltaTime < 0) throw new FormatException("a negative time step");
            var parts = U8();
            if ((parts & ~0x0F) != 0) throw new FormatException("unknown frame parts");
            if ((parts & 1) != 0)
            {
                var n = U8();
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
            if ((parts & 2) != 0) f.Keys = U16();
            if ((parts & 4) != 0) f.Window = (WindowEvents)U8();
            if ((parts & 8) != 0)
            {
                var n = U8();
                for (var i = 0; i < n; i++)
                {
                    var m = U8();
                    f.Marks.Add(new FrameMark((byte)(m & 0x7F), (m & 0x80) != 0));
                }
            }
            return f;
        }
    }

    /// <summary>Writes a recording frame by frame into a buffer it keeps, so recording a frame allocates nothing.</summary>
    public sealed class Writer
    {
        private byte[] buffer;
        private int length;
        private int frameCountAt;
        private uint frames;

        /// <summary>A writer whose buffer starts at <paramref name="initialCapacity"/> bytes (at least 64) and grows as needed.</summary>
        public Writer(int initialCapacity = 256 * 1024) => buffer = new byte[Math.Max(initialCapacity, 64)];

        /// <summary>True between <see cref="Begin"/> and <see cref="Finish"/>.</summary>
        public bool Open { get; private set; }

        /// <summary>Frames appended since <see cref="Begin"/>.</summary>
        public int FrameCount => (int)frames;

        /// <summary>Starts a new recording, dropping any unfinished one.</summary>
        public void Begin(int rulesVersion, int screenWidth, int screenHeight, ulong randomState, ReadOnlySpan<byte> startState)
        {
            length = 0;
            frames = 0;
            Put(Magic);
            U16((ushort)FormatVersion);
            U32(0); // length, filled in by Finish
            U32((uint)rulesVersion);
            U16((ushort)Math.Clamp(screenWidth, 0, ushort.MaxValue));
            U16((ushort)Math.Clamp(screenHeight, 0, ushort.MaxValue));
            U64(randomState);
            U16((ushort)startState.Length);
            Put(startState);
            frameCountAt = length;
            U32(0);
            Open = true;
        }

        /// <summary>Appends one frame to the open recording; does nothing when none is open.</summary>
        public void Append(InputFrame f)
        {
            if (!Open) return;
            F32(f.DeltaTime);
            byte parts = 0;
            if (f.Touches.Count > 0) parts |= 1;
            if (f.Keys != 0) parts |= 2;
            if (f.Window != WindowEvents.None) parts |= 4;
            if (f.Marks.Count > 0) parts |= 8;
            U8(parts);
            if ((parts & 1) != 0)
            {
                var n = Math.Min(f.Touches.Count, byte.MaxValue);
                U8((byte)n);
                for (var i = 0; i < n; i++)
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
            if ((parts & 2) != 0) U16(f.Keys);
            if ((parts & 4) != 0) U8((byte)f.Window);
            if ((parts & 8) != 0)
            {
                var n = Math.Min(f.Marks.Count, byte.MaxValue);
                U8((byte)n);
                for (var i = 0; i < n; i++) U8((byte)((f.Marks[i].Code & 0x7F) | (f.Marks[i].BeforeFrame ? 0x80 : 0)));
            }
            frames++;
        }

        /// <summary>Closes the recording and returns its bytes.</summary>
        public byte[] Finish()
        {
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(frameCountAt), frames);
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(10), (uint)(length - HeaderBytes));
            var crc = Crc32.Of(buffer.AsSpan(0, length));
            U32(crc);
            Open = false;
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
