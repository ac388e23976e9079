/*
 * Covers pausing, continuing, restarting, resetting and quitting, first by calling the game's
 * methods and then through the back key and the buttons. Pausing works through the engine's time
 * scale, which is 0 while stopped and 1 while running and is not restored by a scene load.
 * Restarting requests a load that happens in the next frame, so tests step once before reading the
 * new stage. The stage and score cross the load in Carry, while preferences hold what is stored
 * for good.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Game;

public class MenuTests
{
    [Fact]
    public void Continue_with_the_exit_menu_hidden_only_lets_time_run()
    {
        using var w = new SceneGame();
        w.Game.PauseGame();
        Assert.Equal(0, w.Engine.Time.TimeScale);

        w.Game.ContinueGame();

        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.False(w.Shown("PanelExitMenu"));
    }

    [Fact]
    public void The_exit_menu_stops_time_until_continue_and_quit_asks_the_engine_to_quit()
    {
        using var w = new SceneGame();
        w.PressBack();
        // The level clock must stand exactly still over a whole stepped second, and move again
        // after continuing.
        var before = w.Engine.Time.TimeSinceLevelLoad;
        w.StepSeconds(1);
        Assert.Equal(before, w.Engine.Time.TimeSinceLevelLoad);

        w.Game.ContinueGame();
        Assert.False(w.Shown("PanelExitMenu"));
        w.StepSeconds(1);
        Assert.True(w.Engine.Time.TimeSinceLevelLoad > before);

        Assert.False(w.Engine.Application.QuitRequested);
        w.Game.ExitGame();
        Assert.True(w.Engine.Application.QuitRequested);
    }

    [Fact]
    public void Restart_after_a_completed_stage_two_moves_on_to_stage_three_with_the_score()
    {
        using var w = new SceneGame();
        // Starts stage two with 5 points; six baskets complete it and bring the score to 5 + 6 =
        // 11. A restart from a completed stage goes on to the next one with that total.
        w.Reload(2, 5);
        w.Baskets(6);
        Assert.True(w.Shown("PanelMissionComplete"));

        w.Game.RestartGame();
        w.Step();

        Assert.Equal("3", w.Text("LevelText"));
        Assert.Equal("11", w.Text("ScoreText"));
        Assert.Equal(9, w.Game.LavelMaxScore);
        Assert.Equal(0, w.Game.LevelScore);
        Assert.False(w.Shown("PanelMissionComplete"));
        Assert.True(w.Shown("BgLight"));
    }

    [Fact]
    public void Restart_mid_stage_starts_the_stage_again_keeping_the_score()
    {
        using var w = new SceneGame();
        w.Reload(4, 18);
        // Balls from pool 1 add one point each, so 18 + 2 = 20, while LevelScore counts the two
        // baskets of this stage.
        w.Baskets(2, pool: 1);
        Assert.Equal("20", w.Text("ScoreText"));
        Assert.Equal(2, w.Game.LevelScore);

        w.Game.RestartGame();
        // The load comes with the next frame: the rest of the caller's work still runs in this scene.
        Assert.Equal(2, w.Game.LevelScore);
        w.Step();

        Assert.Equal("4", w.Text("LevelText"));
        Assert.Equal(0, w.Game.LevelScore);
        Assert.Equal(0, w.Get<Slider>("StageProgress").Value);
        Assert.Equal("20", w.Text("ScoreText"));
        // The points of the abandoned attempt stay in the carried score; just the stage's own
        // progress begins again.
        Assert.Equal(20, w.Carry.lastlevelscore);
    }

    [Fact]
    public void The_new_game_button_starts_at_stage_one_with_score_zero()
    {
        using var w = new SceneGame();
        w.Reload(6, 40);

        // This is the RestartGame of the Restart component, which clears the carried stage and
        // score, unlike the game's own method of that name.
        w.Get<Restart>("Restart").RestartGame();
        w.Step();

        Assert.Equal("1", w.Text("LevelText"));
        Assert.Equal("0", w.Text("ScoreText"));
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.Level));
        Assert.Equal(1, w.Carry.stageno);
        Assert.Equal(0, w.Carry.lastlevelscore);
        Assert.Equal(5, w.Game.LavelMaxScore);
    }

    [Fact]
    public void Reset_prefs_wipes_the_store_and_starts_the_stage_again_with_the_score()
    {
        var prefs = new MemoryPreferenceStore();
        // Fills the store with values that differ from a fresh one, so the wipe can be seen in
        // each of them.
        prefs.SetFloat(PrefKeys.BestScore, 30);
        prefs.SetInt(PrefKeys.Power, 3);
        prefs.SetInt(PrefKeys.Rated, 1);
        using var w = new SceneGame(prefs: prefs);
        w.Reload(3, 8);
        w.Baskets(1, pool: 1);

        w.Game.ResetPrefs();
        w.Step();

        Assert.Equal("3", w.Text("LevelText"));
        // The score travels in Carry and not in the store, so 8 + 1 = 9 survives the wipe.
        Assert.Equal("9", w.Text("ScoreText"));
        Assert.Equal("Best Score: 0", w.Text("BestScoreText"));
        Assert.True(w.Shown("PanelEnterName"));
        Assert.Equal(0, w.Engine.Time.TimeScale);
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.Power));
        Assert.False(w.Prefs.HasKey(PrefKeys.Rated));
        // The count is written again after the wipe, when the scene restarts, so it reads 1 and
        // not 0.
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.PlayTime));

        // No power left: a continue is refused.
        w.Game.GameOver();
        w.Timer.ConinuePlay();
        Assert.True(w.Shown("PanelGameOver"));
    }

    [Fact]
    public void A_reload_while_time_is_stopped_stays_stopped_until_continue()
    {
        using var w = new SceneGame();
        w.Game.PauseGame();

        // The reload leaves the time scale at 0, so the new scene's clock stays at 0 through two
        // stepped seconds until continue is called.
        w.Game.RestartGame();
        w.StepSeconds(2);

        Assert.Equal(0, w.Engine.Time.TimeScale);
        Assert.Equal(0, w.Engine.Time.TimeSinceLevelLoad);
        w.Game.ContinueGame();
        w.StepSeconds(1);
        // The bound lies a little under one second to leave room for frame rounding.
        Assert.True(w.Engine.Time.TimeSinceLevelLoad > 0.9f);
    }

    [Fact]
    public void Quitting_stores_the_baskets_of_the_stage()
    {
        // There is no using here because the disposal is itself the step under test: it ends the
        // game, and the store is read afterwards.
        var w = new SceneGame();
        w.Baskets(3);

        w.Dispose();

        Assert.Equal(3, w.Prefs.GetFloat(PrefKeys.LevelScore));
    }

    // The menus driven by keys and taps.
    [Fact]
    public void The_back_key_opens_the_exit_menu_and_continue_closes_it()
    {
        var g = new SceneGame();
        g.Host.PressAction(InputAction.Back);
        g.Host.Step();
        Assert.True(g.Shown(SceneNames.PanelExitMenu));
        Assert.Equal(0, g.Engine.Time.TimeScale);

        // The menu covers the court: a tap there launches nothing.
        g.TapCourt();
        // IsFirst stays true until the first ball is launched.
        Assert.True(g.Game.IsFirst);

        g.Press(SceneNames.ContinueGameButton);
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        Assert.Equal(1, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_pause_button_stops_time_and_offers_the_exit_menu_without_launching()
    {
        var g = new SceneGame();
        g.Press(SceneNames.PauseButton);
        Assert.Equal(0, g.Engine.Time.TimeScale);
        Assert.True(g.Shown(SceneNames.PanelExitMenu));
        // The press on the button must not also count as a tap on the court.
        Assert.True(g.Game.IsFirst);

        // The bar shows the time left, so an unchanged value after two seconds proves that the
        // game clock stands still too.
        var bar = g.Find(SceneNames.TimeBar).GetComponent<Slider>()!.Value;
        g.Host.StepSeconds(2);
        Assert.Equal(bar, g.Find(SceneNames.TimeBar).GetComponent<Slider>()!.Value);

        g.Press(SceneNames.ContinueGameButton);
        Assert.Equal(1, g.Engine.Time.TimeScale);
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
    }

    [Fact]
    public void Quit_asks_the_application_to_quit()
    {
        var g = new SceneGame();
        g.Host.PressAction(InputAction.Back);
        g.Host.Step();
        // Opening the menu alone must not request a quit; the flag is set by the button.
        Assert.False(g.Engine.Application.QuitRequested);
        g.Press(SceneNames.QuitButton);
        Assert.True(g.Engine.Application.QuitRequested);
    }
}
