/*
 * Drives the two-tap throw: the first tap takes a ball from the stage's pool and launches it, the
 * second shoots it, and IsFirst tells whether the next tap is a launch. The tests change the scene
 * through the adjust callback, which runs before the pools fill, then tap and read back the ball,
 * its body, its pool and the sounds. A ball goes back to its pool by being made inactive, which is
 * why many tests call SetActive(false) between throws. The last group runs whole throws with real
 * physics, given a delay in milliseconds.
 */
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Game;

public class ThrowTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    public void Stages_one_to_nine_take_their_own_pool(int stage)
    {
        using var w = new SceneGame();
        w.Reload(stage);
        // Only the first pool has no number in its name: stage 1 looks for "PoolManager", stage 5
        // for "PoolManager5".
        var pool = stage == 1 ? "PoolManager" : $"PoolManager{stage}";

        for (var i = 0; i < 3; i++)
        {
            w.LaunchAndShoot();
            var ball = w.Game.TmpObj!;
            Assert.Same(w.Find(pool), ball.Parent);
            // BallSkins.All counts from zero, so stage 5 expects the template at index 4.
            Assert.Equal(BallSkins.All[stage - 1].TemplateName + "(Clone)", ball.Name);
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(0)]
    [InlineData(12)]
    public void Other_stages_draw_a_pool_from_one_to_ten_at_every_launch(int stage)
    {
        using var w = new SceneGame();
        w.Reload(stage);
        var drawn = new List<int>();

        // With even draws, a given pool stays out of sixty launches with a chance of 0.9 to the
        // power of 60, about 0.2 %, so sixty are enough to expect all ten.
        for (var i = 0; i < 60; i++)
        {
            w.LaunchAndShoot();
            var ball = w.Game.TmpObj!;
            drawn.Add(w.Game.TmpNo);
            Assert.Same(w.Game.Pool(w.Game.TmpNo)!.Object, ball.Parent);
            // An inactive ball can be handed out again, so sixty launches do not pile up balls in
            // the pools.
            ball.SetActive(false);
        }

        Assert.All(drawn, n => Assert.InRange(n, 1, 10));
        // Distinct and sorted, the draws must be exactly 1 to 10, so a pool that is never drawn
        // fails here even though the range check above passes.
        Assert.Equal(Enumerable.Range(1, 10), drawn.Distinct().Order());
    }

    [Fact]
    public void A_launch_puts_the_ball_at_rest_at_the_launch_point_tagged_ball_and_lifts_it()
    {
        using var w = new SceneGame();
        var ball = w.Game.Pool(1)!.Getball()!;
        // The ball is left as a used one would be, with another tag, a velocity and a spin, to
        // show which of these the launch resets. It is then made inactive so that the tap gets
        // this same ball back.
        ball.Tag = "balltouched";
        var body = ball.GetComponent<Rigidbody2D>()!;
        body.Velocity = new Vector2(4, -7);
        body.AngularVelocity = 3;
        ball.SetActive(false);

        w.TapCourt();

        Assert.Same(ball, w.Game.ActiveBall);
        Assert.Same(ball, w.Game.TmpObj);
        Assert.True(ball.ActiveInHierarchy);
        Assert.Equal("ball", ball.Tag);
        Assert.Equal(GameManager.LaunchPoint, ball.Transform.Position);
        Assert.Equal(10, ball.Transform.Z);
        // The launch comes after the frame's physics: the velocity is the impulse alone, over the ball's mass.
        Assert.Equal(new Vector2(0, BallSkins.ThrowSpeed / BallSkins.All[0].Mass), body.Velocity);
        // The spin it had is kept.
        Assert.Equal(3, body.AngularVelocity);
        Assert.False(w.Game.IsFirst);
        Assert.False(w.Game.scored);
    }

    [Fact]
    public void The_launch_follows_the_up_direction_of_the_GameManager()
    {
        // A quarter turn takes the up direction from (0, 1) to (-1, 0), so the launch impulse must
        // appear as negative X. The expected speed is not divided by a mass, so it holds as long
        // as the first ball's mass is 1.
        using var w = new SceneGame(adjust: scene => ControllerOf(scene).Transform.Rotation = MathF.PI / 2);

        w.TapCourt();

        var v = w.Game.ActiveBall!.GetComponent<Rigidbody2D>()!.Velocity;
        Assert.Equal(-BallSkins.ThrowSpeed, v.X, 4);
        Assert.Equal(0, v.Y, 4);
    }

    // Height at the shot, and the impulse it adds for speed 2: (speed, speed * (y / 5 + 0.3)).
    [Theory]
    [InlineData(-1.5f, 2f, 0f)]
    [InlineData(3.5f, 2f, 2f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(-4f, 2f, -1f)]
    public void The_shot_impulse_grows_with_the_balls_height(float y, float expectedX, float expectedY)
    {
        // No gravity, so the height and the drift stay as set through the physics step before the shot.
        using var w = new SceneGame(adjust: scene =>
        {
            WithoutGravity(scene);
            // A speed of 2 doubles the factor y / 5 + 0.3, which keeps the expected values in the
            // table above round.
            ControllerOf(scene).speed = 2;
        });
        w.TapCourt();
        var ball = w.Game.ActiveBall!;
        var body = ball.GetComponent<Rigidbody2D>()!;
        // Placed between the two taps, because the shot reads the height the ball has when it is
        // shot and not the height of the launch point.
        ball.Transform.Position = new Vector2(-2, y);
        // A sideways drift keeps the height and shows that the impulse adds to the motion.
        body.Velocity = new Vector2(0.5f, 0);

        w.TapCourt();

        // At y = 3.5 the upward part is 2 * (0.7 + 0.3) = 2, at y = -1.5 it is 2 * (-0.3 + 0.3) =
        // 0, and at y = -4 it turns downward: 2 * (-0.8 + 0.3) = -1. Impulse and velocity change
        // have the same value here because the first ball's mass is 1.
        Assert.Equal(0.5f + expectedX, body.Velocity.X, 4);
        Assert.Equal(expectedY, body.Velocity.Y, 4);
        Assert.True(w.Game.IsFirst);
    }

    [Fact]
    public void The_shot_spins_the_ball_anywhere_from_minus_fifteen_to_fifteen()
    {
        // Seeded draws: over many shots the spin reaches close to both ends and never past them.
        using var w = new SceneGame(adjust: scene => PoolsOf(scene).First().ballTemplate!.GetComponent<Rigidbody2D>()!.AngularDrag = 0);
        // The ball's own inertia, from the spin a unit impulse gives it; a force-mode torque acts over one physics step.
        w.TapCourt();
        var first = w.Game.ActiveBall!.GetComponent<Rigidbody2D>()!;
        first.AngularVelocity = 0;
        first.AddTorque(1, ForceMode2D.Impulse);
        var perNewtonMetre = w.Engine.Time.FixedDeltaTime * first.AngularVelocity;
        // Uses up the shot that belongs to the launch above, so the loop below begins with a
        // launch.
        w.TapCourt();
        w.Game.ActiveBall!.SetActive(false);
        var torques = new List<float>();
        for (var i = 0; i < 1500; i++)
        {
            w.TapCourt();
            var ball = w.Game.ActiveBall!;
            var body = ball.GetComponent<Rigidbody2D>()!;
            // A launch keeps the spin a reused ball had, so it is cleared here to leave the shot's
            // torque as the one source of spin. The drag set to zero on the template keeps that
            // spin from fading before it is read.
            body.AngularVelocity = 0;
            w.TapCourt();
            // The torque turns into spin only in a physics step, which comes with the next frame.
            w.Step();
            torques.Add(body.AngularVelocity / perNewtonMetre);
            ball.SetActive(false);
        }

        // The extra 0.01 at each end leaves room for float rounding in the division above.
        Assert.All(torques, t => Assert.InRange(t, -15.01f, 15.01f));
        // If the draws are even over a width of 30, about 1500 * 0.1 / 30 = 5 of them fall within
        // 0.1 of each end. Fewer shots would make these two bounds a matter of luck with the seed.
        Assert.True(torques.Min() < -14.9f, $"the lowest spin drawn was {torques.Min()}");
        Assert.True(torques.Max() > 14.9f, $"the highest spin drawn was {torques.Max()}");
    }

    [Fact]
    public void The_launch_sounds_shot_then_throw_and_the_shot_sounds_shot_alone()
    {
        using var w = new SceneGame();

        w.TapCourt();
        Assert.Equal([("shot", 0.1f), ("throw", 0.1f)], w.Played);

        // Empties the record, so the next assert sees the sounds of the shot without those of the
        // launch.
        w.Host.Audio.Clear();
        w.TapCourt();
        Assert.Equal([("shot", 0.1f)], w.Played);
    }

    [Fact]
    public void With_all_fifteen_in_play_a_launch_makes_a_sixteenth_that_stays_in_the_pool()
    {
        using var w = new SceneGame();
        var pool = w.Game.Pool(1)!;
        Assert.Equal(15, pool.Balls.Count);
        Assert.All(pool.Balls, b => Assert.False(b.ActiveInHierarchy));

        // No ball is made inactive here, so the sixteenth launch finds none idle and the pool has
        // to grow by one.
        for (var i = 0; i < 16; i++) w.LaunchAndShoot();

        Assert.Equal(16, pool.Balls.Count);
        Assert.All(pool.Balls, b => Assert.True(b.ActiveInHierarchy));
        Assert.Same(pool.Object, pool.Balls[15].Parent);
        Assert.Equal("Ball1(Clone)", pool.Balls[15].Name);

        // In the second round all sixteen are idle again. Sixteen launches must then use each ball
        // once: a ball handed out twice would make the set smaller, and a new one would make the
        // pool larger.
        foreach (var b in pool.Balls) b.SetActive(false);
        var taken = new HashSet<SceneObject>();
        for (var i = 0; i < 16; i++)
        {
            w.LaunchAndShoot();
            taken.Add(w.Game.TmpObj!);
        }
        Assert.Equal(16, pool.Balls.Count);
        Assert.Equal(pool.Balls.ToHashSet(), taken);
    }

    [Fact]
    public void A_pool_without_balls_makes_them_on_demand()
    {
        // The amount has to be changed before the scene starts, since the pool makes its balls at
        // the start; the empty list below confirms that it took effect.
        using var w = new SceneGame(adjust: scene => PoolsOf(scene).First().ballAmount = 0);
        var pool = w.Game.Pool(1)!;
        Assert.Empty(pool.Balls);

        w.TapCourt();

        Assert.Single(pool.Balls);
        Assert.Same(pool.Balls[0], w.Game.ActiveBall);
    }

    [Fact]
    public void A_tap_on_a_button_launches_nothing()
    {
        using var w = new SceneGame();
        var pause = w.Get<Button>("BtnPause");

        w.Host.TapOn("BtnPause");
        w.Step();

        // PressedAt rests at negative infinity until a press, so this proves that the tap reached
        // the button. Without it the asserts below would also pass for a tap that hit nothing.
        Assert.True(pause.PressedAt > double.NegativeInfinity);
        Assert.True(w.Game.IsFirst);
        Assert.Null(w.Game.ActiveBall);
        Assert.Empty(w.Played);
        Assert.All(w.Game.Pool(1)!.Balls, b => Assert.False(b.ActiveInHierarchy));
    }

    [Fact]
    public void Taps_while_the_game_is_finished_do_nothing_but_the_back_key_still_opens_the_exit_menu()
    {
        using var w = new SceneGame();
        w.Game.gameFinished = true;

        // With IsFirst true this tap would launch a ball, so an unchanged IsFirst and a missing
        // ActiveBall show that it was ignored.
        w.TapCourt();
        Assert.True(w.Game.IsFirst);
        Assert.Null(w.Game.ActiveBall);

        w.PressBack();
        Assert.True(w.Shown("PanelExitMenu"));
        Assert.Equal(0, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_back_key_while_the_name_entry_is_open_does_nothing()
    {
        using var w = new SceneGame(playerName: null);
        Assert.True(w.Shown("PanelEnterName"));
        w.Engine.Time.TimeScale = 0.5f; // so that a change would show

        w.PressBack();

        Assert.False(w.Shown("PanelExitMenu"));
        Assert.True(w.Shown("PanelEnterName"));
        Assert.Equal(0.5f, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_tap_while_time_is_stopped_is_taken_and_acts_when_time_runs()
    {
        using var w = new SceneGame();
        w.Game.PauseGame();

        w.TapCourt();
        var ball = w.Game.ActiveBall!;
        // At a time scale of zero the physics does not advance, so the launched ball stays at the
        // launch point through ten frames and keeps its impulse for when time runs again.
        w.Step(10);
        Assert.Equal(GameManager.LaunchPoint, ball.Transform.Position);

        w.Game.ContinueGame();
        w.Step(10);
        Assert.True(ball.Transform.Position.Y > GameManager.LaunchPoint.Y);
    }

    [Fact]
    public void A_shot_after_the_ball_left_play_moves_nothing_shown_and_the_next_tap_launches()
    {
        using var w = new SceneGame();
        w.TapCourt();
        var first = w.Game.ActiveBall!;
        first.SetActive(false);

        // This tap still counts as the shot although its ball is gone: IsFirst goes back to true,
        // and no idle ball is shown by it. If the tap were ignored instead, the next one would be
        // taken as a shot and not as a launch.
        w.TapCourt();

        Assert.True(w.Game.IsFirst);
        Assert.All(w.Game.Pool(1)!.Balls, b => Assert.False(b.ActiveInHierarchy));

        w.TapCourt();
        Assert.True(w.Game.ActiveBall!.ActiveInHierarchy);
        Assert.Equal("ball", w.Game.ActiveBall.Tag);
    }

    [Fact]
    public void A_launch_leaves_the_previous_ball_in_the_air_alone()
    {
        // No gravity, so the first ball's velocity would change only by what the launch did to it.
        using var w = new SceneGame(adjust: WithoutGravity);
        w.LaunchAndShoot();
        var first = w.Game.ActiveBall!;
        // Read after the shot and before the next launch, so a difference at the end can come only
        // from that launch.
        var velocity = first.GetComponent<Rigidbody2D>()!.Velocity;

        w.TapCourt();

        Assert.NotSame(first, w.Game.ActiveBall);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(velocity, first.GetComponent<Rigidbody2D>()!.Velocity);
    }

    // Real throws with real physics on the real court; the delays come from the throw-sweep table.
    [Fact]
    public void A_shot_in_the_window_scores_with_its_sounds()
    {
        var g = new SceneGame();
        var (outcome, ball) = g.Throw(920);

        Assert.Equal(Outcome.Scored, outcome);
        Assert.Equal("ballscored", ball.Tag);
        Assert.Equal("Ball1(Clone)", ball.Name);
        Assert.Equal("1", g.Text(SceneNames.ScoreText));
        Assert.Equal("1/5", g.Text(SceneNames.LevelScoreText));
        var played = g.Host.Audio.Played.Select(p => p.Clip).ToList();
        // The launch gives the first two clips and the shot the third. Only these three have a
        // fixed place; the score and cheer clips are looked for anywhere in the list.
        Assert.Equal(new[] { "shot", "throw", "shot" }, played.Take(3));
        Assert.Contains("score", played);
        Assert.Contains("cheer", played);
    }

    [Theory]
    [InlineData(150)]
    [InlineData(600)]
    [InlineData(1300)]
    public void A_shot_outside_the_windows_misses_and_the_ball_rolls_off_the_court(int delayMs)
    {
        var g = new SceneGame();
        var (outcome, ball) = g.Throw(delayMs);

        Assert.Equal(Outcome.Missed, outcome);
        Assert.Equal("0", g.Text(SceneNames.ScoreText));
        Assert.Contains(g.Host.Audio.Played, p => p.Clip == "bounce");
        // A ball on the floor stays in play until it rolls into the out-of-play box, then it is back in its pool.
        Assert.True(g.Host.StepUntil(() => !ball.ActiveInHierarchy, 30), "the missed ball never left the court");
    }

    [Fact]
    public void A_ball_launched_and_never_shot_falls_back_and_rolls_out()
    {
        var g = new SceneGame();
        g.TapCourt();
        var ball = g.Game.ActiveBall!;
        // No second tap is made: the launch alone has to bring the ball back down, and its tag
        // changes to "balltouched" when it lands.
        Assert.True(g.Host.StepUntil(() => ball.Tag == "balltouched", 5));
        Assert.True(ball.Transform.Position.X < Court.RidgeX, "a ball dropped back at the launch point lands left of the ridge");
        Assert.True(g.Host.StepUntil(() => !ball.ActiveInHierarchy, 30), "the ball never rolled off the court");
    }

    // The middle of each skin's widest scoring window in the throw-sweep table.
    [Theory]
    [InlineData(1, 921)]
    [InlineData(2, 867)]
    [InlineData(3, 821)]
    [InlineData(4, 385)]
    [InlineData(5, 1016)]
    [InlineData(6, 857)]
    [InlineData(7, 778)]
    [InlineData(8, 943)]
    [InlineData(9, 873)]
    [InlineData(10, 1046)]
    public void Every_skin_scores_in_the_middle_of_its_window_and_misses_far_from_it(int stage, int delayMs)
    {
        var g = new SceneGame();
        // The skin has to be in use before the throw, since it decides the mass, the flight and
        // the points.
        g.LoadThrowingSkin(stage);
        var skin = BallSkins.All[stage - 1];

        var (outcome, ball) = g.Throw(delayMs);
        Assert.Equal(Outcome.Scored, outcome);
        Assert.Equal(skin.TemplateName + "(Clone)", ball.Name);
        // The invariant culture keeps the expected text the same whatever number format the
        // machine uses.
        Assert.Equal(skin.Points.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text(SceneNames.ScoreText));

        // A delay of 600 ms lies well away from the middles in the table: the nearest are 778,
        // which is 178 later, and 385, which is 215 earlier.
        Assert.Equal(Outcome.Missed, g.Throw(600).Outcome);
    }
}
