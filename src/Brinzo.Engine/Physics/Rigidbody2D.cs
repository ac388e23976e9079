using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Brinzo.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A 2D rigid body on its object; the object's colliders become its shapes. While the object is hidden the
/// body takes no part in the simulation.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private PhysicsBody? _body;
    private Vector2 _velocity;
    private float _angularVelocity;
    private float _mass = -1;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    /// <summary>Multiplies world gravity for this body.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Continuous collision, for fast bodies that must not pass through thin shapes.</summary>
    public bool IsBullet { get; set; }

    public float LinearDrag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public bool FreezeRotation { get; set; }

    /// <summary>Mass in kilograms; the shapes' density decides it until it is set.</summary>
    public float Mass
    {
        get => _body?.Body.Mass ?? (_mass > 0 ? _mass : 1f);
        set
        {
            _mass = value;
            if (_body is not null && value > 0) ApplyMass(_body.Body, value);
        }
    }

    public Vector2 Velocity
    {
        get => _body is null ? _velocity : new Vector2(_body.Body.LinearVelocity.X, _body.Body.LinearVelocity.Y);
        set
        {
            _velocity = value;
            if (_body is not null) _body.Body.LinearVelocity = Collider2D.ToAether(value);
        }
    }

    /// <summary>Radians per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => _body?.Body.AngularVelocity ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body is not null) _body.Body.AngularVelocity = value;
        }
    }

    public Vector2 Position => _body is null ? Transform.Position : new Vector2(_body.Body.Position.X, _body.Body.Position.Y);

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body is null || BodyType != RigidbodyType2D.Dynamic) return;
        _body.Body.Awake = true;
        if (mode == ForceMode2D.Impulse) _body.Body.ApplyLinearImpulse(Collider2D.ToAether(force));
        else _body.Body.ApplyForce(Collider2D.ToAether(force));
    }

    /// <summary>A torque in newton-metres; as a force it acts over the next physics step, as an impulse at once.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body is null || BodyType != RigidbodyType2D.Dynamic) return;
        _body.Body.Awake = true;
        if (mode == ForceMode2D.Impulse) _body.Body.ApplyAngularImpulse(torque);
        else _body.Body.ApplyTorque(torque);
    }

    /// <summary>
    /// The pose to draw: <paramref name="interpolation"/> (0..1, see <see cref="GameEngine.Interpolation"/>) of the
    /// way from the pose before the last physics step to the pose after it, so motion looks smooth at any frame rate.
    /// </summary>
    public (Vector2 Position, float Rotation) InterpolatedPose(float interpolation)
    {
        if (_body is null || !_body.Body.Enabled) return (Transform.Position, Transform.Rotation);
        var t = Math.Clamp(interpolation, 0f, 1f);
        var b = _body.Body;
        var current = new Vector2(b.Position.X, b.Position.Y);
        return (Vector2.Lerp(_body.PreviousPosition, current, t), _body.PreviousRotation + (b.Rotation - _body.PreviousRotation) * t);
    }

    internal PhysicsBody? Body => _body;

    protected override void OnCloned() => _body = null;

    internal override void OnLive()
    {
        var type = BodyType switch
        {
            RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
            RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
            _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
        };
        _body = new PhysicsBody(Engine.Physics, Object, type) { Rigidbody = this };
        var b = _body.Body;
        b.IsBullet = IsBullet;
        b.LinearDamping = LinearDrag;
        b.AngularDamping = AngularDrag;
        b.FixedRotation = FreezeRotation;
        b.IgnoreGravity = true; // gravity is applied per body so that GravityScale holds
        foreach (var c in Object.Components)
            if (c is Collider2D col) AttachCollider(col);
        if (_mass > 0) ApplyMass(b, _mass);
        b.LinearVelocity = Collider2D.ToAether(_velocity);
        b.AngularVelocity = _angularVelocity;
        Engine.Physics.AddDynamic(_body);
        _body.SetEnabled(Object.ActiveInHierarchy);
    }

    internal void AttachCollider(Collider2D collider)
    {
        if (_body is null || collider.Fixture is not null) return;
        collider.Attach(_body.Body);
        if (_mass > 0) ApplyMass(_body.Body, _mass);
    }

    /// <summary>
    /// Sets the mass and scales the inertia with it: Aether keeps the shapes' density inertia when a mass is set,
    /// which would make a heavy ball spin as a light one does under the same torque.
    /// </summary>
    private static void ApplyMass(Body body, float mass)
    {
        if (body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic || body.Mass <= 0) return;
        var inertia = body.Inertia;
        var ratio = mass / body.Mass;
        body.Mass = mass;
        if (!body.FixedRotation && inertia > 0) body.Inertia = inertia * ratio;
    }

    internal override void OnActiveChanged(bool active) => _body?.SetEnabled(active);

    internal override void OnTransformChanged() => _body?.SyncFromTransform();

    internal override void OnRemoved()
    {
        _body?.Remove();
        _body = null;
    }
}
