/*
 * Opens panels on the real scene as a player would, presses the back key and checks which one
 * closes. The key should go to the dialog opened last, then to the one beneath it, and reach the
 * game's exit menu when no dialog is left. Open brings up a panel and IsOpen tells whether it
 * still shows, so one theory covers the different kinds. The time scale is checked along the way,
 * since the exit menu stops the game's time and closing a dialog must not disturb it wrongly.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Social;

namespace Brinzo.Tests.Scenes;

/// <summary>
/// The back key on the real scene: the dialog on top (the name entry, settings, the reset question, the share sheet,
/// the ad inspector) takes it, one at a time, before the game's own pause and exit menu.
/// </summary>
public class BackKeyTests
{
    /// <summary>
    /// What lies under the ad inspector. The exit menu and settings are opened over a running game,
    /// the others from the game over panel.
    /// </summary>
    public enum Under { NameEntry, ExitMenu, Settings, ResetQuestion, ShareSheet }

    /// <summary>
    /// Presses the key and runs one step, so the scene has handled it before the test looks.
    /// </summary>
    private static void Ask(SceneGame g, InputAction action)
    {
        g.Host.PressAction(action);
        g.Host.Step();
    }

    /// <summary>
    /// No input is given: the game is left to end by itself, and the wait has a limit so that a
    /// game that never ends fails the test.
    /// </summary>
    private static SceneGame Over()
    {
        var g = new SceneGame();
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        return g;
    }

    /// <summary>Opens <paramref name="under"/> the way a player does.</summary>
    private static SceneGame Open(Under under)
    {
        SceneGame g;
        switch (under)
        {
            case Under.ExitMenu:
                g = new SceneGame();
                g.PressBack();
                break;
            case Under.Settings:
                g = new SceneGame();
                g.Press(SceneNames.SettingsButton);
                break;
            case Under.NameEntry:
                g = Over();
                g.Press(SceneNames.ChangeNameButton);
                break;
            case Under.ResetQuestion:
                g = Over();
                g.Press(SceneNames.ResetDataButton);
                break;
            default:
                g = Over();
                g.Press(SceneNames.ShareButton);
                // Single requires that the button asked for exactly one chooser. Its intent and
                // title then open the panel in the scene directly, with targets that do nothing.
                var (intent, title) = g.ShareSheet.Choosers.Single();
                ShareSheetPanel.Open(g.Engine.ActiveScene!, intent, title, new NoTargets());
                g.Host.Step();
                break;
        }
        // Without this check a panel that never opened would later pass for one the back key had
        // closed.
        Assert.True(IsOpen(g, under), under + " did not open");
        return g;
    }

    private static bool IsOpen(SceneGame g, Under under) => under switch
    {
        Under.NameEntry => g.Shown(SceneNames.PanelEnterName),
        Under.ExitMenu => g.Shown(SceneNames.PanelExitMenu),
        Under.Settings => g.Shown(SceneNames.PanelSettings),
        Under.ResetQuestion => g.Shown(SceneNames.PanelResetConfirm),
        _ => ShareSheetPanel.IsOpen(g.Engine.ActiveScene!),
    };

    private sealed class NoTargets : IShareTargets
    {
        public void CopyText(string text) { }

        public void SendMail(string mailtoLink) { }
    }

    [Theory]
    [InlineData(Under.NameEntry)]
    [InlineData(Under.ExitMenu)]
    [InlineData(Under.Settings)]
    [InlineData(Under.ResetQuestion)]
    [InlineData(Under.ShareSheet)]
    public void The_inspector_opened_over_a_panel_takes_the_back_key_alone_then_the_panel_has_it(Under under)
    {
        var g = Open(under);
        // Taken before the inspector opens and compared after it closes: over the exit menu it is
        // 0 and must stay 0, or the game would run on behind the menu.
        var timeScale = g.Engine.Time.TimeScale;
        Ask(g, InputAction.Inspector);
        Assert.True(g.Shown(MainScene.PanelAdInspector));

        g.PressBack();
        Assert.False(g.Shown(MainScene.PanelAdInspector));
        Assert.True(IsOpen(g, under), "the back key reached " + under + " under the inspector too");
        Assert.Equal(timeScale, g.Engine.Time.TimeScale);

        g.PressBack();
        g.Host.Step();
        Assert.False(IsOpen(g, under));
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        // Closing the exit menu or settings must set time going again; the other panels must give
        // way to the game over they were opened from.
        if (under is Under.ExitMenu or Under.Settings) Assert.Equal(1, g.Engine.Time.TimeScale);
        else Assert.True(g.Shown(SceneNames.PanelGameOver));
    }

    [Fact]
    public void A_dialog_opened_over_the_inspector_takes_the_back_key_first()
    {
        var g = new SceneGame();
        Ask(g, InputAction.Inspector);
        g.Game.ShowSettings(); // as the gear does, which the inspector's column covers
        g.Host.Step();
        Assert.True(g.Shown(SceneNames.PanelSettings));

        g.PressBack();
        Assert.False(g.Shown(SceneNames.PanelSettings));
        Assert.True(g.Shown(MainScene.PanelAdInspector));
        // Settings has given the time back although the inspector is still open beneath.
        Assert.Equal(1, g.Engine.Time.TimeScale);

        g.PressBack();
        Assert.False(g.Shown(MainScene.PanelAdInspector));
        Assert.False(g.Shown(SceneNames.PanelExitMenu));

        g.PressBack(); // no dialog open: the game's own back key
        Assert.True(g.Shown(SceneNames.PanelExitMenu));
        Assert.Equal(0, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void With_no_dialog_open_the_dialog_stack_is_empty_and_a_panel_that_is_no_dialog_leaves_the_back_key_to_the_game()
    {
        // The game over panel is showing, yet the stack is empty: a panel on screen does not count
        // as a dialog by that alone.
        var g = Over();
        Assert.Empty(g.Engine.UI.OpenDialogs);
        g.Press(SceneNames.BallsButton);
        Assert.Empty(g.Engine.UI.OpenDialogs);

        g.PressBack();
        // The gallery is not on the stack, so the key opens the exit menu and leaves the gallery
        // showing.
        Assert.True(g.Shown(SceneNames.PanelExitMenu)); // over the gallery, as over any panel
        Assert.True(g.Shown(SceneNames.PanelBalls));
    }
}
