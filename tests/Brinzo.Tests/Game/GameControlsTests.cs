using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;

namespace Brinzo.Tests.Game;

public class GameControlsTests
{
    [Fact]
    public void DuringPlayTheSpacePointIsOnTheCourtClearOfTheUI()
    {
        using var w = new GameWorld();
        var engine = w.Engine;

        var point = GameControls.SpaceTapPoint(engine);

        // The fixture's pause button covers the window's centre, so another point is chosen.
        Assert.NotNull(point);
        Assert.Null(engine.UI.HitTest(point.Value));
        Assert.NotEqual(new Vector2(640, 360), point.Value);

        w.Host.Tap(point.Value);
        w.Step();
        Assert.NotNull(w.Game.ActiveBall);
    }

    [Fact]
    public void TheCentreIsTakenWhenNothingCoversIt()
    {
        using var w = new GameWorld();
        w.Obj("PauseButton").SetActive(false);

        Assert.Equal(new Vector2(640, 360), GameControls.SpaceTapPoint(w.Engine));
    }

    [Theory]
    [InlineData("PanelGameOver")]
    [InlineData("PanelMissionComplete")]
    [InlineData("PanelExitMenu")]
    [InlineData("PanelScoreBoard")]
    [InlineData("PanelBalls")]
    [InlineData("PanelEnterName")]
    public void NoSpaceTapWhileAPanelIsOpen(string panel)
    {
        using var w = new GameWorld();
        w.Obj(panel).SetActive(true);

        Assert.Null(GameControls.SpaceTapPoint(w.Engine));
    }

    [Fact]
    public void NoSpaceTapWhileATextFieldHasFocus()
    {
        using var w = new GameWorld(new WorldOptions
        {
            Extra = scene =>
            {
                var canvas = scene.CreateObject("NoteCanvas");
                canvas.AddComponent<Canvas>();
                scene.CreateObject("Note", canvas).AddComponent<InputField>().Centered<InputField>(400, -300, 200, 50);
            },
        });
        Assert.NotNull(GameControls.SpaceTapPoint(w.Engine));

        w.Host.TapOn("Note");
        w.Step();

        Assert.NotNull(w.Engine.UI.Focused);
        Assert.Null(GameControls.SpaceTapPoint(w.Engine));
    }

    [Fact]
    public void NoSpaceTapOutsideAGame()
    {
        using var w = new GameWorld(new WorldOptions { StartAtSplash = true });

        Assert.Null(GameControls.SpaceTapPoint(w.Engine));
    }
}
