/*
 * Checks how the exit menu opens, pauses the game, closes and quits, in the headless main scene.
 * The SceneGame constructor loads that scene and runs a frame; a test then queues a key or tap and
 * steps a frame, because input is taken only then. The pause is read from TimeScale, 0 while the
 * menu is open and 1 after it closes.
 */
using Brinzo.Engine;
using Brinzo.Scenes;

namespace Brinzo.Tests.Scenes;

public class MenuTests
{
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
        // IsFirst turns false when a ball is launched, so true here means the tap launched none.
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

        // Two seconds of host frames must leave the bar exactly where it was, as time is scaled by
        // 0.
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

    [Fact]
    public void TheBackKeyDoesNothingWhileTheNameEntryIsOpen()
    {
        // A null name leaves the player name out of the store, so the scene starts with the name
        // entry open.
        var g = new SceneGame(playerName: null);
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        Assert.True(g.Shown(SceneNames.PanelEnterName));
    }
}
