namespace Brinzo.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of text on the canvas.</summary>
public sealed class Label : UIElement
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize { get; set; } = 24;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Draws a soft dark shadow under the text for readability over pictures.</summary>
    public bool Shadow { get; set; } = true;
}
