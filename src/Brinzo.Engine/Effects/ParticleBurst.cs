using System.Numerics;

namespace Brinzo.Engine;

/// <summary>
/// A burst of small dots from its object, moved on the game clock under their own gravity and faded out over
/// their life; the renderer draws them in the world. Purely a look: the dots touch no body and no rule.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    private List<Particle> _particles = new();

    /// <summary>Dots per burst.</summary>
    public int Count { get; set; } = 12;

    /// <summary>Starting speeds, world units per second, drawn between the two.</summary>
    public float MinSpeed { get; set; } = 2;
    public float MaxSpeed { get; set; } = 5;

    /// <summary>The mean direction, in radians from +x (up is π/2), and the spread either side of it.</summary>
    public float Direction { get; set; } = MathF.PI / 2;
    public float Spread { get; set; } = MathF.PI / 2;

    public float Life { get; set; } = 0.6f;

    public Vector2 Gravity { get; set; } = new(0, -9);

    /// <summary>Dot diameter in world units.</summary>
    public float Size { get; set; } = 0.12f;

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; } = 50;

    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Sends <see cref="Count"/> dots out from the object's position.</summary>
    public void Emit()
    {
        var from = Transform.Position;
        for (var i = 0; i < Count; i++)
        {
            var angle = Direction + ((float)Random.NextDouble() * 2 - 1) * Spread;
            var speed = MinSpeed + (float)Random.NextDouble() * (MaxSpeed - MinSpeed);
            _particles.Add(new Particle(from, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, 0, Life));
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0 || _particles.Count == 0) return;
        var alive = 0;
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            var age = p.Age + dt;
            if (age >= p.Life) continue;
            var velocity = p.Velocity + Gravity * dt;
            _particles[alive++] = p with { Position = p.Position + velocity * dt, Velocity = velocity, Age = age };
        }
        _particles.RemoveRange(alive, _particles.Count - alive);
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        _particles = new List<Particle>();
    }
}
