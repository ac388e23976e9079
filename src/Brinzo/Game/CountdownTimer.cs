/*
 * Counts down in fixed steps: each takes its length off the time left and rewrites the label,
 * until a step finds none left and ends the count.
 */
using System.Globalization;
using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>Counts a label down in minutes and seconds, once, from <see cref="timeRemaining"/>.</summary>
public sealed class CountdownTimer : Behaviour
{
    /// <summary>Seconds left.</summary>
    public float timeRemaining = 10;

    public bool timerIsRunning;

    public Label? timeText;

    private float minutes;

    private float seconds;

    protected override void Start() => timerIsRunning = true;

    protected override void FixedUpdate()
    {
        if (!timerIsRunning) return;
        if (timeRemaining > 0)
        {
            timeRemaining -= Time.FixedDeltaTime;
            DisplayTime(timeRemaining);
        }
        else
        {
            Log.Info("Time has run out!");
            // The last subtraction can overshoot below 0; the label is not rewritten here.
            timeRemaining = 0;
            timerIsRunning = false;
        }
    }

    // Shows the time rounded up to whole seconds.
    private void DisplayTime(float timeToDisplay)
    {
        // Adding 1 before the floors counts a started second in full: 59.5 becomes 60.5, shown as
        // "01:00".
        timeToDisplay += 1;
        minutes = MathF.Floor(timeToDisplay / 60);
        seconds = MathF.Floor(timeToDisplay % 60);
        if (timeText is not null)
            timeText.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
