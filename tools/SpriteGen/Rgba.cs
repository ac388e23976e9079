/*
 * Defines an immutable colour, whose operations return new values, and a ramp that blends between
 * such colours. Gradient sorts its stops once, then At finds the pair around a position and hands
 * them to Rgba.Lerp. Scale and Add do not clamp, so their channels can leave 0..1.
 */
using System.Globalization;

namespace SpriteGen;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0..1.</summary>
public readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    public static Rgba Hex(string hex, double alpha = 1)
    {
        string h = hex.TrimStart('#');
        if (h.Length != 6)
        {
            throw new ArgumentException($"colour '{hex}' is not #rrggbb", nameof(hex));
        }
        int v = int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // "#ff8000" becomes R = 1, G = 128 / 255, B = 0.
        return new Rgba(((v >> 16) & 0xFF) / 255.0, ((v >> 8) & 0xFF) / 255.0, (v & 0xFF) / 255.0, alpha);
    }

    public Rgba WithAlpha(double a) => this with { A = a };

    public Rgba Scale(double k) => new(R * k, G * k, B * k, A);

    /// <summary>
    /// Alpha blends along with the colour channels: White to Transparent at 0.5 gives 0.5 in all
    /// four.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Mixes towards <paramref name="b"/> by t, keeping this colour's alpha.</summary>
    public Rgba Mix(Rgba b, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Rgba(R + (b.R - R) * t, G + (b.G - G) * t, B + (b.B - B) * t, A);
    }

    public Rgba Add(Rgba b, double k = 1) => new(R + b.R * k, G + b.G * k, B + b.B * k, A);
}

/// <summary>Piecewise linear colour ramp over 0..1.</summary>
public sealed class Gradient
{
    private readonly (double T, Rgba C)[] stops;

    public Gradient(params (double T, Rgba C)[] stops)
    {
        if (stops.Length == 0)
        {
            throw new ArgumentException("a gradient needs at least one stop", nameof(stops));
        }
        // The sort is stable, so stops sharing a T keep the caller's order.
        this.stops = stops.OrderBy(s => s.T).ToArray();
    }

    public Rgba At(double t)
    {
        if (t <= stops[0].T)
        {
            return stops[0].C;
        }
        // Reaching stop i means t lies past stop i - 1. Two stops at 0.5 therefore make a hard
        // edge: 0.5 itself yields the first colour, and anything above starts from the second.
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].T)
            {
                var (t0, c0) = stops[i - 1];
                var (t1, c1) = stops[i];
                return Rgba.Lerp(c0, c1, (t - t0) / Math.Max(1e-9, t1 - t0));
            }
        }
        return stops[^1].C;
    }
}
