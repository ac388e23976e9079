/*
 * Runs small scenes headlessly and checks what game code sees of the physics step: contact
 * reports, hidden and destroyed bodies, forces, gravity, bullets and edge shapes. Each test builds
 * its scene in the callback given to TestWorld.With, advances the host by steps or seconds, then
 * reads positions, velocities or the journal that probes write to. Contact entries have the form
 * receiver.kind:other, so filtering on a colon leaves out lifecycle entries such as updates. The
 * expected numbers rest on a step of 0.01 s.
 */
using System.Numerics;

namespace Brinzo.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// AddComponent hands the probe back, so a caller can still set its handlers before the first
    /// step. Probes given the same list share one journal, in the order they are called.
    /// </summary>
    private static Probe ProbeOn(SceneObject obj, List<string> journal) => obj.AddComponent(new Probe { Journal = journal });

    [Fact]
    public void Contact_callbacks_come_after_the_step_so_a_handler_may_hide_destroy_and_create_bodies()
    {
        // The ball starts at y = -1.5, the height where a ball rests on this floor, so the contact
        // comes almost at once.
        var journal = new List<string>();
        var worldLocked = new List<bool>();
        var host = TestWorld.With(s =>
        {
            TestWorld.Floor(s);
            TestWorld.Ball(s, "victim", new Vector2(5, 0));
            var ball = TestWorld.Ball(s, "ball", new Vector2(0, -1.5f));
            ProbeOn(ball, journal).OnCollision = (p, c) =>
            {
                // A world is locked while it is inside its step, when bodies can't be made or
                // removed. The value is only recorded here and is checked after the run.
                worldLocked.Add(p.Engine.Physics.World.IsLocked);
                p.Object.SetActive(false);
                p.Engine.Destroy(p.Engine.ActiveScene!.Find("victim")!);
                TestWorld.Ball(p.Engine.ActiveScene!, "spawned", new Vector2(-5, 0));
            };
        });
        host.StepSeconds(1);

        // One entry, and that one false, proves two things: the handler ran once, and it ran
        // outside the step.
        Assert.Equal([false], worldLocked);
        Assert.Equal(["ball.collision:floor"], journal.Where(j => j.Contains(':')));
        Assert.Empty(host.Log.Errors);
        Assert.False(host.Find("ball")!.ActiveInHierarchy);
        Assert.Null(host.Find("victim"));
        // Free fall from 0 passes -0.5 after about 0.32 s, and landing on the floor would leave
        // the ball near -1.5, so the bound holds in either case.
        Assert.True(host.Find("spawned")!.Transform.Position.Y < -0.5f, "a body made in a handler takes part from the next step");
    }

    [Fact]
    public void Both_sides_of_a_collision_are_told_with_the_other_object()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s =>
        {
            ProbeOn(TestWorld.Floor(s), journal);
            var ball = TestWorld.Ball(s, "ball", new Vector2(0, -1));
            ProbeOn(ball, journal).OnCollision = (p, c) =>
            {
                // OtherCollider is the receiver's own collider, here the ball's, and not that of
                // the object it hit.
                Assert.Same(p.GetComponent<CircleCollider2D>(), c.OtherCollider);
                // The velocity is the other side's as seen from the receiver: the floor's 0 minus
                // the ball's negative fall speed gives a positive Y.
                Assert.True(c.RelativeVelocity.Y > 0, "the floor comes up at the falling ball");
            };
        });
        host.StepSeconds(1);

        // Sorted, because the test does not fix which side is told first.
        Assert.Equal(["ball.collision:floor", "floor.collision:ball"], journal.Where(j => j.Contains(':')).Order());
    }

    [Fact]
    public void A_ball_passing_a_trigger_is_reported_to_both_and_is_not_pushed()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s =>
        {
            var gate = s.CreateObject("gate");
            gate.AddComponent(new BoxCollider2D { Size = new Vector2(2, 0.2f), IsTrigger = true });
            ProbeOn(gate, journal);
            ProbeOn(TestWorld.Ball(s, "ball", new Vector2(0, 1)), journal);
        });
        host.StepSeconds(1);

        Assert.Equal(["ball.trigger:gate", "gate.trigger:ball"], journal.Where(j => j.Contains(':')).Order());
        // One second of free fall takes the ball from 1 to about -3.9, while a solid gate would
        // have held it above 0.
        Assert.True(host.Find("ball")!.Transform.Position.Y < -2, "a trigger pushes nothing");
    }

    [Fact]
    public void An_object_hidden_by_an_earlier_handler_of_the_same_step_is_told_nothing_more()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s =>
        {
            var gate = s.CreateObject("gate");
            gate.AddComponent(new BoxCollider2D { Size = new Vector2(4, 0.2f), IsTrigger = true });
            // The gate hides itself on the first report, so the second ball's report, already due
            // from the same step, must be dropped.
            ProbeOn(gate, journal).OnTrigger = (p, _) => p.Object.SetActive(false);
            // Side by side, so both enter the gate in the same step.
            TestWorld.Ball(s, "left", new Vector2(-1, 1));
            TestWorld.Ball(s, "right", new Vector2(1, 1));
        });
        host.StepSeconds(1);

        // The filter leaves the ball's name open, since either one may be reported first.
        Assert.Single(journal, j => j.StartsWith("gate.trigger:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("floor", false)]
    [InlineData("floorRoot", false)]
    public void A_hidden_collider_takes_no_part_and_the_ball_falls_through_nothing(string? hide, bool lands)
    {
        var journal = new List<string>();
        var host = TestWorld.With(s =>
        {
            var root = s.CreateObject("floorRoot");
            // The floor hangs under a root so that the third case can hide it through its parent
            // alone.
            TestWorld.Floor(s, parent: root);
            ProbeOn(TestWorld.Ball(s, "ball", new Vector2(0, 0)), journal);
        });
        // Null is the control case: nothing is hidden and the ball must land.
        if (hide is not null) host.Find(hide)!.SetActive(false);
        host.StepSeconds(1.5f);

        var y = host.Find("ball")!.Transform.Position.Y;
        Assert.Equal(lands, journal.Contains("ball.collision:floor"));
        // The fall of 1.5 units takes about 0.55 s, which leaves the ball time to settle. With no
        // floor, 1.5 s of falling would carry it about 11 units down, far past -3.
        if (lands) Assert.InRange(y, -1.53f, -1.47f);
        else Assert.True(y < -3, $"ball stopped at {y}");
    }

    [Theory]
    [InlineData("ball")]
    [InlineData("pool")]
    public void A_hidden_ball_neither_falls_nor_collides_and_starts_from_where_code_put_it_when_shown(string hide)
    {
        var journal = new List<string>();
        var host = TestWorld.With(s =>
        {
            var pool = s.CreateObject("pool");
            ProbeOn(TestWorld.Ball(s, "ball", new Vector2(0, 0), parent: pool), journal);
            // A ball thrown across the hidden one's place.
            var other = TestWorld.Ball(s, "other", new Vector2(-3, 0));
            // Without gravity the other ball flies level at 6 units a second, from x = -3 through
            // the hidden ball's place at 0 to about 3.
            other.GetComponent<Rigidbody2D>()!.GravityScale = 0;
            other.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6, 0);
        });
        host.Find(hide)!.SetActive(false);
        host.StepSeconds(1);

        var ball = host.Find("ball")!;
        // Compared exactly: no step may write to the position of a hidden body, not even by a
        // rounding error.
        Assert.Equal(Vector2.Zero, ball.Transform.Position);
        Assert.DoesNotContain(journal, j => j.Contains(':'));
        Assert.True(host.Find("other")!.Transform.Position.X > 2, "the moving ball passed the hidden one's place");

        ball.Transform.Position = new Vector2(3, 4);
        ball.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        host.Find(hide)!.SetActive(true);
        // Read before any step: showing the object must itself bring the body to the place its
        // transform was given while hidden.
        Assert.Equal(new Vector2(3, 4), ball.GetComponent<Rigidbody2D>()!.Position);
        host.StepSeconds(0.5f);
        // Half a second from rest drops the ball about 1.2 units, from 4 to about 2.8.
        Assert.True(ball.Transform.Position.Y < 3.5f, "a shown ball falls again");
        Assert.Equal(3f, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void Pooled_balls_shown_hidden_and_destroyed_in_any_order_move_only_while_shown()
    {
        var host = TestWorld.With(s =>
        {
            var pool = s.CreateObject("pool");
            for (var i = 1; i <= 4; i++) TestWorld.Ball(s, $"ball{i}", new Vector2(i * 2, 0), parent: pool).SetActive(false);
        });
        SceneObject Ball(int i) => host.Find($"ball{i}")!;
        // Shown in an order other than that of creation, and ball 2 never shown, so the
        // bookkeeping can't lean on creation order.
        Ball(3).SetActive(true);
        Ball(1).SetActive(true);
        Ball(4).SetActive(true);
        host.Step(10);
        Ball(3).SetActive(false);
        // Ball 2 is destroyed while hidden and ball 4 while moving, which covers both states a
        // body can be removed in.
        host.Engine.Destroy(Ball(2));
        host.Engine.Destroy(Ball(4));
        host.Step(10);
        Ball(3).SetActive(true);
        host.Step(10);

        // The balls start at y = 0, so the negated Y is the distance fallen.
        float Drop(int i) => -host.Find($"ball{i}")!.Transform.Position.Y;
        Assert.True(Drop(1) > Drop(3), "ball1 fell all along, ball3 rested while hidden");
        Assert.True(Drop(3) > 0, "ball3 fell again once shown");
        // Ball 3 is shown for 10 steps twice, 0.2 s in all, which gives about 0.196. The match to
        // one decimal also needs its speed kept while hidden: two falls from rest would add up to
        // only about 0.1.
        var fallIn20Steps = 0.5f * 9.81f * 0.2f * 0.2f;
        Assert.Equal(fallIn20Steps, Drop(3), 1);
        Assert.Null(host.Find("ball2"));
        Assert.Null(host.Find("ball4"));
    }

    [Fact]
    public void A_destroyed_body_leaves_the_world()
    {
        var host = TestWorld.With(s => TestWorld.Ball(s, "ball", Vector2.Zero));
        // Counted before the destroy and compared as a difference, so other bodies in the world
        // don't matter.
        var bodies = host.Engine.Physics.BodyCount;
        host.Engine.Destroy(host.Find("ball")!);
        host.Step();

        Assert.Equal(bodies - 1, host.Engine.Physics.BodyCount);
    }

    [Theory]
    [InlineData(1f, 3f, 0f)]
    [InlineData(2f, 3f, -4f)]
    [InlineData(0.5f, 0f, 1f)]
    public void An_impulse_changes_velocity_by_impulse_over_mass(float mass, float ix, float iy)
    {
        var host = TestWorld.With(s =>
        {
            var ball = TestWorld.Ball(s, "ball", Vector2.Zero);
            var rb = ball.GetComponent<Rigidbody2D>()!;
            rb.Mass = mass;
            // Gravity off, so that the impulse is the only thing to change the velocity.
            rb.GravityScale = 0;
            rb.Velocity = new Vector2(1, 1);
        });
        var rb = host.Find("ball")!.GetComponent<Rigidbody2D>()!;
        Assert.Equal(mass, rb.Mass, 5);

        rb.AddForce(new Vector2(ix, iy), ForceMode2D.Impulse);
        host.Step();

        // For mass 2 and impulse (3, -4), the start of (1, 1) becomes (1 + 1.5, 1 - 2) = (2.5,
        // -1).
        Assert.Equal(1 + ix / mass, rb.Velocity.X, 4);
        Assert.Equal(1 + iy / mass, rb.Velocity.Y, 4);
    }

    [Fact]
    public void A_force_acts_over_one_step_only()
    {
        var host = TestWorld.With(s =>
        {
            var rb = TestWorld.Ball(s, "ball", Vector2.Zero).GetComponent<Rigidbody2D>()!;
            rb.Mass = 2;
            rb.GravityScale = 0;
        });
        var rb = host.Find("ball")!.GetComponent<Rigidbody2D>()!;
        rb.AddForce(new Vector2(10, 0));
        host.Step(3);

        // 10 / 2 * 0.01 = 0.05. A force left in place over the three steps would give 0.15.
        Assert.Equal(10 / 2f * TestWorld.Step, rb.Velocity.X, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Gravity_scale_multiplies_world_gravity(float scale)
    {
        var host = TestWorld.With(s => TestWorld.Ball(s, "ball", Vector2.Zero).GetComponent<Rigidbody2D>()!.GravityScale = scale);
        host.Step(50);

        var rb = host.Find("ball")!.GetComponent<Rigidbody2D>()!;
        // 50 steps are half a second, so a scale of 2 gives -9.81 and a scale of 1 about -4.905.
        Assert.Equal(-9.81f * scale * 0.5f, rb.Velocity.Y, 3);
        if (scale == 0) Assert.Equal(Vector2.Zero, host.Find("ball")!.Transform.Position);
    }

    [Fact]
    public void World_gravity_can_be_changed()
    {
        var host = TestWorld.With(s => TestWorld.Ball(s, "ball", Vector2.Zero));
        // Set after the ball exists but before any step, so the old gravity never acts on it and
        // its Y velocity stays exactly 0.
        host.Engine.Physics.Gravity = new Vector2(2, 0);
        host.Step(100);

        var v = host.Find("ball")!.GetComponent<Rigidbody2D>()!.Velocity;
        Assert.Equal(2f, v.X, 4);
        Assert.Equal(0f, v.Y);
    }

    [Theory]
    [InlineData(0f, 2f)] // mass from density: pi r^2
    [InlineData(2f, 2f)]
    [InlineData(2f, -15f)]
    public void A_torque_as_a_force_changes_angular_velocity_by_torque_times_step_over_inertia(float mass, float torque)
    {
        const float radius = 0.5f;
        var host = TestWorld.With(s =>
        {
            var rb = TestWorld.Ball(s, "ball", Vector2.Zero, radius).GetComponent<Rigidbody2D>()!;
            rb.GravityScale = 0;
            // Any angular drag would slow the spin and spoil the second check, five steps later.
            rb.AngularDrag = 0;
            // A mass of 0 in the data means the property is left alone and the body takes its mass
            // from its shape, about 0.785 for this radius.
            if (mass > 0) rb.Mass = mass;
        });
        var rb = host.Find("ball")!.GetComponent<Rigidbody2D>()!;
        var m = mass > 0 ? mass : MathF.PI * radius * radius;
        var inertia = 0.5f * m * radius * radius; // a solid disc

        rb.AddTorque(torque);
        host.Step();
        // For mass 2 the inertia is 0.25, so torque 2 gives 2 * 0.01 / 0.25 = 0.08.
        var expected = torque * TestWorld.Step / inertia;
        Assert.Equal(expected, rb.AngularVelocity, 3);

        // More steps without a new torque must leave the spin as it was: the torque is used up by
        // one step.
        host.Step(5);
        Assert.Equal(expected, rb.AngularVelocity, 3);
        Assert.True(MathF.Sign(host.Find("ball")!.Transform.Rotation) == MathF.Sign(torque));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_fast_bullet_does_not_pass_through_a_thin_moving_body(bool bullet, bool passes)
    {
        var host = TestWorld.With(s =>
        {
            // Static shapes stop every fast body; a thin dynamic one stops only bullets.
            var wall = s.CreateObject("wall");
            wall.Transform.Position = new Vector2(5, 0);
            // The large mass keeps the wall near x = 5 when it is hit, so the final check still
            // tells which side the ball is on.
            wall.AddComponent(new Rigidbody2D { GravityScale = 0, Mass = 1000 });
            wall.AddComponent(new BoxCollider2D { Size = new Vector2(0.05f, 4) });
            var rb = TestWorld.Ball(s, "ball", Vector2.Zero, 0.1f).GetComponent<Rigidbody2D>()!;
            rb.IsBullet = bullet;
            rb.GravityScale = 0;
            // 150 units a second is 1.5 a step: the ball stands at 4.5 and then at 6, never
            // overlapping the wall at the end of a step. Only a sweep between those places can
            // find the hit.
            rb.Velocity = new Vector2(150, 0);
        });
        host.Step(20);

        Assert.Equal(passes, host.Find("ball")!.Transform.Position.X > 5);
    }

    [Fact]
    public void An_edge_collider_holds_a_ball_and_bounciness_makes_it_bounce()
    {
        var host = TestWorld.With(s =>
        {
            var ground = s.CreateObject("ground");
            ground.Transform.Position = new Vector2(0, -2);
            // The points form a shallow valley, lowest under the ball at world y = -2.5, which
            // keeps the ball near the middle.
            ground.AddComponent(new EdgeCollider2D { Points = [new(-5, 0), new(0, -0.5f), new(5, 0)], Bounciness = 1 });
            TestWorld.Ball(s, "ball", Vector2.Zero).GetComponent<CircleCollider2D>()!.Bounciness = 1;
        });
        var rb = host.Find("ball")!.GetComponent<Rigidbody2D>()!;
        var rose = false;
        // Stepped one at a time, because the upward speed shows only for part of the run and may
        // be gone at its end.
        for (var i = 0; i < 150; i++)
        {
            host.Step();
            rose |= rb.Velocity.Y > 2;
        }

        Assert.True(rose, "the ball bounced up");
        Assert.True(host.Find("ball")!.Transform.Position.Y > -3, "the edge held the ball");
    }

    // A ball resting on an edge line 1 up from a floor object at y = -4, drawn at the object's scale.
    [Theory]
    [InlineData(1f, -3f)]
    [InlineData(2f, -2f)]
    public void An_edge_colliders_offset_scales_with_its_object_as_circle_and_box_offsets_do(float scale, float lineY)
    {
        var host = TestWorld.With(s =>
        {
            var ground = s.CreateObject("ground");
            ground.Transform.Position = new Vector2(0, -4);
            ground.Transform.LocalScale = new Vector2(scale);
            // The offset is scaled with the points: the line lies at -4 + 1 * 1 = -3 at scale 1,
            // and at -4 + 2 * 1 = -2 at scale 2.
            ground.AddComponent(new EdgeCollider2D { Points = [new(-5, 0), new(5, 0)], Offset = new Vector2(0, 1) });
            TestWorld.Ball(s, "ball", new Vector2(0, 1));
        });

        host.Step(200);

        // The resting centre is one ball radius, 0.25, above the line, with 0.05 allowed either
        // way.
        Assert.InRange(host.Find("ball")!.Transform.Position.Y, lineY + 0.2f, lineY + 0.3f);
    }
}
