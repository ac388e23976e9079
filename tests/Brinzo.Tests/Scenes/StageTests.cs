/*
 * Plays baskets through SceneGame's throw, press and step helpers and reads the results back from
 * labels, panels and saved preferences. The longest test follows one game from the first basket
 * through the completed stage into the next, so each block relies on the state left by the one
 * before. The other two check the pop-ups that a basket can raise.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Scenes;

public class StageTests
{
    [Fact]
    public void The_fifth_real_basket_completes_stage_one_and_next_stage_moves_on_with_the_score()
    {
        var g = new SceneGame();
        for (var basket = 1; basket <= 5; basket++)
        {
            // Checked before each throw, so the panel must still be hidden after four baskets,
            // with the counter at 4/5.
            Assert.False(g.Shown(SceneNames.PanelMissionComplete));
            Assert.Equal(Outcome.Scored, g.Throw(920).Outcome);
            Assert.Equal($"{basket}/5", g.Text(SceneNames.LevelScoreText));
        }

        Assert.True(g.Shown(SceneNames.PanelMissionComplete));
        Assert.Equal("STAGE 2", g.Text(SceneNames.TxtStage));
        Assert.True(g.Game.gameFinished);
        // The new level is already saved here, before the next-stage button is pressed.
        Assert.Equal(2, g.Prefs.GetInt(PrefKeys.Level));
        // The bar must read the same after a further second, which shows that the clock stops once
        // the stage is finished.
        var bar = g.Find(SceneNames.TimeBar).GetComponent<Slider>()!.Value;
        g.Host.StepSeconds(1);
        Assert.Equal(bar, g.Find(SceneNames.TimeBar).GetComponent<Slider>()!.Value);

        // Taps on the court are ignored while the panel waits for its button.
        var launchedBefore = g.Game.ActiveBall;
        g.TapCourt();
        Assert.Same(launchedBefore, g.Game.ActiveBall);

        // Kept for comparison, because g.Game gives a different object once the button press and a
        // step have gone through.
        var before = g.Game;
        g.Press(SceneNames.NextStageButton);
        g.Host.Step();
        Assert.NotSame(before, g.Game);
        Assert.Equal("2", g.Text(SceneNames.LevelText));
        // The total of 5 carries over while the stage's own counter starts again at 0/6.
        Assert.Equal("5", g.Text(SceneNames.ScoreText));
        Assert.Equal("0/6", g.Text(SceneNames.LevelScoreText));
        Assert.True(g.Shown(SceneNames.BgDark));
        Assert.False(g.Shown(SceneNames.BgLight));
        Assert.False(g.Shown(SceneNames.PanelMissionComplete));

        // Stage 2 throws its own skin, and a basket adds to the carried score.
        var (outcome, ball) = g.Throw(867);
        Assert.Equal(Outcome.Scored, outcome);
        // All counts from zero and PoolName from one, so stage 2 pairs All[1] with PoolName(2).
        Assert.Equal(BallSkins.All[1].TemplateName + "(Clone)", ball.Name);
        Assert.Equal(BallSkins.PoolName(2), ball.Parent!.Name);
        Assert.Equal("6", g.Text(SceneNames.ScoreText));
    }

    [Fact]
    public void The_second_one_point_basket_in_a_row_shows_the_double_pop_up_for_a_moment()
    {
        var g = new SceneGame();
        Assert.Equal(Outcome.Scored, g.Throw(920).Outcome);
        Assert.False(g.Shown(SceneNames.ComboText2));
        Assert.Equal(Outcome.Scored, g.Throw(920).Outcome);
        Assert.True(g.Shown(SceneNames.ComboText2));
        // Half a second is enough for the pop-up to have gone again.
        g.Host.StepSeconds(0.5f);
        Assert.False(g.Shown(SceneNames.ComboText2));
    }

    [Fact]
    public void A_basket_of_more_than_one_point_shows_the_point_pop_up_above_the_hoop()
    {
        var g = new SceneGame();
        g.LoadThrowingSkin(3);
        Assert.Equal(Outcome.Scored, g.Throw(821).Outcome);
        var pop = g.Find(SceneNames.PointText);
        Assert.True(pop.ActiveInHierarchy);
        Assert.Equal("+2", pop.GetComponent<WorldLabel>()!.Text);
        Assert.Equal("Score", Animation(g).Current);
    }

    private static Animation Animation(SceneGame g) => g.Find(SceneNames.ScoreText).GetComponent<Animation>()!;
}
