namespace Kivo.Platform;

/// <summary>A seedable source of random draws (xorshift; the same seed gives the same game).</summary>
public sealed class SeededRandom
{
    private ulong state;

    /// <summary>A generator started from <paramref name="seed"/>.</summary>
    public SeededRandom(int seed) => Reseed(seed);

    /// <summary>Starts the draws again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        // splitmix64 of the seed, so small seeds still give well-mixed states
        var z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        state = (z ^ (z >> 31)) | 1UL;
    }

    /// <summary>The generator's whole state: setting a state read earlier repeats the draws made since.</summary>
    public ulong State
    {
        get => state;
        set => state = value == 0 ? 1UL : value; // xorshift never leaves zero
    }

    private ulong NextU64()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 7;
        x ^= x << 17;
        state = x;
        return x;
    }

    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextU64() % span));
    }

    /// <summary>A uniform float in [0, 1).</summary>
    public float Value() => (NextU64() >> 40) / (float)(1UL << 24);

    /// <summary>A uniform float in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Value();
}
