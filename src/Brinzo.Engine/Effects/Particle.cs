using System.Numerics;

namespace Brinzo.Engine;

/// <summary>One particle of a burst, in world units and seconds of game time.</summary>
public readonly record struct Particle(Vector2 Position, Vector2 Velocity, float Age, float Life)
{
    /// <summary>1 when born, 0 when it dies: how opaque the renderer draws it.</summary>
    public float Fade => Life <= 0 ? 0 : Math.Clamp(1 - Age / Life, 0, 1);
}
