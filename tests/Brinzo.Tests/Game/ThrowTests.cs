using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;

namespace Brinzo.Tests.Game;

public class ThrowTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    public void StagesOneToNineTakeTheirOwnPool(int stage)
    {
        using var w = new GameWorld();
        w.Reload(stage);
        var pool = stage == 1 ? "PoolManager" : $"PoolManager{stage}";

        for (var i = 0; i < 3; i++)
        {
            w.Throw();
            var ball = w.Game.TmpObj!;
            Assert.Same(w.Obj(pool), ball.Parent);
            Assert.Equal($"Ball{stage}(Clone)", ball.Name);
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(0)]
    [InlineData(12)]
    public void OtherStagesDrawAPoolFromOneToTenAtEveryLaunch(int stage)
    {
        using var w = new GameWorld();
        w.Reload(stage);
        var drawn = new List<int>();

        for (var i = 0; i < 60; i++)
        {
            w.Throw();
            var ball = w.Game.TmpObj!;
            drawn.Add(w.Game.TmpNo);
            Assert.Same(w.Game.Pool(w.Game.TmpNo)!.Object, ball.Parent);
            ball.SetActive(false);
        }

        Assert.All(drawn, n => Assert.InRange(n, 1, 10));
        Assert.Equal(Enumerable.Range(1, 10), drawn.Distinct().Order());
    }

    [Fact]
    public void ALaunchPutsTheBallAtRestAtTheLaunchPointTaggedBallAndLiftsIt()
    {
        using var w = new GameWorld(new WorldOptions { Speed = 6 });
        var ball = w.Game.Pool(1)!.Getball()!;
        ball.Tag = "balltouched";
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4, -7);
        ball.SetActive(false);

        w.TapCourt();

        Assert.Same(ball, w.Game.ActiveBall);
        Assert.Same(ball, w.Game.TmpObj);
        Assert.True(ball.ActiveInHierarchy);
        Assert.Equal("ball", ball.Tag);
        Assert.Equal(GameManager.LaunchPoint, ball.Transform.Position);
        Assert.Equal(10, ball.Transform.Z);
        // Mass 1 and no gravity: the velocity is the launch impulse alone.
        Assert.Equal(new Vector2(0, 6), ball.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.False(w.Game.IsFirst);
        Assert.False(w.Game.scored);
    }

    [Fact]
    public void TheLaunchFollowsTheUpDirectionOfTheGameManager()
    {
        using var w = new GameWorld(new WorldOptions { Speed = 5, Rotation = MathF.PI / 2 });

        w.TapCourt();

        var v = w.Game.ActiveBall!.GetComponent<Rigidbody2D>()!.Velocity;
        Assert.Equal(-5, v.X, 4);
        Assert.Equal(0, v.Y, 4);
    }

    // Height at the shot, and the impulse it adds for speed 2: (speed, speed * (y / 5 + 0.3)).
    [Theory]
    [InlineData(-1.5f, 2f, 0f)]
    [InlineData(3.5f, 2f, 2f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(-4f, 2f, -1f)]
    public void TheShotImpulseGrowsWithTheBallsHeight(float y, float expectedX, float expectedY)
    {
        using var w = new GameWorld(new WorldOptions { Speed = 2 });
        w.TapCourt();
        var ball = w.Game.ActiveBall!;
        var body = ball.GetComponent<Rigidbody2D>()!;
        ball.Transform.Position = new Vector2(-2, y);
        // A sideways drift keeps the height and shows that the impulse adds to the motion.
        body.Velocity = new Vector2(0.5f, 0);

        w.TapCourt();

        Assert.Equal(0.5f + expectedX, body.Velocity.X, 4);
        Assert.Equal(expectedY, body.Velocity.Y, 4);
        Assert.True(w.Game.IsFirst);
    }

    [Fact]
    public void TheShotSpinsTheBallWithinFifteen()
    {
        using var w = new GameWorld();
        var spins = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            w.TapCourt();
            var body = w.Game.ActiveBall!.GetComponent<Rigidbody2D>()!;
            body.AngularVelocity = 0;
            w.TapCourt();
            w.Step(); // the force-mode torque acts over the next physics step
            spins.Add(body.AngularVelocity);
            w.Game.ActiveBall!.SetActive(false);
        }

        Assert.Contains(spins, s => s > 0);
        Assert.Contains(spins, s => s < 0);
        // The disc's inertia comes from its shape (density 1, radius 0.3): 15 N·m over one 0.01 s step is the most.
        var inertia = 0.5f * (MathF.PI * 0.3f * 0.3f) * 0.3f * 0.3f;
        Assert.All(spins, s => Assert.InRange(MathF.Abs(s), 0, 15 * 0.01f / inertia * 1.001f));
    }

    [Fact]
    public void TheLaunchSoundsShotThenThrowAndTheShotSoundsShotAlone()
    {
        using var w = new GameWorld();

        w.TapCourt();
        Assert.Equal([("shot", 0.1f), ("throw", 0.1f)], w.Played);

        w.Host.Audio.Clear();
        w.TapCourt();
        Assert.Equal([("shot", 0.1f)], w.Played);
    }

    [Fact]
    public void WithAllFifteenInPlayALaunchMakesASixteenthThatStaysInThePool()
    {
        using var w = new GameWorld();
        var pool = w.Game.Pool(1)!;
        Assert.Equal(15, pool.Balls.Count);
        Assert.All(pool.Balls, b => Assert.False(b.ActiveInHierarchy));

        for (var i = 0; i < 16; i++) w.Throw();

        Assert.Equal(16, pool.Balls.Count);
        Assert.All(pool.Balls, b => Assert.True(b.ActiveInHierarchy));
        Assert.Same(pool.Object, pool.Balls[15].Parent);
        Assert.Equal("Ball1(Clone)", pool.Balls[15].Name);

        foreach (var b in pool.Balls) b.SetActive(false);
        var taken = new HashSet<SceneObject>();
        for (var i = 0; i < 16; i++)
        {
            w.Throw();
            taken.Add(w.Game.TmpObj!);
        }
        Assert.Equal(16, pool.Balls.Count);
        Assert.Equal(pool.Balls.ToHashSet(), taken);
    }

    [Fact]
    public void APoolWithoutBallsMakesThemOnDemand()
    {
        using var w = new GameWorld(new WorldOptions { BallAmount = 0 });
        var pool = w.Game.Pool(1)!;
        Assert.Empty(pool.Balls);

        w.TapCourt();

        Assert.Single(pool.Balls);
        Assert.Same(pool.Balls[0], w.Game.ActiveBall);
    }

    [Fact]
    public void ATapOnAButtonLaunchesNothing()
    {
        using var w = new GameWorld();
        var pause = w.Get<Button>("PauseButton");

        w.Host.TapOn("PauseButton");
        w.Step();

        Assert.True(pause.PressedAt > double.NegativeInfinity);
        Assert.True(w.Game.IsFirst);
        Assert.Null(w.Game.ActiveBall);
        Assert.Empty(w.Played);
        Assert.All(w.Game.Pool(1)!.Balls, b => Assert.False(b.ActiveInHierarchy));
    }

    [Fact]
    public void TapsWhileTheGameIsFinishedDoNothingButTheBackKeyStillOpensTheExitMenu()
    {
        using var w = new GameWorld();
        w.Game.gameFinished = true;

        w.TapCourt();
        Assert.True(w.Game.IsFirst);
        Assert.Null(w.Game.ActiveBall);

        w.PressBack();
        Assert.True(w.Shown("PanelExitMenu"));
        Assert.Equal(0, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void TheBackKeyOpensTheExitMenuAndStopsTime()
    {
        using var w = new GameWorld();

        w.PressBack();

        Assert.True(w.Shown("PanelExitMenu"));
        Assert.Equal(0, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void TheBackKeyWhileTheNameEntryIsOpenDoesNothing()
    {
        using var w = new GameWorld(new WorldOptions { PlayerName = null });
        Assert.True(w.Shown("PanelEnterName"));
        w.Engine.Time.TimeScale = 0.5f; // so that a change would show

        w.PressBack();

        Assert.False(w.Shown("PanelExitMenu"));
        Assert.Equal(0.5f, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void ATapWhileTimeIsStoppedIsTakenAndActsWhenTimeRuns()
    {
        using var w = new GameWorld();
        w.Game.PauseGame();

        w.TapCourt();
        var ball = w.Game.ActiveBall!;
        w.Step(10);
        Assert.Equal(GameManager.LaunchPoint, ball.Transform.Position);

        w.Game.ContinueGame();
        w.Step(10);
        Assert.True(ball.Transform.Position.Y > GameManager.LaunchPoint.Y);
    }

    [Fact]
    public void AShotAfterTheBallLeftPlayMovesNothingShownAndTheNextTapLaunches()
    {
        using var w = new GameWorld();
        w.TapCourt();
        var first = w.Game.ActiveBall!;
        first.SetActive(false);

        w.TapCourt();

        Assert.True(w.Game.IsFirst);
        Assert.All(w.Game.Pool(1)!.Balls, b => Assert.False(b.ActiveInHierarchy));

        w.TapCourt();
        Assert.True(w.Game.ActiveBall!.ActiveInHierarchy);
        Assert.Equal("ball", w.Game.ActiveBall.Tag);
    }

    [Fact]
    public void ALaunchLeavesThePreviousBallInTheAirAlone()
    {
        using var w = new GameWorld();
        w.Throw();
        var first = w.Game.ActiveBall!;
        var velocity = first.GetComponent<Rigidbody2D>()!.Velocity;

        w.TapCourt();

        Assert.NotSame(first, w.Game.ActiveBall);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(velocity, first.GetComponent<Rigidbody2D>()!.Velocity);
    }
}
