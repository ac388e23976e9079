namespace Brinzo.Engine;

/// <summary>A bar whose fill shows <see cref="Value"/> between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class Slider : UIElement
{
    private float _value;
    private float _max = 1;

    public float MinValue { get; set; }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Value = _value; }
    }

    /// <summary>The value, kept within the range as a slider does.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var lo = MathF.Min(MinValue, _max);
            var hi = MathF.Max(MinValue, _max);
            _value = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
            if (Fill is not null) Fill.FillAmount = NormalizedValue;
        }
    }

    public float NormalizedValue => _max - MinValue == 0 ? 0 : (_value - MinValue) / (_max - MinValue);

    /// <summary>The image drawn as the filled part.</summary>
    public Image? Fill { get; set; }

    public Color Background { get; set; } = new(0, 0, 0, 0.45f);

    public Slider() => RaycastTarget = false;
}
