/*
 * Feeds typed Tap actions to the scene game through its host, one step after each press, to check
 * that they launch and then shoot a ball, and do nothing while one of the listed panels is open.
 */
using Brinzo.Engine;
using Brinzo.Scenes;

namespace Brinzo.Tests.Scenes;

public class SpaceTapTests
{
    [Fact]
    public void Space_launches_a_ball_and_then_shoots_it_as_taps_on_the_court_do()
    {
        var g = new SceneGame();

        g.Host.PressAction(InputAction.Tap, typing: true);
        g.Host.Step();
        var ball = g.Game.ActiveBall;
        Assert.NotNull(ball);
        Assert.True(ball.ActiveInHierarchy);
        // IsFirst tells which tap comes next: true before a launch, false with a ball waiting,
        // true again after the shot.
        Assert.False(g.Game.IsFirst);

        g.Host.PressAction(InputAction.Tap, typing: true);
        g.Host.Step();
        Assert.True(g.Game.IsFirst);
    }

    [Theory]
    [InlineData(SceneNames.PanelGameOver)]
    [InlineData(SceneNames.PanelMissionComplete)]
    [InlineData(SceneNames.PanelExitMenu)]
    [InlineData(ScoreBoardPanel.PanelName)]
    [InlineData(SceneNames.PanelBalls)]
    [InlineData(SceneNames.PanelEnterName)]
    public void Space_taps_nothing_while_a_panel_is_open(string panel)
    {
        var g = new SceneGame();
        g.Find(panel).SetActive(true);

        g.Host.PressAction(InputAction.Tap, typing: true);
        g.Host.Step();

        Assert.Null(g.Game.ActiveBall);
        Assert.True(g.Game.IsFirst);
    }
}
