/*
 * Follows a start of the game from the splash or the main scene to the point where play may begin.
 * Whether a player name is stored decides the path: without one the name entry opens and time
 * stands still, with one the clock runs at once. The name tests type into the field, confirm, and
 * check what reaches the prefs and the labels. The steps between typing and confirming let the
 * field take the text first.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;

namespace Brinzo.Tests.Scenes;

public class LaunchTests
{
    [Fact]
    public void First_launch_shows_the_splash_then_the_main_scene_with_the_name_entry_open_and_time_stopped()
    {
        var g = new SceneGame(playerName: null, startAtSplash: true);
        Assert.Equal(GameScenes.Splash, g.Engine.Scenes.ActiveSceneName);
        Assert.Equal(SplashScene.Title, g.Text(SceneNames.SplashTitle));

        // The two waits bracket the change of scene: at 2.8 seconds the splash is still there, at
        // 3.2 the main scene is.
        g.Host.StepSeconds(2.8f);
        Assert.Equal(GameScenes.Splash, g.Engine.Scenes.ActiveSceneName);
        g.Host.StepSeconds(0.4f);
        Assert.Equal(GameScenes.Main, g.Engine.Scenes.ActiveSceneName);

        Assert.Equal("0", g.Text(SceneNames.ScoreText));
        Assert.Equal("Best Score: 0", g.Text(SceneNames.BestScoreText));
        Assert.Equal("1", g.Text(SceneNames.LevelText));
        Assert.Equal("0/5", g.Text(SceneNames.LevelScoreText));
        Assert.Equal(5, g.Game.LavelMaxScore);
        Assert.True(g.Shown(SceneNames.BgLight));
        Assert.False(g.Shown(SceneNames.BgDark));
        Assert.False(g.Shown(SceneNames.BgShow));
        Assert.True(g.Shown(SceneNames.PanelEnterName));
        Assert.False(g.Shown(SceneNames.TxtBadWordWarning));
        // Exactly one manager may live in the persistent scene; a second would mean that loading
        // the main scene added another.
        Assert.Single(g.Engine.PersistentScene.AllObjects(), o => o.GetComponent<MainManager>() is not null);

        // Time stands still under the name entry: the bar stays full and taps on the court launch nothing.
        Assert.Equal(0, g.Engine.Time.TimeScale);
        var bar = g.Find(SceneNames.TimeBar).GetComponent<Slider>()!;
        var left = bar.Value;
        // The slider holds seconds left; the margin allows for a little time passing before the
        // name entry stops the clock.
        Assert.True(left > MainScene.GameTime - 0.1f);
        g.Host.StepSeconds(5);
        // Compared exactly, since with a time scale of 0 not even a fraction of a second may run
        // off.
        Assert.Equal(left, bar.Value);
        g.TapCourt();
        Assert.True(g.Game.IsFirst);
    }

    [Fact]
    public void The_name_field_takes_no_bar_since_the_board_could_never_hold_such_a_name()
    {
        var g = new SceneGame(playerName: null);

        g.Press(SceneNames.InputName);
        // The bars are dropped as they are typed and the letters around them stay, so the result
        // is Ada.
        g.Host.Type("A|da||");
        g.Host.Step();
        g.Press(SceneNames.ConfirmNameButton);
        g.Host.Step();

        Assert.Equal("Ada", g.Prefs.GetString(PrefKeys.PlayerName));
    }

    [Fact]
    public void A_name_typed_and_confirmed_is_stored_shown_and_starts_the_clock()
    {
        var g = new SceneGame(playerName: null);

        // Cancel has no effect while no name is stored; the panel must still be open for the
        // typing below.
        g.Press(SceneNames.CancelNameButton);
        Assert.True(g.Shown(SceneNames.PanelEnterName));

        g.Press(SceneNames.InputName);
        // The blanks on both sides are trimmed before the name is stored and shown.
        g.Host.Type("  Ada ");
        g.Host.Step();
        g.Press(SceneNames.ConfirmNameButton);
        g.Host.Step();

        Assert.Equal("Ada", g.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal("Ada", g.Text(SceneNames.PlayerNameText));
        Assert.False(g.Shown(SceneNames.PanelEnterName));
        Assert.Equal(1, g.Engine.Time.TimeScale);
        g.Host.StepSeconds(1);
        Assert.True(g.Find(SceneNames.TimeBar).GetComponent<Slider>()!.Value < MainScene.GameTime);
    }

    [Fact]
    public void A_name_with_a_listed_word_shows_the_warning_and_stores_nothing()
    {
        var g = new SceneGame(playerName: null);
        g.Press(SceneNames.InputName);
        g.Host.Type("Shorty");
        g.Host.Step();
        g.Press(SceneNames.ConfirmNameButton);

        Assert.True(g.Shown(SceneNames.TxtBadWordWarning));
        Assert.True(g.Shown(SceneNames.PanelEnterName));
        // An empty string here means that nothing was stored, so the refused name cannot come back
        // at the next start.
        Assert.Equal("", g.Prefs.GetString(PrefKeys.PlayerName));
    }

    [Fact]
    public void A_stored_name_skips_the_name_entry_and_the_clock_runs()
    {
        var g = new SceneGame(playerName: "Bo");
        Assert.False(g.Shown(SceneNames.PanelEnterName));
        Assert.Equal("Bo", g.Text(SceneNames.PlayerNameText));
        Assert.Equal(1, g.Engine.Time.TimeScale);
        Assert.NotEqual("", g.Text(SceneNames.MonthText));
    }
}
