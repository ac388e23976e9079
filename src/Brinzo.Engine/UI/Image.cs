namespace Brinzo.Engine;

/// <summary>A coloured rectangle, rounded rectangle or picture; panels are images with children.</summary>
public sealed class Image : UIElement
{
    public Color Color { get; set; } = Color.White;

    /// <summary>A picture's asset name, or null for a plain shape.</summary>
    public string? Sprite { get; set; }

    public float CornerRadius { get; set; }

    /// <summary>Drawn share of the width, from the left (a slider's fill).</summary>
    public float FillAmount { get; set; } = 1f;

    public Color? Outline { get; set; }
}
