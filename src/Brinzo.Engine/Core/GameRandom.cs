namespace Brinzo.Engine;

/// <summary>
/// The game's one source of random draws, seeded by the run. Its algorithm (xoshiro128**, seeded through
/// SplitMix32) is our own rather than the runtime's, so a seed gives the same draws in every build and on every
/// machine: a run's recording replays only if it does.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(uint seed) => Reseed(seed);

    /// <summary>The seed the draws started from, at making or at the last <see cref="Reseed"/>.</summary>
    public uint Seed { get; private set; }

    /// <summary>Starts the draws afresh from <paramref name="seed"/>.</summary>
    public void Reseed(uint seed)
    {
        Seed = seed;
        var x = seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    /// <summary>A uniform whole number from <paramref name="minValue"/> up to, not including, <paramref name="maxValue"/>.</summary>
    public int Next(int minValue, int maxValue)
    {
        if (maxValue <= minValue) return minValue;
        var range = (ulong)((long)maxValue - minValue);
        // Multiply-shift on 32 bits with rejection of the short tail: no bias for any range.
        var limit = (uint)((0x1_0000_0000UL - range) % range);
        while (true)
        {
            var m = (ulong)NextUInt() * range;
            if ((uint)m >= limit) return (int)((long)minValue + (long)(m >> 32));
        }
    }

    /// <summary>A uniform double in [0, 1), from 53 random bits.</summary>
    public double NextDouble()
    {
        var hi = (ulong)(NextUInt() >> 5);
        var lo = (ulong)(NextUInt() >> 6);
        return ((hi << 26) | lo) * (1.0 / (1UL << 53));
    }

    public uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    private static uint SplitMix(ref uint x)
    {
        var z = x += 0x9E3779B9;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }

    private static uint RotateLeft(uint v, int n) => (v << n) | (v >> (32 - n));
}
