using System.Runtime.InteropServices;

namespace Kivo.Game.Audio;

/// <summary>
/// The float buffers tracks are mixed in, outside the collected heap. A track hands its buffer back
/// when it is done, so the next track reuses pages already touched instead of faulting in fresh ones,
/// and <see cref="Free"/> gives them all back to the system once every sound is made: on the collected
/// heap they would stay resident as garbage, since the steady frame allocates nothing and so never
/// brings a full collection.
/// </summary>
internal static unsafe class Scratch
{
    private static readonly List<Buffer> Kept = [];

    /// <summary>A buffer of at least <paramref name="length"/> floats, holding anything.</summary>
    public static Buffer Rent(int length)
    {
        lock (Kept)
        {
            // The smallest that fits, so the large ones stay for the large tracks.
            var best = -1;
            for (var i = 0; i < Kept.Count; i++)
                if (Kept[i].Length >= length && (best < 0 || Kept[i].Length < Kept[best].Length)) best = i;
            if (best >= 0)
            {
                var found = Kept[best];
                Kept.RemoveAt(best);
                return found;
            }
        }
        return new Buffer((float*)NativeMemory.Alloc((nuint)length, sizeof(float)), length);
    }

    public static void Return(Buffer buffer)
    {
        lock (Kept) Kept.Add(buffer);
    }

    /// <summary>Frees every buffer handed back; one still rented is freed when it comes back, as it is kept again.</summary>
    public static void Free()
    {
        lock (Kept)
        {
            foreach (var buffer in Kept) NativeMemory.Free(buffer.Start);
            Kept.Clear();
        }
    }

    /// <summary>Native memory for <see cref="Length"/> floats; valid until <see cref="Free"/> after it is returned.</summary>
    public sealed class Buffer(float* start, int length)
    {
        public float* Start { get; } = start;
        public int Length { get; } = length;

        public Span<float> Span(int from, int count)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)from + (ulong)(uint)count, (ulong)(uint)Length);
            return new Span<float>(Start + from, count);
        }
    }
}
