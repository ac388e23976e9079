using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Tests.Scenes.SceneGame;

namespace Brinzo.Tests.Game;

public class MenuTests
{
    [Fact]
    public void ContinueWithTheExitMenuHiddenOnlyLetsTimeRun()
    {
        using var w = new SceneGame();
        w.Game.PauseGame();
        Assert.Equal(0, w.Engine.Time.TimeScale);

        w.Game.ContinueGame();

        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.False(w.Shown("PanelExitMenu"));
    }

    [Fact]
    public void TheExitMenuStopsTimeUntilContinueAndQuitAsksTheEngineToQuit()
    {
        using var w = new SceneGame();
        w.PressBack();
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
    public void RestartAfterACompletedStageTwoMovesOnToStageThreeWithTheScore()
    {
        using var w = new SceneGame();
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
    public void RestartMidStageStartsTheStageAgainKeepingTheScore()
    {
        using var w = new SceneGame();
        w.Reload(4, 18);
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
        Assert.Equal(20, w.Carry.lastlevelscore);
    }

    [Fact]
    public void TheNewGameButtonStartsAtStageOneWithScoreZero()
    {
        using var w = new SceneGame();
        w.Reload(6, 40);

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
    public void ResetPrefsWipesTheStoreAndStartsTheStageAgainWithTheScore()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(PrefKeys.BestScore, 30);
        prefs.SetInt(PrefKeys.Power, 3);
        prefs.SetInt(PrefKeys.Rated, 1);
        using var w = new SceneGame(prefs: prefs);
        w.Reload(3, 8);
        w.Baskets(1, pool: 1);

        w.Game.ResetPrefs();
        w.Step();

        Assert.Equal("3", w.Text("LevelText"));
        Assert.Equal("9", w.Text("ScoreText"));
        Assert.Equal("Best Score: 0", w.Text("BestScoreText"));
        Assert.True(w.Shown("PanelEnterName"));
        Assert.Equal(0, w.Engine.Time.TimeScale);
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.Power));
        Assert.False(w.Prefs.HasKey(PrefKeys.Rated));
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.PlayTime));

        // No power left: a continue is refused.
        w.Game.GameOver();
        w.Timer.ConinuePlay();
        Assert.True(w.Shown("PanelGameOver"));
    }

    [Fact]
    public void AReloadWhileTimeIsStoppedStaysStoppedUntilContinue()
    {
        using var w = new SceneGame();
        w.Game.PauseGame();

        w.Game.RestartGame();
        w.StepSeconds(2);

        Assert.Equal(0, w.Engine.Time.TimeScale);
        Assert.Equal(0, w.Engine.Time.TimeSinceLevelLoad);
        w.Game.ContinueGame();
        w.StepSeconds(1);
        Assert.True(w.Engine.Time.TimeSinceLevelLoad > 0.9f);
    }

    [Fact]
    public void QuittingStoresTheBasketsOfTheStage()
    {
        var w = new SceneGame();
        w.Baskets(3);

        w.Dispose();

        Assert.Equal(3, w.Prefs.GetFloat(PrefKeys.LevelScore));
    }

    // The menus driven by keys and taps.
    [Fact]
    public void TheBackKeyOpensTheExitMenuAndContinueClosesIt()
    {
        var g = new SceneGame();
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.True(g.Shown(SceneNames.PanelExitMenu));
        Assert.Equal(0, g.Engine.Time.TimeScale);

        // The menu covers the court: a tap there launches nothing.
        g.TapCourt();
        Assert.True(g.Game.IsFirst);

        g.Press(SceneNames.ContinueGameButton);
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        Assert.Equal(1, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void ThePauseButtonStopsTimeAndOffersTheExitMenuWithoutLaunching()
    {
        var g = new SceneGame();
        g.Press(SceneNames.PauseButton);
        Assert.Equal(0, g.Engine.Time.TimeScale);
        Assert.True(g.Shown(SceneNames.PanelExitMenu));
        Assert.True(g.Game.IsFirst);

        var bar = g.Find(SceneNames.TimeBar).GetComponent<Slider>()!.Value;
        g.Host.StepSeconds(2);
        Assert.Equal(bar, g.Find(SceneNames.TimeBar).GetComponent<Slider>()!.Value);

        g.Press(SceneNames.ContinueGameButton);
        Assert.Equal(1, g.Engine.Time.TimeScale);
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
    }

    [Fact]
    public void QuitAsksTheApplicationToQuit()
    {
        var g = new SceneGame();
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.False(g.Engine.Application.QuitRequested);
        g.Press(SceneNames.QuitButton);
        Assert.True(g.Engine.Application.QuitRequested);
    }
}
