using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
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

    private static void BuildHud(SceneObject canvas, GameManager game, GameTimer timer, IPlayerSettings settings)
    {
        // Score and best score.
        var scoreBox = Chip(canvas, "HudScore", Pin.TopLeft, at: new(20, 16), size: new(250, 112));
        Ui.Label(scoreBox, "ScoreCaption", "SCORE", at: new(18, 10), size: new(200, 20), font: 18, color: Palette.Muted, align: TextAlign.Left);
        var score = Ui.Label(scoreBox, SceneNames.ScoreText, "0", at: new(18, 30), size: new(220, 54), font: ScoreFontSize, color: Palette.Text,
            align: TextAlign.Left);
        var punch = score.Object.AddComponent<Animation>();
        punch.AddClip(new AnimationClip("Score", ScorePunchLength, (obj, t) =>
        {
            if (obj.GetComponent<Label>() is not { } label) return;
            label.FontSize = t >= ScorePunchLength ? ScoreFontSize : ScoreFontSize * (1f + 0.35f * MathF.Sin(MathF.PI * t / ScorePunchLength));
        }));
        game.ScoreText = score;
        game.ScoreTxt = score.Object;
        Ui.Image(scoreBox, "BestIcon", "trophy", at: new(18, 84), size: new(20, 20));
        game.BestScoreText = Ui.Label(scoreBox, SceneNames.BestScoreText, "Best Score: 0", at: new(44, 82), size: new(200, 24), font: 18,
            color: Palette.Gold, align: TextAlign.Left);

        // Stage and its progress; the controller writes the stage and its target at its start.
        // Wide enough for the longest progress, that of stage 10 (as in 123/10000), beside the bar.
        var stageBox = Chip(canvas, "HudStage", Pin.Top, at: new(0, 16), size: new(380, 90));
        Ui.Image(stageBox, "StageIcon", "star", at: new(20, 8), size: new(30, 30), color: Palette.Gold);
        Ui.Label(stageBox, "StageCaption", "STAGE", at: new(58, 8), size: new(100, 32), font: 24, color: Palette.Muted, align: TextAlign.Left);
        game.LevelText = Ui.Label(stageBox, SceneNames.LevelText, "1", at: new(150, 6), size: new(100, 36), font: 30, color: Palette.Text,
            align: TextAlign.Left);
        var progress = Bar(stageBox, SceneNames.StageProgress, "StageProgressFill", at: new(20, 52), size: new(220, 20), colour: Palette.Gold);
        progress.Value = 0;
        game.sliderLevel = progress;
        game.LevelScoreText = Ui.Label(stageBox, SceneNames.LevelScoreText, "", at: new(252, 46), size: new(116, 32), font: 22,
            color: Palette.Text, align: TextAlign.Left);

        // The time bar with its clock; the clock's disc and the bar's fill turn red together.
        var timeBox = Chip(canvas, "HudTime", Pin.TopRight, at: new(-104, 16), size: new(330, 72));
        var clock = Ui.Image(timeBox, SceneNames.TimerClockFill, "clock-fill", at: new(12, 10), size: new(52, 52), color: Palette.Teal);
        Ui.FillImage(clock.Object, SceneNames.TimerClock, "clock");
        var timeBar = Bar(timeBox, SceneNames.TimeBar, SceneNames.TimeBarFill, at: new(76, 24), size: new(236, 24), colour: Palette.Teal);
        timeBar.MaxValue = GameTime;
        timeBar.Value = GameTime;
        timer.timerSlider = timeBar;
        timer.timerSliderFill = timeBar.Fill;
        timer.timerClockFill = clock;
        game.sliderTime = timeBar;

        // Pause: stops game time and opens the exit menu, whose first button continues.
        var pause = Ui.Add(canvas, SceneNames.PauseButton, new Button
        {
            Color = Palette.Slate.WithAlpha(0.85f),
            CornerRadius = 18,
            Icon = "pause",
            OnClick = () =>
            {
                game.PauseGame();
                game.panelExitMenu?.SetActive(true);
            },
        }, at: new(-20, 16), size: new(72, 72), pin: Pin.TopRight);

        // The settings, beside the continues; and the speaker that shows a change of the sound for a second.
        var gear = Ui.Add(canvas, SceneNames.SettingsButton, new Button { Color = Palette.Slate.WithAlpha(0.85f), CornerRadius = 18, Icon = "gear", OnClick = game.ShowSettings },
            at: new(-184, -16), size: new(60, 60), pin: Pin.BottomRight);
        // Both stay in sight under a panel's backdrop, where a press does not reach them.
        canvas.AddComponent(new CoveredButtons { buttons = [pause, gear] });
        var muteBacking = Ui.Image(canvas, SceneNames.MuteIconBacking, null, at: new(0, 104), size: new(72, 72), color: Palette.Chip.WithAlpha(0),
            cornerRadius: 36, pin: Pin.Top);
        var muteIcon = Ui.Image(muteBacking.Object, SceneNames.MuteIcon, "speaker", at: new(8, 8), size: new(56, 56), color: Palette.Text.WithAlpha(0));
        canvas.AddComponent(new MuteIndicator { settings = settings, icon = muteIcon, backing = muteBacking, backingOpacity = 0.9f });

        // The player and the month.
        var playerBox = Chip(canvas, "HudPlayer", Pin.BottomLeft, at: new(20, -16), size: new(320, 64));
        game.PlayerNameText = Ui.Label(playerBox, SceneNames.PlayerNameText, "", at: new(18, 6), size: new(290, 30), font: 24,
            color: Palette.Text, align: TextAlign.Left);
        game.txtMonth = Ui.Label(playerBox, SceneNames.MonthText, "", at: new(18, 36), size: new(290, 22), font: 16, color: Palette.Muted,
            align: TextAlign.Left);

        // The continues held: the controller writes what is stored at its start, the timer what is left at a continue.
        var energyBox = Chip(canvas, "HudEnergy", Pin.BottomRight, at: new(-20, -16), size: new(150, 60));
        Ui.Image(energyBox, "EnergyIcon", "energy", at: new(12, 8), size: new(44, 44));
        game.EnergyText = Ui.Label(energyBox, SceneNames.EnergyText, "", at: new(62, 8), size: new(80, 44), font: 26, color: Palette.Text,
            align: TextAlign.Left);

        // Combo pop-ups, over the court below and to the left of the hoop: near where the eye is after a basket,
        // but under the arc of the next shot and clear of the hoop itself.
        var combo2 = Ui.Label(canvas, SceneNames.ComboText2, "DOUBLE!", at: ComboAt, size: new(420, 90), font: 64, color: Palette.Gold,
            pin: Pin.Centre);
        combo2.Object.SetActive(false);
        game.ComboText2 = combo2.Object;
        var combo3 = Ui.Label(canvas, SceneNames.ComboText3, "TRIPLE!", at: ComboAt, size: new(460, 100), font: 76, color: Palette.Orange,
            pin: Pin.Centre);
        combo3.Object.SetActive(false);
        game.ComboText3 = combo3.Object;
    }

    /// <summary>A translucent rounded backing for a group of HUD items, pinned to a corner of the window.</summary>
    private static SceneObject Chip(SceneObject canvas, string name, Vector2 pin, Vector2 at, Vector2 size) =>
        Ui.Add(canvas, name, new Image { Color = Palette.Chip, CornerRadius = 18, RaycastTarget = false, Outline = ChipEdge }, at, size, pin).Object;

    // A faint edge, so a box reads as one on the darkest arena and on the plain bands of a square window alike.
    private static readonly Color ChipEdge = Color.FromRgb(255, 255, 255, 46);

    /// <summary>A rounded bar with its fill image as a child.</summary>
    private static Slider Bar(SceneObject parent, string name, string fillName, Vector2 at, Vector2 size, Color colour)
    {
        var slider = Ui.Add(parent, name, new Slider { MinValue = 0, MaxValue = 1, Background = Color.FromRgb(0, 0, 0, 120) }, at, size);
        slider.Fill = Ui.FillImage(slider.Object, fillName, color: colour, cornerRadius: size.Y / 2);
        slider.Value = 1;
        return slider;
    }
}
