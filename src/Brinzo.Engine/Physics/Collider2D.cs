using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Brinzo.Engine;

/// <summary>
/// A shape on an object. It joins the object's <see cref="Rigidbody2D"/>, or a static body of its own when the
/// object has none. A trigger reports entries and pushes nothing.
/// </summary>
public abstract class Collider2D : Component
{
    private Fixture? _fixture;
    private PhysicsBody? _ownBody;

    public bool IsTrigger { get; set; }

    public Vector2 Offset { get; set; }

    public float Friction { get; set; } = 0.4f;

    /// <summary>Bounciness, 0..1.</summary>
    public float Bounciness { get; set; }

    /// <summary>Mass per unit of area, used for bodies whose mass is not set.</summary>
    public float Density { get; set; } = 1f;

    internal Fixture? Fixture => _fixture;

    internal abstract Fixture CreateFixture(Body body, Vector2 scale);

    protected override void OnCloned()
    {
        _fixture = null;
        _ownBody = null;
    }

    internal override void OnLive()
    {
        if (Object.GetComponent<Rigidbody2D>() is { } rb) { rb.AttachCollider(this); return; }
        _ownBody = new PhysicsBody(Engine.Physics, Object, BodyType.Static);
        Attach(_ownBody.Body);
        _ownBody.SetEnabled(Object.ActiveInHierarchy);
    }

    internal void Attach(Body body)
    {
        _fixture = CreateFixture(body, Object.Transform.LossyScale);
        _fixture.IsSensor = IsTrigger;
        _fixture.Friction = Friction;
        _fixture.Restitution = Bounciness;
        _fixture.Tag = this;
    }

    internal override void OnActiveChanged(bool active) => _ownBody?.SetEnabled(active);

    internal override void OnTransformChanged() => _ownBody?.SyncFromTransform();

    internal override void OnRemoved()
    {
        _ownBody?.Remove();
        _ownBody = null;
        _fixture = null;
    }

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override Fixture CreateFixture(Body body, Vector2 scale) =>
        body.CreateCircle(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), Density, ToAether(Offset * scale));
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Fixture CreateFixture(Body body, Vector2 scale) =>
        body.CreateRectangle(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y), Density, ToAether(Offset * scale));
}

/// <summary>A line of connected segments (two points or more), in the object's local space.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public Vector2[] Points { get; set; } = [new(-0.5f, 0), new(0.5f, 0)];

    internal override Fixture CreateFixture(Body body, Vector2 scale)
    {
        if (Points.Length < 2) throw new InvalidOperationException("an edge collider needs two points or more");
        if (Points.Length == 2)
            return body.CreateEdge(ToAether((Points[0] + Offset) * scale), ToAether((Points[1] + Offset) * scale));
        var vertices = new nkast.Aether.Physics2D.Common.Vertices(Points.Length);
        foreach (var p in Points) vertices.Add(ToAether((p + Offset) * scale));
        return body.CreateChainShape(vertices);
    }
}
