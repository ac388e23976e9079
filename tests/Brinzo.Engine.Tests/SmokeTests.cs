/*
 * Runs the scene, physics and contact events together in one short scenario. A ball falls from
 * height 3 through a trigger at the origin onto a floor, and a Recorder on the ball notes what it
 * enters. The test then checks the events and the height at which the ball comes to rest.
 */
using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Engine.Tests;

public class SmokeTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Filled by the two handlers below in the order the engine calls them, so one list shows
        /// both kinds of contact.
        /// </summary>
        public readonly List<string> Events = new();
        protected override void OnCollisionEnter2D(Collision2D c) => Events.Add("collision:" + c.GameObject.Name);
        protected override void OnTriggerEnter2D(Collider2D other) => Events.Add("trigger:" + other.Name);
    }

    [Fact]
    public void A_falling_ball_passes_a_trigger_and_lands_on_the_floor()
    {
        Recorder? rec = null;
        var host = new HeadlessHost(e => e.Scenes.Register("s", scene =>
        {
            var floor = scene.CreateObject("floor");
            floor.Transform.Position = new Vector2(0, -2);
            floor.AddComponent(new BoxCollider2D { Size = new Vector2(10, 0.5f) });
            var gate = scene.CreateObject("gate");
            gate.AddComponent(new BoxCollider2D { Size = new Vector2(2, 0.2f), IsTrigger = true });
            var ball = scene.CreateObject("ball");
            ball.Transform.Position = new Vector2(0, 3);
            ball.AddComponent(new Rigidbody2D());
            ball.AddComponent(new CircleCollider2D { Radius = 0.25f });
            rec = ball.AddComponent<Recorder>();
        }));
        host.Load("s");
        host.StepSeconds(3);
        // The exact comparison also fails if either contact is reported twice.
        Assert.Equal(new[] { "trigger:gate", "collision:floor" }, rec!.Events);
        // The floor's top is at -1.75, so the ball rests one radius above it.
        Assert.InRange(host.Find("ball")!.Transform.Position.Y, -1.53f, -1.47f);
    }
}
