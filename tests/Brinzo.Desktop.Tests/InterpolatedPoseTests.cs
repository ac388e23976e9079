/*
 * Checks body poses for drawing at a fraction between the last two physics steps, where 0 is the
 * earlier step and 1 the latest. Both tests build a one-ball scene and run a single frame whose
 * length leaves half a step over.
 */
using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Desktop.Tests;

/// <summary>The pose the renderer draws a body at, between its last two physics steps.</summary>
public class InterpolatedPoseTests
{
    [Fact]
    public void A_moving_body_is_drawn_between_its_last_two_steps()
    {
        var engine = new GameEngine();
        Rigidbody2D? body = null;
        engine.Scenes.Register("s", scene =>
        {
            var ball = scene.CreateObject("Ball");
            ball.AddComponent(new CircleCollider2D { Radius = 0.5f });
            // With no gravity the speed stays constant, so a 0.01 s step moves the ball 10 × 0.01
            // = 0.1 units.
            body = ball.AddComponent(new Rigidbody2D { GravityScale = 0, Velocity = new Vector2(10, 0), AngularVelocity = 2 });
        });
        engine.LoadSceneNow("s");

        engine.RunFrame(0.025f); // two steps of 0.01 s and half of a third
        var after = body!.Transform.Position;
        var (start, startTurn) = body.InterpolatedPose(0);
        var (mid, midTurn) = body.InterpolatedPose(engine.Interpolation);
        var (end, endTurn) = body.InterpolatedPose(1);

        // 0.025 s less two steps leaves 0.005 s, half of a step, hence 0.5.
        Assert.Equal(0.5f, engine.Interpolation, 3);
        Assert.Equal(after, end);
        Assert.Equal(after.X - 0.1f, start.X, 3);
        Assert.Equal((start.X + end.X) / 2, mid.X, 4);
        Assert.Equal(body.Transform.Rotation, endTurn, 4);
        Assert.Equal((startTurn + endTurn) / 2, midTurn, 4);
    }

    [Fact]
    public void A_body_moved_by_code_is_drawn_where_it_was_put_with_no_motion_in_between()
    {
        var engine = new GameEngine();
        Rigidbody2D? body = null;
        engine.Scenes.Register("s", scene =>
        {
            var ball = scene.CreateObject("Ball");
            ball.AddComponent(new CircleCollider2D { Radius = 0.5f });
            body = ball.AddComponent(new Rigidbody2D { GravityScale = 0, Velocity = new Vector2(10, 0) });
        });
        engine.LoadSceneNow("s");
        engine.RunFrame(0.025f);

        body!.Transform.Position = new Vector2(-7.92f, -3.4f);

        // Fraction 0 is the strictest check: it would return the old position if setting the
        // transform left the earlier step's pose in place.
        Assert.Equal(new Vector2(-7.92f, -3.4f), body.InterpolatedPose(0).Position);
        Assert.Equal(new Vector2(-7.92f, -3.4f), body.InterpolatedPose(0.5f).Position);
    }
}
