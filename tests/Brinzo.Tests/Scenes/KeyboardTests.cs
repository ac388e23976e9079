/*
 * Walks and presses panel buttons by keyboard actions and checks the focused button by name. Open
 * brings up a panel and Hit sends one key, so most tests are a chain of hits with the focus
 * checked between them. The first key on a panel without a focus only shows where it is; a later
 * one moves or presses it. ReadingOrders holds the expected Tab order, and the fixed numbers of
 * Tabs in other tests rest on that order. The last tests cover the name field and open play, where
 * the same keys must leave the buttons alone.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Social;

namespace Brinzo.Tests.Scenes;

/// <summary>The keyboard on the panels: Tab, Shift+Tab and the arrows move a drawn focus, Enter and Space press it.</summary>
public class KeyboardTests
{
    // As the desktop's keys ask for them: Space, Tab and the arrows also type, so they are the name field's while it
    // has the typing; Enter is not.
    private static void Hit(SceneGame g, InputAction action)
    {
        g.StepPastPressGuards();
        // Every action but Confirm is marked as typing, FocusPrevious included. That mark lets a
        // focused text field keep the key, and without it Tab and Space would reach the buttons of
        // the name entry.
        g.Host.PressAction(action, typing: action != InputAction.Confirm);
        g.Host.Step();
    }

    private static void BackTab(SceneGame g) => Hit(g, InputAction.FocusPrevious);

    /// <summary>
    /// Null means that no button has the focus, which is how the tests check that none is shown.
    /// </summary>
    private static string? Focus(SceneGame g) => g.Engine.UI.ButtonFocus?.Name;

    /// <summary>
    /// Leaves the game untouched until it ends, so the panel comes up with no focus yet.
    /// </summary>
    private static SceneGame Over()
    {
        var g = new SceneGame();
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        return g;
    }

    /// <summary>
    /// GameOver has no case of its own in Open: it falls to the default branch and gets no button
    /// to press.
    /// </summary>
    public enum Panel { ExitMenu, StageComplete, GameOver, Gallery, ScoreBoard, Settings, ResetQuestion, ShareSheet }

    /// <summary>Opens a panel the way a player does.</summary>
    private static SceneGame Open(Panel panel)
    {
        // The first three panels are reached from a fresh game. The others are reached through the
        // game over panel, and a value added to the enum without a case or a button would simply
        // stop there.
        switch (panel)
        {
            case Panel.ExitMenu:
            {
                var g = new SceneGame();
                g.PressBack();
                return g;
            }
            case Panel.StageComplete:
            {
                var g = new SceneGame();
                // Five baskets complete the first stage; the stage test later finds the same 5 as
                // the score.
                g.Baskets(5);
                Assert.True(g.Shown(SceneNames.PanelMissionComplete));
                return g;
            }
            case Panel.Settings:
            {
                var g = new SceneGame();
                g.Press(SceneNames.SettingsButton);
                return g;
            }
            default:
            {
                var g = Over();
                var button = panel switch
                {
                    Panel.Gallery => SceneNames.BallsButton,
                    Panel.ScoreBoard => SceneNames.ScoreBoardButton,
                    Panel.ResetQuestion => SceneNames.ResetDataButton,
                    Panel.ShareSheet => SceneNames.ShareButton,
                    _ => null,
                };
                if (button is not null) g.Press(button);
                if (panel == Panel.ShareSheet)
                {
                    // Pressing the share button leaves one recorded request with an intent and a
                    // title, and no sheet opens by itself here. Single fails if there were none or
                    // several, and the sheet is then opened with exactly what the game asked for.
                    var (intent, title) = g.ShareSheet.Choosers.Single();
                    ShareSheetPanel.Open(g.Engine.ActiveScene!, intent, title, new NoTargets());
                    g.Host.Step();
                }
                return g;
            }
        }
    }

    /// <summary>
    /// Does nothing on either call, so the sheet can be walked without touching a clipboard or a
    /// mail program.
    /// </summary>
    private sealed class NoTargets : IShareTargets
    {
        public void CopyText(string text) { }

        public void SendMail(string mailtoLink) { }
    }

    /// <summary>
    /// The walk takes as many Tabs as the list is long and then expects to be back at the first, so
    /// a button added to a panel must be entered here in its place. The close button's position
    /// also gives the number of Tabs in the gallery and score board test.
    /// </summary>
    public static TheoryData<Panel, string[]> ReadingOrders => new()
    {
        { Panel.ExitMenu, [SceneNames.ContinueGameButton, SceneNames.ExitMenuSettingsButton, SceneNames.QuitButton] },
        { Panel.StageComplete, [SceneNames.NextStageButton] },
        {
            Panel.GameOver,
            [
                SceneNames.ContinueButton, SceneNames.WatchAdButton, SceneNames.NewGameButton, SceneNames.ScoreBoardButton, SceneNames.BallsButton,
                SceneNames.ShareButton, SceneNames.RateButton, SceneNames.ChangeNameButton, SceneNames.ResetDataButton, SceneNames.StorePageButton,
                SceneNames.DeveloperPageButton,
            ]
        },
        { Panel.Gallery, [SceneNames.CloseBallsButton] },
        { Panel.ScoreBoard, [ScoreBoardPanel.WebName, ScoreBoardPanel.CloseName] },
        {
            Panel.Settings,
            [
                SceneNames.VolumeDownButton, SceneNames.VolumeUpButton, SceneNames.MuteButton, SceneNames.FullScreenButton, SceneNames.FocusPauseButton,
                SceneNames.CloseSettingsButton,
            ]
        },
        { Panel.ResetQuestion, [SceneNames.ResetConfirmButton, SceneNames.ResetKeepButton] },
        { Panel.ShareSheet, [ShareSheetPanel.CopyButton, ShareSheetPanel.MailButton, ShareSheetPanel.CancelButton] },
    };

    [Theory]
    [MemberData(nameof(ReadingOrders))]
    public void Tab_walks_the_buttons_of_the_panel_on_top_in_reading_order_and_Shift_Tab_walks_back(Panel panel, string[] order)
    {
        var g = Open(panel);
        // Opening a panel by a press or the back key must not show a focus; only the first key
        // does.
        Assert.Null(Focus(g));

        var walked = new List<string?>();
        for (var i = 0; i < order.Length; i++)
        {
            Hit(g, InputAction.FocusNext);
            walked.Add(Focus(g));
        }
        Assert.Equal(order, walked);

        // On the exit menu this goes from QUIT round to CONTINUE, and the two steps back give QUIT
        // and then the settings button. With one button, first and last are the same and there is
        // no second to last, hence the length check.
        Hit(g, InputAction.FocusNext); // round to the first again
        Assert.Equal(order[0], Focus(g));
        BackTab(g);
        Assert.Equal(order[^1], Focus(g));
        if (order.Length > 1)
        {
            BackTab(g);
            Assert.Equal(order[^2], Focus(g));
        }
    }

    [Fact]
    public void The_arrows_move_the_focus_on_the_game_over_panel_as_the_dpad_does_keeping_to_the_row()
    {
        var g = Over();
        Hit(g, InputAction.FocusRight); // nothing focused yet: the first key shows where the focus is
        Assert.Equal(SceneNames.ContinueButton, Focus(g));
        Hit(g, InputAction.FocusRight); // along the row, though NEW GAME's middle is nearer
        Assert.Equal(SceneNames.WatchAdButton, Focus(g));
        Hit(g, InputAction.FocusLeft);
        Assert.Equal(SceneNames.ContinueButton, Focus(g));
        // Down leaves the row of CONTINUE for NEW GAME, and down again reaches the left button of
        // the next row. Up from the right one of that row also leads to NEW GAME.
        Hit(g, InputAction.FocusDown);
        Assert.Equal(SceneNames.NewGameButton, Focus(g));
        Hit(g, InputAction.FocusDown);
        Assert.Equal(SceneNames.ScoreBoardButton, Focus(g));
        Hit(g, InputAction.FocusRight);
        Assert.Equal(SceneNames.BallsButton, Focus(g));
        Hit(g, InputAction.FocusUp);
        Assert.Equal(SceneNames.NewGameButton, Focus(g));
        Hit(g, InputAction.FocusUp);
        Hit(g, InputAction.FocusUp); // nothing further up: it stays
        Assert.Equal(SceneNames.ContinueButton, Focus(g));
    }

    [Fact]
    public void Enter_on_the_stage_complete_panel_shows_the_focus_then_moves_on_to_the_next_stage()
    {
        var g = Open(Panel.StageComplete);
        // Kept so that the first Enter can be shown to change nothing but the focus, and the
        // second to replace the game.
        var game = g.Game;

        Hit(g, InputAction.Confirm);
        Assert.Equal(SceneNames.NextStageButton, Focus(g));
        Assert.Same(game, g.Game);

        Hit(g, InputAction.Confirm);
        g.Host.Step();
        Assert.NotSame(game, g.Game);
        // The level goes up while the score is carried over into the new game.
        Assert.Equal("2", g.Text(SceneNames.LevelText));
        Assert.Equal("5", g.Text(SceneNames.ScoreText));
    }

    [Fact]
    public void Enter_twice_on_reset_data_keeps_everything_because_the_question_opens_on_KEEP()
    {
        // Tabs on until the button is reached, the ninth in the reading order. The loop has no
        // limit, so it relies on Tab visiting every button.
        var g = Over();
        while (Focus(g) != SceneNames.ResetDataButton) Hit(g, InputAction.FocusNext);
        var name = g.Prefs.GetString(PrefKeys.PlayerName);
        Assert.False(string.IsNullOrEmpty(name));

        Hit(g, InputAction.Confirm);
        Assert.True(g.Shown(SceneNames.PanelResetConfirm));
        // KEEP is the second button in reading order, so the question sets the focus itself and
        // does not start at the first. A hasty second Enter therefore erases nothing.
        Assert.Equal(SceneNames.ResetKeepButton, Focus(g));

        Hit(g, InputAction.Confirm);
        g.Host.Step();
        Assert.False(g.Shown(SceneNames.PanelResetConfirm));
        Assert.True(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal(name, g.Prefs.GetString(PrefKeys.PlayerName));

        // ERASE is still a Shift+Tab away, and erases.
        while (Focus(g) != SceneNames.ResetDataButton) Hit(g, InputAction.FocusNext);
        Hit(g, InputAction.Confirm);
        Assert.Equal(SceneNames.ResetKeepButton, Focus(g));
        // From KEEP, one step back is ERASE, the first button.
        BackTab(g);
        Assert.Equal(SceneNames.ResetConfirmButton, Focus(g));
        Hit(g, InputAction.Confirm);
        g.Host.Step();
        // Checks that the key is gone, not merely that its value is empty.
        Assert.False(g.Prefs.HasKey(PrefKeys.PlayerName));
    }

    [Fact]
    public void Space_on_the_game_over_panel_presses_new_game_and_taps_no_court()
    {
        var g = Over();
        var game = g.Game;
        // Tab shows the focus on CONTINUE and Down moves it to NEW GAME.
        Hit(g, InputAction.FocusNext);
        Hit(g, InputAction.FocusDown);
        Assert.Equal(SceneNames.NewGameButton, Focus(g));

        Hit(g, InputAction.Tap);
        g.Host.Step();

        Assert.NotSame(game, g.Game);
        Assert.False(g.Shown(SceneNames.PanelGameOver));
        // The press that started the new game must not also count as a tap on its court, which
        // would have launched a ball.
        Assert.Null(g.Game.ActiveBall);
    }

    [Fact]
    public void Space_on_the_exit_menus_continue_plays_on_without_launching_a_ball()
    {
        var g = Open(Panel.ExitMenu);
        Hit(g, InputAction.Tap); // shows the focus on CONTINUE
        Assert.Equal(SceneNames.ContinueGameButton, Focus(g));
        Assert.True(g.Shown(SceneNames.PanelExitMenu));

        Hit(g, InputAction.Tap);

        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        Assert.Equal(1, g.Engine.Time.TimeScale);
        // The press that closed the menu is used up by the button. Only the next Space, with no
        // panel open, launches a ball.
        Assert.Null(g.Game.ActiveBall);
        Assert.True(g.Game.IsFirst);

        Hit(g, InputAction.Tap); // back in play, Space is a tap on the court again
        Assert.NotNull(g.Game.ActiveBall);
    }

    /// <summary>
    /// The gallery has only its close button, so one Tab is enough; the score board has the web
    /// button first and needs two.
    /// </summary>
    [Theory]
    [InlineData(Panel.Gallery, 1, SceneNames.PanelBalls)]
    [InlineData(Panel.ScoreBoard, 2, ScoreBoardPanel.PanelName)]
    public void Enter_on_the_gallery_and_the_score_board_closes_them_back_to_the_game_over_panel(Panel panel, int tabs, string shown)
    {
        var g = Open(panel);
        Assert.True(g.Shown(shown));
        for (var i = 0; i < tabs; i++) Hit(g, InputAction.FocusNext);

        Hit(g, InputAction.Confirm);

        Assert.False(g.Shown(shown));
        Assert.True(g.Shown(SceneNames.PanelGameOver));
    }

    [Fact]
    public void Enter_on_settings_presses_the_focused_button_and_Escape_still_closes_them()
    {
        var g = Open(Panel.Settings);
        Hit(g, InputAction.FocusNext);
        Assert.Equal(SceneNames.VolumeDownButton, Focus(g));

        // The focus stays on the button after a press, so Enter and then Space both lower the
        // volume with no Tab between them. The value is checked after both.
        Hit(g, InputAction.Confirm);
        Hit(g, InputAction.Tap);
        Assert.Equal(0.8f, g.PlayerSettings.EffectsVolume, 3);
        Assert.True(g.Shown(SceneNames.PanelSettings));

        g.PressBack();
        Assert.False(g.Shown(SceneNames.PanelSettings));
        Assert.Equal(1, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void Escape_with_a_focused_game_over_button_opens_the_exit_menu_and_the_focus_goes_with_it()
    {
        var g = Over();
        Hit(g, InputAction.FocusNext);
        Hit(g, InputAction.FocusNext);
        Assert.Equal(SceneNames.WatchAdButton, Focus(g));

        g.PressBack();
        Assert.True(g.Shown(SceneNames.PanelExitMenu));
        // The extra step lets the focus move on to the panel that is now on top.
        g.Host.Step();
        Assert.Equal(SceneNames.ContinueGameButton, Focus(g)); // the focused button lies under the exit menu now

        Hit(g, InputAction.FocusNext);
        Assert.Equal(SceneNames.ExitMenuSettingsButton, Focus(g));
        g.PressBack();
        g.Host.Step();
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        Assert.True(g.Shown(SceneNames.PanelGameOver));
        // The focus comes back to the first button, not to the WATCH AD button that had it before
        // the menu opened.
        Assert.Equal(SceneNames.ContinueButton, Focus(g));
    }

    [Fact]
    public void A_shown_focus_follows_to_the_panel_a_press_opens_and_back()
    {
        var g = Over();
        // Four Tabs from no focus: the first shows CONTINUE and the fourth lands on the score
        // board button.
        for (var i = 0; i < 4; i++) Hit(g, InputAction.FocusNext);
        Assert.Equal(SceneNames.ScoreBoardButton, Focus(g));

        Hit(g, InputAction.Confirm);
        g.Host.Step();
        Assert.True(g.Shown(ScoreBoardPanel.PanelName));
        Assert.Equal(ScoreBoardPanel.WebName, Focus(g));

        // Moves from the web button to the close button, so that Enter goes back instead of
        // opening the web page.
        Hit(g, InputAction.FocusNext);
        Hit(g, InputAction.Confirm);
        g.Host.Step();
        Assert.True(g.Shown(SceneNames.PanelGameOver));
        // On the way back too the focus starts at the first button, not at the one that opened the
        // score board.
        Assert.Equal(SceneNames.ContinueButton, Focus(g));
    }

    [Fact]
    public void Back_in_play_the_focus_is_forgotten_and_the_next_panel_shows_none_until_a_key()
    {
        var g = Open(Panel.ExitMenu);
        Hit(g, InputAction.FocusNext);
        // Enter presses CONTINUE, and the return to play clears the focus. Between two panels it
        // moves along instead, so the menu opened next must start without one.
        Hit(g, InputAction.Confirm);
        Assert.False(g.Shown(SceneNames.PanelExitMenu));

        g.PressBack();
        g.Host.Step();
        Assert.True(g.Shown(SceneNames.PanelExitMenu));
        Assert.Null(Focus(g));
    }

    [Fact]
    public void On_the_name_entry_Tab_and_Space_press_no_button_and_Enter_keeps_confirming()
    {
        var g = new SceneGame(playerName: null);
        Assert.True(g.Shown(SceneNames.PanelEnterName));
        g.Host.Type("Ada");
        g.Host.Step();

        // Both keys count as typing and the field has the typing, so neither may show or press a
        // button.
        Hit(g, InputAction.FocusNext);
        Hit(g, InputAction.Tap);
        Assert.Null(Focus(g));
        Assert.True(g.Shown(SceneNames.PanelEnterName));
        Assert.Same(g.Find(SceneNames.InputName).GetComponent<InputField>(), g.Engine.UI.Focused); // typing still goes to the field
        // The actions above put no characters into the field, so "Ada" and " B" make "Ada B" with
        // a single space. That proves the field still received the text.
        g.Host.Type(" B");
        g.Host.Step();

        Hit(g, InputAction.Confirm);
        g.Host.Step();
        Assert.Equal("Ada B", g.Prefs.GetString(PrefKeys.PlayerName));
    }

    [Fact]
    public void In_play_Tab_Enter_and_the_arrows_focus_nothing_and_Space_still_taps_the_court()
    {
        var g = new SceneGame();
        // With no panel open there is nothing to focus, and Confirm must not stand in for a tap.
        // Space is tried afterwards to show that play still answers it.
        foreach (var key in new[] { InputAction.FocusNext, InputAction.FocusDown, InputAction.Confirm }) Hit(g, key);
        Assert.Null(Focus(g));
        Assert.False(g.Shown(SceneNames.PanelExitMenu));

        Hit(g, InputAction.Tap);
        Assert.NotNull(g.Game.ActiveBall);
    }
}
