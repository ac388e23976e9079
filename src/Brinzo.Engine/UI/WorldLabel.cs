namespace Brinzo.Engine;

/// <summary>Text that lives in the game world at its object's position, not on the canvas.</summary>
public sealed class WorldLabel : Component
{
    public string Text { get; set; } = "";

    /// <summary>Letter height in world units.</summary>
    public float FontSize { get; set; } = 0.6f;

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; } = 100;
}
