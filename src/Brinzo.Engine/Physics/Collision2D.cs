using System.Numerics;

namespace Brinzo.Engine;

/// <summary>What a behaviour is told when its object's collider starts touching another, after the physics step.</summary>
public readonly struct Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity, Vector2 point)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
        Point = point;
    }

    /// <summary>The other body's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>This object's own collider.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The other body's object.</summary>
    public SceneObject GameObject => Collider.Object;

    public Vector2 RelativeVelocity { get; }

    public Vector2 Point { get; }
}
