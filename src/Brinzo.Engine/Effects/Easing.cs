namespace Brinzo.Engine;

/// <summary>Easing curves for tweens: 0 maps to 0 and 1 to 1.</summary>
public static class Easing
{
    public static float Linear(float t) => t;

    public static float OutCubic(float t) => 1 - MathF.Pow(1 - t, 3);

    /// <summary>Overshoots a little before it settles: a pop.</summary>
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }

    /// <summary>Out and back: 0 at both ends, 1 in the middle.</summary>
    public static float Swing(float t) => MathF.Sin(MathF.PI * t);
}
