/*
 * Throws balls through the real physics to check which delays between launch and shot score and
 * what becomes of a ball that misses. Throw runs 1 ms frames up to the shot, so a delay in
 * milliseconds is hit exactly, then follows the flight until a basket, a floor contact or the ball
 * leaving play. The missed balls are then stepped on until they are inactive again.
 */
using Brinzo.Engine;
using Brinzo.Scenes;
using static Brinzo.Tests.Scenes.SceneGame;

namespace Brinzo.Tests.Scenes;

/// <summary>Real throws with real physics on the real court; the delays come from the throw-sweep table.</summary>
public class ThrowTests
{
    [Fact]
    public void AShotInTheWindowScoresWithItsSounds()
    {
        var g = new SceneGame();
        // The launch takes one frame, 919 more pass, and the shot is taken in the next, 920 ms
        // after the launch.
        var (outcome, ball) = g.Throw(920);

        Assert.Equal(Outcome.Scored, outcome);
        Assert.Equal("ballscored", ball.Tag);
        Assert.Equal("Ball1(Clone)", ball.Name);
        Assert.Equal("1", g.Text(SceneNames.ScoreText));
        Assert.Equal("1/5", g.Text(SceneNames.LevelScoreText));
        var played = g.Host.Audio.Played.Select(p => p.Clip).ToList();
        // Only the first three clips have a fixed order; the later ones are looked for anywhere,
        // as other sounds may come between.
        Assert.Equal(new[] { "shot", "throw", "shot" }, played.Take(3));
        Assert.Contains("score", played);
        Assert.Contains("cheer", played);
    }

    [Theory]
    [InlineData(150)]
    [InlineData(600)]
    [InlineData(1300)]
    public void AShotOutsideTheWindowsMissesAndTheBallRollsOffTheCourt(int delayMs)
    {
        var g = new SceneGame();
        var (outcome, ball) = g.Throw(delayMs);

        // Throw stops at the first floor contact, so the ball is normally still active here and
        // has yet to roll out.
        Assert.Equal(Outcome.Missed, outcome);
        Assert.Equal("0", g.Text(SceneNames.ScoreText));
        Assert.Contains(g.Host.Audio.Played, p => p.Clip == "bounce");
        // A ball on the floor stays in play until it rolls into the out-of-play box, then it is back in its pool.
        Assert.True(g.Host.StepUntil(() => !ball.ActiveInHierarchy, 30), "the missed ball never left the court");
    }

    [Fact]
    public void ABallLaunchedAndNeverShotFallsBackAndRollsOut()
    {
        var g = new SceneGame();
        g.TapCourt();
        var ball = g.Game.ActiveBall!;
        // The tag changes when the ball touches the floor, which must happen within five seconds
        // though no second tap was made.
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
    public void EverySkinScoresInTheMiddleOfItsWindowAndMissesFarFromIt(int stage, int delayMs)
    {
        var g = new SceneGame();
        // Only the pool is swapped; the game itself stays in stage 1.
        g.LoadThrowingSkin(stage);
        var skin = BallSkins.All[stage - 1];

        var (outcome, ball) = g.Throw(delayMs);
        Assert.Equal(Outcome.Scored, outcome);
        Assert.Equal(skin.TemplateName + "(Clone)", ball.Name);
        // The scene is fresh and its score starts at 0, so one basket must show exactly the skin's
        // points.
        Assert.Equal(skin.Points.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Text(SceneNames.ScoreText));

        // 600 ms lies outside the window of all ten skins: 215 ms late for skin 4 (385) and 178 ms
        // early for skin 7 (778), the two nearest.
        Assert.Equal(Outcome.Missed, g.Throw(600).Outcome);
    }
}
