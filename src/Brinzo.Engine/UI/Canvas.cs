using System.Numerics;

namespace Brinzo.Engine;

/// <summary>
/// The root of the UI. Its children are laid out in reference pixels; the canvas scales them uniformly so the
/// reference resolution fits the window, and stretches its own rectangle to the window so that anchored
/// widgets hug the window's edges.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Draws after world objects; higher orders draw on top of lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Window pixels per reference pixel.</summary>
    public float ScaleFor(int screenWidth, int screenHeight) =>
        MathF.Max(0.01f, MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y));

    /// <summary>The canvas rectangle in reference pixels: the whole window.</summary>
    public Rect RectFor(int screenWidth, int screenHeight)
    {
        var s = ScaleFor(screenWidth, screenHeight);
        return new Rect(0, 0, screenWidth / s, screenHeight / s);
    }
}

/// <summary>An axis-aligned rectangle, from its top-left corner, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public Rect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);
}
