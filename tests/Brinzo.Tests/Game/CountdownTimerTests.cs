/*
 * Adds a countdown and its label to the scene before it starts, then compares the time left with
 * the text shown. The text is the remaining time rounded up to whole seconds, so it reaches 00:00
 * only when the time is used up.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Game;

public class CountdownTimerTests
{
    [Fact]
    public void Counts_down_in_whole_seconds_rounded_up_logs_once_and_stops_at_zero()
    {
        using var w = new SceneGame(adjust: scene =>
        {
            var obj = scene.CreateObject("Countdown");
            var label = obj.AddComponent<Label>();
            obj.AddComponent(new CountdownTimer { timeText = label });
        });
        var countdown = w.Get<CountdownTimer>("Countdown");
        var label = w.Get<Label>("Countdown");
        const string line = "Time has run out!";

        // The first frame held one physics step.
        Assert.True(countdown.timerIsRunning);
        // One step of 0.01 has gone from 10, and 9.99 rounds up to 10.
        Assert.Equal(9.99f, countdown.timeRemaining, 4);
        Assert.Equal("00:10", label.Text);

        w.Host.StepUntil(() => countdown.timeRemaining < 9, 2);
        Assert.Equal("00:09", label.Text);

        w.StepSeconds(9.5f);
        Assert.Equal(0, countdown.timeRemaining);
        Assert.False(countdown.timerIsRunning);
        Assert.Equal("00:00", label.Text);
        // Runs on past the end to show that the line is not written again.
        w.StepSeconds(1);
        Assert.Single(w.Host.Log.Infos, l => l == line);
    }

    [Fact]
    public void Shows_minutes_for_long_counts()
    {
        using var w = new SceneGame(adjust: scene =>
        {
            var obj = scene.CreateObject("Countdown");
            obj.AddComponent(new CountdownTimer { timeRemaining = 125, timeText = obj.AddComponent<Label>() });
        });

        Assert.Equal("02:05", w.Text("Countdown"));
        // About 59.5 seconds remain, which round up to 60 and appear as one full minute.
        w.StepSeconds(65.5f);
        Assert.Equal("01:00", w.Text("Countdown"));
    }
}
