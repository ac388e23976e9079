namespace Brinzo.Engine;

/// <summary>An orthographic camera: it shows twice <see cref="OrthographicSize"/> world units of height around its object.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.Black;
}
