namespace Brinzo.Engine;

/// <summary>A pressable widget bound to an operation of the game.</summary>
public sealed class Button : UIElement
{
    public Action? OnClick { get; set; }

    public bool Interactable { get; set; } = true;

    public Color Color { get; set; } = Color.FromRgb(255, 140, 30);

    public float CornerRadius { get; set; } = 14;

    /// <summary>An icon's asset name drawn on the button, if any.</summary>
    public string? Icon { get; set; }

    /// <summary>Real time of the last press, for the renderer's press flash.</summary>
    public double PressedAt { get; internal set; } = double.NegativeInfinity;

    protected override void OnCloned() => PressedAt = double.NegativeInfinity;
}
