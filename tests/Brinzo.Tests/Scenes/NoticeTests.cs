/*
 * Drives the real scene to a state where a button cannot do its job, presses it, and checks the
 * line that appears over it. Over lets an unplayed game run to its game-over panel, and SaysOver
 * checks the line's text and place. A link's failure is delivered by hand: pressing the button
 * leaves a callback in g.Links.Failures, the test invokes it, and one more frame lets the scene
 * react. The last two tests check that the gear and pause buttons stop answering while a panel
 * covers them.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Scenes;
using Brinzo.Tests.Ads;

namespace Brinzo.Tests.Scenes;

/// <summary>Buttons that could do nothing a player would see now say why, in a line over the button pressed.</summary>
public class NoticeTests
{
    /// <summary>
    /// Nothing is tapped, so the game ends by itself; StepUntil gives up after 15 seconds and the
    /// assertion then fails. The power is the stored energy that Continue spends.
    /// </summary>
    private static SceneGame Over(int power = 0)
    {
        var g = new SceneGame(power: power);
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        return g;
    }

    private static Rect RectOf(SceneGame g, string name) => g.Engine.UI.ScreenRect(g.Find(name).GetComponent<UIElement>()!);

    /// <summary>The notice shows <paramref name="line"/>, just above the button, across its middle.</summary>
    private static void SaysOver(SceneGame g, string notice, string line, string button)
    {
        Assert.True(g.Shown(notice), "no line on the panel");
        Assert.Equal(line, g.Text(notice + "Text"));
        var said = RectOf(g, notice);
        var pressed = RectOf(g, button);
        // With y growing downwards this is the gap between the two: a button at 300 and a notice
        // ending at 295 give 5. A negative gap would mean that the notice covers the button.
        Assert.InRange(pressed.Y - said.Bottom, 0, 12);
        Assert.InRange(pressed.Center.X, said.X, said.Right);
    }

    [Fact]
    public void Continue_with_no_energy_does_nothing_but_say_so_and_that_rate_gives_some()
    {
        var g = Over();
        // Taken before the press, to show later that a refused Continue adds no time to the bar.
        var bar = g.Find(SceneNames.TimeBar).GetComponent<Slider>()!.Value;

        g.Press(SceneNames.ContinueButton);

        Assert.True(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal(0, g.Prefs.GetInt(PrefKeys.Power));
        Assert.True(g.Game.gameFinished);
        Assert.Equal(bar, g.Find(SceneNames.TimeBar).GetComponent<Slider>()!.Value);
        SaysOver(g, SceneNames.GameOverNotice, "No energy left. RATE gives you +3.", SceneNames.ContinueButton);

        // It goes after a few seconds, also while the game is paused under the exit menu.
        g.PressBack();
        // The exit menu stops game time, so the notice goes only if its time is counted in real
        // seconds. The extra 0.1 s carries the wait past the limit.
        g.StepSeconds(PanelNotice.ShownFor + 0.1f);
        Assert.False(g.Shown(SceneNames.GameOverNotice));
    }

    [Fact]
    public void Continue_with_energy_spends_one_and_says_nothing()
    {
        var g = Over(power: 2);

        g.Press(SceneNames.ContinueButton);

        Assert.False(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.Power));
        Assert.False(g.Shown(SceneNames.GameOverNotice));
    }

    [Fact]
    public void Watch_ad_with_no_video_loaded_says_none_is_there_yet_and_with_one_shows_it_silently()
    {
        var g = Over();
        // Counted after the game has ended, so only lines logged by the press itself can fail the
        // check below.
        var lines = g.Host.Log.Lines.Count;

        g.Press(SceneNames.WatchAdButton);

        SaysOver(g, SceneNames.GameOverNotice, "No video yet. Try again in a moment.", SceneNames.WatchAdButton);
        Assert.Empty(g.Host.Log.LinesAfter(lines));

        var again = new SceneGame();
        again.StepTo(2.05f);
        // The slot is filled while the game is still running, so a video is ready when the panel
        // opens.
        var ad = again.Ads.FillSlot(AdKind.Rewarded, 4);
        Assert.True(again.Host.StepUntil(() => again.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        again.Press(SceneNames.WatchAdButton);
        Assert.Equal(1, ad.Shows);
        Assert.False(again.Shown(SceneNames.GameOverNotice));
    }

    [Theory]
    [InlineData(SceneNames.StorePageButton, true, "Could not open the page. Its address is on the clipboard.")]
    [InlineData(SceneNames.DeveloperPageButton, true, "Could not open the page. Its address is on the clipboard.")]
    [InlineData(SceneNames.RateButton, true, "Could not open the page. Its address is on the clipboard.")]
    [InlineData(SceneNames.StorePageButton, false, "Could not open the page.")]
    public void A_store_link_the_system_cannot_open_says_so_over_its_button(string button, bool copied, string line)
    {
        var g = Over();

        g.Press(button);
        Assert.False(g.Shown(SceneNames.GameOverNotice)); // the system has not answered yet
        Assert.Single(g.Links.Opened);
        // Invoking the callback plays the system's answer. Single throws unless the press left
        // exactly one callback, and the copied flag decides which of the two lines is shown.
        g.Links.Failures.Single()(new LinkFailure(copied));
        g.Host.Step();

        SaysOver(g, SceneNames.GameOverNotice, line, button);
    }

    [Fact]
    public void Rate_grants_its_energy_whether_or_not_the_store_page_opens()
    {
        var g = Over();
        g.Press(SceneNames.RateButton);
        g.Links.Failures.Single()(new LinkFailure(true));
        g.Host.Step();

        // The energy began at 0, so 3 means one grant, which the failed link did not take back.
        Assert.Equal(3, g.Prefs.GetInt(PrefKeys.Power));
        Assert.Equal("x 3", g.Text(SceneNames.EnergyText));
    }

    [Fact]
    public void The_score_boards_web_page_that_cannot_open_says_so_over_web()
    {
        var g = Over();
        // The web button is on the score board, so that panel is opened first, and the line is
        // expected in its own notice, not the game-over panel's.
        g.Press(SceneNames.ScoreBoardButton);
        g.Press(ScoreBoardPanel.WebName);

        g.Links.Failures.Single()(new LinkFailure(true));
        g.Host.Step();

        SaysOver(g, ScoreBoardPanel.NoticeName, "Could not open the page. Its address is on the clipboard.", ScoreBoardPanel.WebName);
    }

    [Fact]
    public void A_failure_told_after_the_scene_has_gone_is_dropped()
    {
        var g = Over();
        g.Press(SceneNames.StorePageButton);
        // The new game replaces the scene while the link's callback is still waiting, so the
        // callback outlives the panel it was meant for.
        g.Press(SceneNames.NewGameButton);
        g.Host.Step();
        // Errors are counted after the reload, so a rise can come only from the late callback.
        var errors = g.Host.Log.Errors.Count();

        g.Links.Failures.Single()(new LinkFailure(true));
        g.Host.Step();

        Assert.False(g.Shown(SceneNames.GameOverNotice));
        Assert.Equal(errors, g.Host.Log.Errors.Count());
    }

    /// <summary>
    /// None and NameEntry have no case in the switch: None leaves the game as it starts, and
    /// NameEntry comes from building the game without a stored player name.
    /// </summary>
    public enum Cover { None, GameOver, ExitMenu, Settings, StageComplete, NameEntry }

    [Theory]
    [InlineData(Cover.None, true)]
    [InlineData(Cover.GameOver, false)]
    [InlineData(Cover.ExitMenu, false)]
    [InlineData(Cover.Settings, false)]
    [InlineData(Cover.StageComplete, false)]
    [InlineData(Cover.NameEntry, false)]
    public void The_hud_gear_and_pause_are_dimmed_while_a_panel_lies_over_them(Cover cover, bool answers)
    {
        var g = cover == Cover.NameEntry ? new SceneGame(playerName: null) : new SceneGame();
        switch (cover)
        {
            case Cover.GameOver: Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15)); break;
            case Cover.ExitMenu: g.PressBack(); break;
            case Cover.Settings: g.Press(SceneNames.SettingsButton); break;
            // Five baskets complete the first stage and bring up its panel.
            case Cover.StageComplete: g.Baskets(5); break;
        }
        // The buttons are read a frame after the panel opens, which gives them time to follow it.
        g.Host.Step();

        foreach (var name in new[] { SceneNames.SettingsButton, SceneNames.PauseButton })
            Assert.Equal(answers, g.Get<Button>(name).Interactable);
    }

    [Fact]
    public void The_gear_lights_again_when_the_panel_over_it_closes()
    {
        // One unit of energy is what lets Continue close the panel further down.
        var g = Over(power: 1);
        g.Host.Step();
        Assert.False(g.Get<Button>(SceneNames.SettingsButton).Interactable);

        g.Press(SceneNames.ContinueButton);
        g.Host.Step();

        Assert.True(g.Get<Button>(SceneNames.SettingsButton).Interactable);
        g.Press(SceneNames.SettingsButton);
        Assert.True(g.Shown(SceneNames.PanelSettings));
    }
}
