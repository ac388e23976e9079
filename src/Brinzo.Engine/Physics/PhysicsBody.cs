using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Brinzo.Engine;

/// <summary>The engine's side of one Aether body: keeps it in step with its object.</summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;

    public PhysicsBody(PhysicsWorld world, SceneObject obj, BodyType type)
    {
        _world = world;
        Object = obj;
        var t = obj.Transform;
        Body = world.World.CreateBody(Collider2D.ToAether(t.Position), t.Rotation, type);
        Body.Tag = this;
        PreviousPosition = t.Position;
        PreviousRotation = t.Rotation;
    }

    public SceneObject Object { get; }

    public Body Body { get; }

    public Rigidbody2D? Rigidbody { get; set; }

    public Vector2 PreviousPosition;
    public float PreviousRotation;

    /// <summary>Order of making among rigid bodies; below 0 for the static body of a lone collider.</summary>
    public long Seq = -1;

    public void SetEnabled(bool enabled)
    {
        if (Body.Enabled == enabled) return;
        if (enabled) SyncFromTransform();
        Body.Enabled = enabled;
        if (enabled) Body.Awake = true;
        _world.EnabledChanged(this, enabled);
    }

    /// <summary>Code moved the object: the body follows at once, with no motion drawn in between.</summary>
    public void SyncFromTransform()
    {
        var t = Object.Transform;
        Body.SetTransform(Collider2D.ToAether(t.Position), t.Rotation);
        PreviousPosition = t.Position;
        PreviousRotation = t.Rotation;
        Body.Awake = true;
    }

    public void Remove()
    {
        _world.Remove(this);
    }
}
