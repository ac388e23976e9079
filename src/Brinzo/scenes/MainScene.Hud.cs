using System.Globalization;
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using GameTimer = Brinzo.Game.Timer;

namespace Brinzo.Scenes;

// The HUD: score and best at the top left, the stage and its progress in the middle, the time bar and the
// pause button at the top right; the player's name and the month at the bottom left, the continues at the
// bottom right; the combo pop-ups over the court. Only the pause button takes taps: the rest lets them
// through to the court.
public static partial class MainScene
{
    public const float ScoreFontSize = 50f;

    /// <summary>The middle of the combo pop-ups, from the middle of the window, in canvas units.</summary>
    public static readonly Vector2 ComboAt = new(20, -60);

    /// <summary>The "Score" clip: a short punch of the score's size.</summary>
    public const float ScorePunchLength = 0.3f;

    private static void BuildHud(Scene scene, SceneObject canvas, GameManager game, GameTimer timer)
    {
        var topLeft = new Vector2(0, 0);
        var topMiddle = new Vector2(0.5f, 0);
        var topRight = new Vector2(1, 0);
        var bottomLeft = new Vector2(0, 1);
        var bottomRight = new Vector2(1, 1);

        // Score and best score.
        var scoreBox = Chip(scene, canvas, "HudScore", topLeft, 20, 16, 250, 112);
        Ui.Label(scene, scoreBox, "ScoreCaption", "SCORE", 18, 10, 200, 20, 18, Palette.Muted, TextAlign.Left);
        var score = Ui.Label(scene, scoreBox, SceneNames.ScoreText, "0", 18, 30, 220, 54, ScoreFontSize, Palette.Text, TextAlign.Left);
        var punch = score.Object.AddComponent<Animation>();
        punch.AddClip(new AnimationClip("Score", ScorePunchLength, (obj, t) =>
        {
            if (obj.GetComponent<Label>() is not { } label) return;
            label.FontSize = t >= ScorePunchLength ? ScoreFontSize : ScoreFontSize * (1f + 0.35f * MathF.Sin(MathF.PI * t / ScorePunchLength));
        }));
        game.ScoreText = score;
        game.ScoreTxt = score.Object;
        Ui.Image(scene, scoreBox, "BestIcon", "trophy", 18, 84, 20, 20);
        game.BestScoreText = Ui.Label(scene, scoreBox, SceneNames.BestScoreText, "Best Score: 0", 44, 82, 200, 24, 18, Palette.Gold, TextAlign.Left);

        // Stage and its progress.
        // Wide enough for the longest progress, that of stage 10 (as in 123/10000), beside the bar.
        var stageBox = Chip(scene, canvas, "HudStage", topMiddle, 0, 16, 380, 90);
        Ui.Image(scene, stageBox, "StageIcon", "star", 20, 8, 30, 30, Palette.Gold);
        Ui.Label(scene, stageBox, "StageCaption", "STAGE", 58, 8, 100, 32, 24, Palette.Muted, TextAlign.Left);
        game.LevelText = Ui.Label(scene, stageBox, SceneNames.LevelText, "1", 150, 6, 100, 36, 30, Palette.Text, TextAlign.Left);
        var progress = Bar(scene, stageBox, SceneNames.StageProgress, "StageProgressFill", 20, 52, 220, 20, Palette.Gold);
        progress.Value = 0;
        game.sliderLevel = progress;
        var stage = MainManager.Instance?.stageno ?? 1;
        var target = GameManager.TargetFor(stage <= 0 ? 1 : stage);
        game.LevelScoreText = Ui.Label(scene, stageBox, SceneNames.LevelScoreText, "0/" + target.ToString(CultureInfo.InvariantCulture),
            252, 46, 116, 32, 22, Palette.Text, TextAlign.Left);

        // The time bar with its clock; the clock's disc and the bar's fill turn red together.
        var timeBox = Chip(scene, canvas, "HudTime", topRight, -104, 16, 330, 72);
        var clock = Ui.Image(scene, timeBox, SceneNames.TimerClockFill, "clock-fill", 12, 10, 52, 52, Palette.Teal);
        var face = Ui.Image(scene, clock.Object, SceneNames.TimerClock, "clock", 0, 0, 52, 52);
        face.Stretch();
        var timeBar = Bar(scene, timeBox, SceneNames.TimeBar, SceneNames.TimeBarFill, 76, 24, 236, 24, Palette.Teal);
        timeBar.MaxValue = GameTime;
        timeBar.Value = GameTime;
        timer.timerSlider = timeBar;
        timer.timerSliderFill = timeBar.Fill;
        timer.timerClockFill = clock;
        game.sliderTime = timeBar;

        // Pause: stops game time and opens the exit menu, whose first button continues.
        var pause = scene.CreateObject(SceneNames.PauseButton, canvas);
        Ui.Pin(pause.AddComponent(new Button
        {
            Color = Palette.Slate.WithAlpha(0.85f),
            CornerRadius = 18,
            Icon = "pause",
            OnClick = () =>
            {
                game.PauseGame();
                game.panelExitMenu?.SetActive(true);
            },
        }), topRight, -20, 16, 72, 72);

        // The player and the month.
        var playerBox = Chip(scene, canvas, "HudPlayer", bottomLeft, 20, -16, 320, 64);
        game.PlayerNameText = Ui.Label(scene, playerBox, SceneNames.PlayerNameText, "", 18, 6, 290, 30, 24, Palette.Text, TextAlign.Left);
        game.txtMonth = Ui.Label(scene, playerBox, SceneNames.MonthText, "", 18, 36, 290, 22, 16, Palette.Muted, TextAlign.Left);

        // The continues held. The game writes this label only at a continue; until then it shows what is stored.
        var energyBox = Chip(scene, canvas, "HudEnergy", bottomRight, -20, -16, 150, 60);
        Ui.Image(scene, energyBox, "EnergyIcon", "energy", 12, 8, 44, 44);
        var power = scene.Engine.Prefs.GetInt(PrefKeys.Power);
        game.EnergyText = Ui.Label(scene, energyBox, SceneNames.EnergyText, "x " + power.ToString(CultureInfo.InvariantCulture),
            62, 8, 80, 44, 26, Palette.Text, TextAlign.Left);

        // Combo pop-ups, over the court below and to the left of the hoop: near where the eye is after a basket,
        // but under the arc of the next shot and clear of the hoop itself.
        var combo2 = Ui.Label(scene, canvas, SceneNames.ComboText2, "DOUBLE!", 0, 0, 420, 90, 64, Palette.Gold);
        combo2.Centered<Label>(ComboAt.X, ComboAt.Y, 420, 90);
        combo2.Object.SetActive(false);
        game.ComboText2 = combo2.Object;
        var combo3 = Ui.Label(scene, canvas, SceneNames.ComboText3, "TRIPLE!", 0, 0, 460, 100, 76, Palette.Orange);
        combo3.Centered<Label>(ComboAt.X, ComboAt.Y, 460, 100);
        combo3.Object.SetActive(false);
        game.ComboText3 = combo3.Object;
    }

    /// <summary>A translucent rounded backing for a group of HUD items, pinned to a corner of the window.</summary>
    private static SceneObject Chip(Scene scene, SceneObject canvas, string name, Vector2 corner, float dx, float dy, float width, float height)
    {
        var chip = scene.CreateObject(name, canvas);
        Ui.Pin(chip.AddComponent(new Image { Color = Palette.Chip, CornerRadius = 18, RaycastTarget = false }), corner, dx, dy, width, height);
        return chip;
    }

    /// <summary>A rounded bar with its fill image as a child.</summary>
    private static Slider Bar(Scene scene, SceneObject parent, string name, string fillName, float x, float y, float width, float height, Color colour)
    {
        var obj = scene.CreateObject(name, parent);
        var slider = Ui.Place(obj.AddComponent(new Slider { MinValue = 0, MaxValue = 1, Background = Color.FromRgb(0, 0, 0, 120) }), x, y, width, height);
        var fill = scene.CreateObject(fillName, obj).AddComponent(new Image { Color = colour, CornerRadius = height / 2, RaycastTarget = false });
        fill.Stretch();
        slider.Fill = fill;
        slider.Value = 1;
        return slider;
    }
}
