/*
 * Checks GameControls.SpaceTapPoint, which picks the window point that a press of Space taps, or
 * gives null when no tap may happen. The tests change one condition of a running scene, such as a
 * covering button, an open panel or a focused field, and then ask for the point again.
 */
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Game;

public class GameControlsTests
{
    [Fact]
    public void During_play_the_Space_point_is_on_the_court_clear_of_the_UI()
    {
        // A button over the window's centre, so another point is chosen.
        using var w = new SceneGame(adjust: scene =>
        {
            var canvas = scene.CreateObject("CoverCanvas");
            canvas.AddComponent<Canvas>();
            scene.CreateObject("Cover", canvas).AddComponent(new Button()).Centered<Button>(0, 0, 200, 100);
        });
        var engine = w.Engine;

        var point = GameControls.SpaceTapPoint(engine);

        Assert.NotNull(point);
        Assert.Null(engine.UI.HitTest(point.Value));
        Assert.NotEqual(new Vector2(640, 360), point.Value);

        // Tapping the returned point must really launch a ball; being free of UI is not enough.
        w.Host.Tap(point.Value);
        w.Step();
        Assert.NotNull(w.Game.ActiveBall);
    }

    [Fact]
    public void The_centre_is_taken_when_nothing_covers_it()
    {
        using var w = new SceneGame();
        // The pause button is hidden first so that it cannot affect the choice of the centre.
        w.Find("BtnPause").SetActive(false);

        Assert.Equal(new Vector2(640, 360), GameControls.SpaceTapPoint(w.Engine));
    }

    [Theory]
    [InlineData("PanelGameOver")]
    [InlineData("PanelMissionComplete")]
    [InlineData("PanelExitMenu")]
    [InlineData("PanelScoreBoard")]
    [InlineData("PanelBalls")]
    [InlineData("PanelEnterName")]
    public void No_Space_tap_while_a_panel_is_open(string panel)
    {
        using var w = new SceneGame();
        // The panel is merely activated, without pausing, so the null comes from the panel being
        // open and not from stopped time.
        w.Find(panel).SetActive(true);

        Assert.Null(GameControls.SpaceTapPoint(w.Engine));
    }

    [Fact]
    public void No_Space_tap_while_a_text_field_has_focus()
    {
        using var w = new SceneGame(adjust: scene =>
        {
            var canvas = scene.CreateObject("NoteCanvas");
            canvas.AddComponent<Canvas>();
            scene.CreateObject("Note", canvas).AddComponent<InputField>().Centered<InputField>(400, -300, 200, 50);
        });
        // The field's mere presence does not block the tap; the same query turns null once the
        // field has focus.
        Assert.NotNull(GameControls.SpaceTapPoint(w.Engine));

        w.Host.TapOn("Note");
        w.Step();

        Assert.NotNull(w.Engine.UI.Focused);
        Assert.Null(GameControls.SpaceTapPoint(w.Engine));
    }

    [Fact]
    public void No_Space_tap_outside_a_game()
    {
        using var w = new SceneGame(startAtSplash: true);

        Assert.Null(GameControls.SpaceTapPoint(w.Engine));
    }
}
