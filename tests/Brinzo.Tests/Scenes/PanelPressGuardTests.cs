using Brinzo.Engine;
using Brinzo.Scenes;
using Brinzo.Testing.Game;

namespace Brinzo.Tests.Scenes;

/// <summary>
/// A panel's buttons take no press for a moment after it opens: a tap or a key already on its way as the game-over
/// panel opened (the player shooting as the time ran out) starts no new game.
/// </summary>
public sealed class PanelPressGuardTests
{
    private static SceneGame Over()
    {
        var g = new SceneGame();
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        return g;
    }

    // The press arrives in the first frame after the one that opened the panel, plus the given real time.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void A_tap_on_new_game_just_as_the_game_over_panel_opens_starts_no_new_game(float later)
    {
        using var g = Over();
        var game = g.Game;
        if (later > 0) g.StepSeconds(later);

        g.Host.TapOn(SceneNames.NewGameButton);
        g.Step(2);

        Assert.Same(game, g.Game);
        Assert.True(g.Shown(SceneNames.PanelGameOver));
    }

    [Fact]
    public void A_tap_on_new_game_once_the_panel_has_been_shown_a_moment_starts_a_new_game()
    {
        using var g = Over();
        var game = g.Game;
        g.StepSeconds((float)PressGuard.DefaultSeconds + 0.02f);

        g.Host.TapOn(SceneNames.NewGameButton);
        g.Step(2);

        Assert.NotSame(game, g.Game);
        Assert.False(g.Shown(SceneNames.PanelGameOver));
    }

    [Fact]
    public void A_key_on_the_focused_new_game_is_held_the_same_way()
    {
        using var g = Over();
        var game = g.Game;
        var newGame = g.Get<Button>(SceneNames.NewGameButton);

        g.Engine.UI.Press(newGame); // what Enter, Space or a pad's button does to the focused button
        g.Step(2);
        Assert.Same(game, g.Game);

        g.StepSeconds((float)PressGuard.DefaultSeconds + 0.02f);
        g.Engine.UI.Press(newGame);
        g.Step(2);
        Assert.NotSame(game, g.Game);
    }

    [Fact]
    public void The_moment_is_real_time_so_a_panel_opened_with_game_time_stopped_holds_it_too()
    {
        using var g = Over();
        g.Engine.Time.TimeScale = 0;
        var game = g.Game;
        g.StepSeconds(0.1f);

        g.Host.TapOn(SceneNames.NewGameButton);
        g.Step(2);
        Assert.Same(game, g.Game);

        g.StepSeconds((float)PressGuard.DefaultSeconds);
        g.Host.TapOn(SceneNames.NewGameButton);
        g.Step(2);
        Assert.NotSame(game, g.Game);
    }
}
