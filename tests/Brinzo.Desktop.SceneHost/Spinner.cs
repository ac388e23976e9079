using Brinzo.Engine;

namespace Brinzo.Desktop.SceneHost;

/// <summary>Turns its object steadily, and the demo's slider with it.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 45;

    public Slider? Slider { get; set; }

    protected override void Update()
    {
        Transform.Rotation += DegreesPerSecond * MathF.PI / 180f * Time.DeltaTime;
        if (Slider is not null) Slider.Value = (float)(Time.Time / 6 % 1.0);
    }
}
