using RColor = Raylib_cs.Color;

namespace Brinzo.Desktop.Rendering;

/// <summary>Colour helpers between the engine's float colours and raylib's bytes.</summary>
public static class Colors
{
    public static RColor ToRaylib(this Brinzo.Engine.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RColor WithAlpha(this RColor c, float alpha) => new(c.R, c.G, c.B, Byte(c.A / 255f * alpha));

    /// <summary>Mixes <paramref name="c"/> toward <paramref name="to"/> by <paramref name="t"/> (0..1), keeping its alpha.</summary>
    public static RColor Mix(this RColor c, RColor to, float t) =>
        new(Byte((c.R + (to.R - c.R) * t) / 255f), Byte((c.G + (to.G - c.G) * t) / 255f), Byte((c.B + (to.B - c.B) * t) / 255f), c.A);

    public static RColor Lighter(this RColor c, float t) => c.Mix(new RColor(255, 255, 255, 255), t);

    public static RColor Darker(this RColor c, float t) => c.Mix(new RColor(0, 0, 0, 255), t);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
