/*
 * Supplies repeatable randomness in two independent forms. Noise holds no state: Hash scrambles
 * integer coordinates and a seed, Lattice scales the result to a fraction, Value2 and Value3 blend
 * the lattice values around a point, and Fbm2 and Fbm3 sum several such layers. Rng carries a
 * state that each draw advances, so its results depend on the order and number of calls.
 */
namespace SpriteGen;

/// <summary>Hash-based value noise: the same seed always gives the same picture.</summary>
public static class Noise
{
    private static uint Hash(int x, int y, int z, int seed)
    {
        // Negative coordinates turn into large uints and the products wrap; unchecked keeps both
        // from throwing in a checked build.
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h = (h << 17) | (h >> 15);
            h ^= (uint)z * 0x27D4EB2Fu;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }
    }

    /// <summary>A value in [0, 1) for the lattice point.</summary>
    public static double Lattice(int x, int y, int z, int seed) => (Hash(x, y, z, seed) >> 8) / 16777216.0;

    /// <summary>
    /// Maps 0 to 0, 0.5 to 0.5 and 1 to 1 with zero slope at both ends, so neighbouring cells join
    /// without a crease.
    /// </summary>
    private static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    public static double Value2(double x, double y, int seed)
    {
        // Floor rather than a bare cast keeps the fraction from going negative: -0.25 gives cell
        // -1 and fraction 0.75.
        int ix = (int)Math.Floor(x), iy = (int)Math.Floor(y);
        double fx = Fade(x - ix), fy = Fade(y - iy);
        double a = Lattice(ix, iy, 0, seed), b = Lattice(ix + 1, iy, 0, seed);
        double c = Lattice(ix, iy + 1, 0, seed), d = Lattice(ix + 1, iy + 1, 0, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>
    /// Blends the cube's eight corners along x and y in the planes iz and iz + 1, then between
    /// those planes along z.
    /// </summary>
    public static double Value3(double x, double y, double z, int seed)
    {
        int ix = (int)Math.Floor(x), iy = (int)Math.Floor(y), iz = (int)Math.Floor(z);
        double fx = Fade(x - ix), fy = Fade(y - iy), fz = Fade(z - iz);
        double c000 = Lattice(ix, iy, iz, seed), c100 = Lattice(ix + 1, iy, iz, seed);
        double c010 = Lattice(ix, iy + 1, iz, seed), c110 = Lattice(ix + 1, iy + 1, iz, seed);
        double c001 = Lattice(ix, iy, iz + 1, seed), c101 = Lattice(ix + 1, iy, iz + 1, seed);
        double c011 = Lattice(ix, iy + 1, iz + 1, seed), c111 = Lattice(ix + 1, iy + 1, iz + 1, seed);
        double a = Lerp(Lerp(c000, c100, fx), Lerp(c010, c110, fx), fy);
        double b = Lerp(Lerp(c001, c101, fx), Lerp(c011, c111, fx), fy);
        return Lerp(a, b, fz);
    }

    /// <summary>Fractal sum of octaves, normalised to about [0, 1].</summary>
    public static double Fbm2(double x, double y, int seed, int octaves = 4, double gain = 0.5)
    {
        double sum = 0, amp = 1, norm = 0, f = 1;
        for (int o = 0; o < octaves; o++)
        {
            // A separate seed per octave stops the layers from sharing one lattice.
            sum += Value2(x * f, y * f, seed + o * 101) * amp;
            norm += amp;
            amp *= gain;
            f *= 2.03;
        }
        // Dividing by the summed weights, 1.875 for the defaults, undoes the growth from adding
        // layers; octaves must be at least 1, or this is 0 / 0.
        return sum / norm;
    }

    public static double Fbm3(double x, double y, double z, int seed, int octaves = 4, double gain = 0.5)
    {
        double sum = 0, amp = 1, norm = 0, f = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value3(x * f, y * f, z * f, seed + o * 101) * amp;
            norm += amp;
            amp *= gain;
            f *= 2.03;
        }
        return sum / norm;
    }

    private static double Lerp(double a, double b, double t) => a + (b - a) * t;
}

/// <summary>Small seeded generator (SplitMix64) for placing things: confetti, crowds, planks.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        unchecked
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>
    /// Keeps the top 53 bits and divides by 2^53, so the result fits a double exactly and stays
    /// below 1.
    /// </summary>
    public double Next() => (NextULong() >> 11) / 9007199254740992.0;

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>
    /// Int(2, 5) gives 2, 3 or 4; the difference of the bounds must fit an int.
    /// </summary>
    public int Int(int lo, int hiExclusive) => lo + (int)(Next() * (hiExclusive - lo));
}
