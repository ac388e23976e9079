using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;

namespace Brinzo.Tests.Scenes;

/// <summary>A gamepad on the real scene, through the actions its buttons ask for (the desktop binds them in DesktopControls).</summary>
public class GamepadTests
{
    // As the pad's buttons ask for them (the desktop binds South to the tap, Start to the back key, the D-pad to the focus).
    private static void Pad(SceneGame g, InputAction action)
    {
        g.StepPastPressGuards();
        g.Host.PressAction(action);
        g.Host.Step();
    }

    private static Button? Focus(SceneGame g) => g.Engine.UI.ButtonFocus;

    [Fact]
    public void South_launches_a_ball_and_shoots_it_as_two_taps_do()
    {
        var g = new SceneGame();
        Pad(g, InputAction.Tap);
        var ball = g.Game.ActiveBall;
        Assert.NotNull(ball);
        Assert.False(g.Game.IsFirst);
        g.Host.StepSeconds(0.9f);
        var before = ball.GetComponent<Rigidbody2D>()!.Velocity;

        Pad(g, InputAction.Tap);

        Assert.True(g.Game.IsFirst);
        Assert.True(ball.GetComponent<Rigidbody2D>()!.Velocity.X > before.X + 1, "the shot gave the ball no push towards the hoop");
    }

    [Fact]
    public void Start_is_the_back_key_and_the_dpad_walks_the_exit_menu_whose_button_south_presses()
    {
        var g = new SceneGame();
        Pad(g, InputAction.Back);
        Assert.True(g.Shown(SceneNames.PanelExitMenu));

        Pad(g, InputAction.Tap); // nothing focused yet: the first press shows where the focus is
        Assert.Equal(SceneNames.ContinueGameButton, Focus(g)?.Name);
        Assert.True(g.Shown(SceneNames.PanelExitMenu));
        Pad(g, InputAction.FocusDown);
        Assert.Equal(SceneNames.ExitMenuSettingsButton, Focus(g)?.Name);
        Pad(g, InputAction.FocusRight);
        Assert.Equal(SceneNames.QuitButton, Focus(g)?.Name);
        Pad(g, InputAction.FocusDown); // nothing further down: it stays
        Assert.Equal(SceneNames.QuitButton, Focus(g)?.Name);
        Pad(g, InputAction.FocusUp);
        Assert.Equal(SceneNames.ContinueGameButton, Focus(g)?.Name);

        Pad(g, InputAction.Tap);
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        Assert.Equal(1, g.Engine.Time.TimeScale);
        Assert.True(g.Game.IsFirst); // the press was the button's, not a tap on the court
    }

    [Fact]
    public void On_the_game_over_panel_the_focus_stays_on_its_buttons_and_reaches_new_game()
    {
        var g = new SceneGame();
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15));
        var game = g.Game;

        Pad(g, InputAction.FocusLeft);
        Assert.Equal(SceneNames.ContinueButton, Focus(g)?.Name);
        for (var i = 0; i < 6; i++)
        {
            Pad(g, InputAction.FocusDown);
            Assert.NotEqual(SceneNames.PauseButton, Focus(g)?.Name); // the HUD under the panel is out of reach
            if (Focus(g)?.Name == SceneNames.NewGameButton) break;
        }
        Assert.Equal(SceneNames.NewGameButton, Focus(g)?.Name);

        Pad(g, InputAction.Tap);
        g.Host.Step();
        Assert.NotSame(game, g.Game);
        Assert.False(g.Shown(SceneNames.PanelGameOver));
    }

    [Fact]
    public void On_the_name_entry_the_dpad_reaches_its_buttons_and_south_presses_OK_though_the_keys_that_type_are_the_fields()
    {
        var g = new SceneGame(playerName: null);
        g.Host.Type("Ada");
        g.Host.Step();
        g.Host.PressAction(InputAction.Tap, typing: true); // Space: a letter of the name, no press
        g.Host.Step();
        Assert.Null(Focus(g));

        Pad(g, InputAction.FocusRight); // the first press shows where the focus is
        Assert.Equal(SceneNames.ConfirmNameButton, Focus(g)?.Name);
        Pad(g, InputAction.Tap);
        g.Host.Step();

        Assert.Equal("Ada", g.Prefs.GetString(PrefKeys.PlayerName));
        Assert.False(g.Shown(SceneNames.PanelEnterName));
    }
}
