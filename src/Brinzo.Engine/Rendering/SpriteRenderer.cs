using System.Numerics;

namespace Brinzo.Engine;

public enum Shape { Box, Circle, RoundedBox }

/// <summary>
/// Draws its object in the world: a picture from the assets by name, or a plain shape when there is none.
/// Lower <see cref="SortingOrder"/> draws first; equal orders draw in scene order.
/// </summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>The picture's asset name (a file in assets/sprites without ".png"), or null for a shape.</summary>
    public string? Sprite { get; set; }

    public Shape Shape { get; set; } = Shape.Box;

    /// <summary>Size in world units, before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }
}
