using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Brinzo.Engine;

/// <summary>
/// The 2D physics over Aether. Aether reports contacts inside its step while the world is locked, so the
/// handler only notes them; after the step they are handed to behaviours, skipping objects that are gone or
/// hidden by then.
/// </summary>
public sealed class PhysicsWorld
{
    private struct ContactEvent
    {
        public Collider2D A;
        public Collider2D B;
        public Vector2 RelativeVelocity;
        public Vector2 Point;
        public bool Sensor;
    }

    // The enabled rigid bodies, in the order of making: the step walks only these, not the hidden balls of the pools.
    private readonly List<PhysicsBody> _enabled = new();
    private long _bodySeq;
    private ContactEvent[] _events = new ContactEvent[64];
    private int _eventCount;

    internal PhysicsWorld() => World = NewWorld();

    internal World World { get; private set; }

    private World NewWorld()
    {
        var world = new World(new nkast.Aether.Physics2D.Common.Vector2(0, 0));
        world.ContactManager.BeginContact = OnBeginContact;
        return world;
    }

    /// <summary>
    /// With no body left (the last scene's are gone), a new world: the old one's search tree and contact lists
    /// still hold the order its bodies came and went in, which the solver's order, and so a run, would follow.
    /// </summary>
    internal void StartAfresh()
    {
        if (World.BodyList.Count > 0) return;
        World = NewWorld();
    }

    /// <summary>World gravity in metres per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    internal int BodyCount => World.BodyList.Count;

    internal void AddDynamic(PhysicsBody body)
    {
        body.Seq = _bodySeq++;
        if (body.Body.Enabled) AddEnabled(body);
    }

    /// <summary>Told by a body of a rigid body when it is shown or hidden.</summary>
    internal void EnabledChanged(PhysicsBody body, bool enabled)
    {
        if (body.Seq < 0) return; // not a rigid body's
        if (enabled) AddEnabled(body);
        else _enabled.Remove(body);
    }

    private void AddEnabled(PhysicsBody body)
    {
        if (_enabled.Contains(body)) return;
        var at = _enabled.Count;
        while (at > 0 && _enabled[at - 1].Seq > body.Seq) at--;
        _enabled.Insert(at, body);
    }

    internal void Remove(PhysicsBody body)
    {
        _enabled.Remove(body);
        if (body.Body.World is not null) World.Remove(body.Body);
    }

    /// <summary>One fixed step: gravity, Aether's step, then the bodies' poses back into their objects.</summary>
    internal void Step(float dt)
    {
        _eventCount = 0;
        var g = Collider2D.ToAether(Gravity);
        // A hidden body's previous pose is set anew when it is shown again, so the hidden ones need no visit.
        for (var i = 0; i < _enabled.Count; i++)
        {
            var pb = _enabled[i];
            var body = pb.Body;
            pb.PreviousPosition = new Vector2(body.Position.X, body.Position.Y);
            pb.PreviousRotation = body.Rotation;
            if (!body.Enabled || !body.Awake || body.BodyType != BodyType.Dynamic) continue;
            var scale = pb.Rigidbody?.GravityScale ?? 1f;
            if (scale != 0) body.ApplyForce(g * (body.Mass * scale));
        }
        World.Step(dt);
        for (var i = 0; i < _enabled.Count; i++)
        {
            var pb = _enabled[i];
            var body = pb.Body;
            if (!body.Enabled) continue;
            pb.Object.Transform.SetWorldPoseFromPhysics(new Vector2(body.Position.X, body.Position.Y), body.Rotation);
        }
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        var va = contact.FixtureA.Body.LinearVelocity;
        var vb = contact.FixtureB.Body.LinearVelocity;
        contact.GetWorldManifold(out _, out var points);
        _events[_eventCount++] = new ContactEvent
        {
            A = a,
            B = b,
            Sensor = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor,
            RelativeVelocity = new Vector2(vb.X - va.X, vb.Y - va.Y),
            Point = new Vector2(points[0].X, points[0].Y),
        };
        return true;
    }

    /// <summary>Hands the step's contacts to behaviours: trigger entries and collision entries, both sides.</summary>
    internal void Dispatch()
    {
        for (var i = 0; i < _eventCount; i++)
        {
            ref var e = ref _events[i];
            var a = e.A;
            var b = e.B;
            if (!Alive(a) || !Alive(b)) continue;
            if (e.Sensor)
            {
                SendTrigger(a, b);
                if (Alive(a) && Alive(b)) SendTrigger(b, a);
            }
            else
            {
                SendCollision(a, new Collision2D(b, a, e.RelativeVelocity, e.Point));
                if (Alive(a) && Alive(b)) SendCollision(b, new Collision2D(a, b, -e.RelativeVelocity, e.Point));
            }
        }
        for (var i = 0; i < _eventCount; i++) _events[i] = default;
        _eventCount = 0;
    }

    private static bool Alive(Collider2D c) => c.EngineOrNull is not null && !c.Object.IsDestroyed && !c.Object.DestroyPending && c.Object.ActiveInHierarchy;

    private static void SendTrigger(Collider2D receiver, Collider2D other)
    {
        var comps = receiver.Object.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { Removed: false, Started: true } beh)
            {
                try { beh.CallTriggerEnter(other); }
                catch (Exception ex) { Report(beh, ex); }
            }
    }

    private static void SendCollision(Collider2D receiver, Collision2D collision)
    {
        var comps = receiver.Object.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { Removed: false, Started: true } beh)
            {
                try { beh.CallCollisionEnter(collision); }
                catch (Exception ex) { Report(beh, ex); }
            }
    }

    private static void Report(Behaviour beh, Exception ex) => beh.EngineOrNull?.Log.Error($"{beh.GetType().Name}: {ex}");
}
