using System.Numerics;

namespace Brinzo.Scenes;

/// <summary>
/// Points of a rectangle as shares of it from its top-left corner. A widget pinned at one of them has that point
/// of itself on the same point of its parent, and its offset (<c>at:</c>) is counted from there.
/// </summary>
internal static class Pin
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}
