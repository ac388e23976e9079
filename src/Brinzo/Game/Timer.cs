using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// The time bar of a game. Every basket refills it to the whole allowance and shrinks the allowance by 0.3 s
/// down to a floor; when it runs out, taps stop and the game ends once no ball is left in play.
/// </summary>
public sealed class Timer : Behaviour
{
    private const double RedBelow = 3.3;
    private const double ShrinkAbove = 3.3;
    private const float Shrink = 0.3f;
    private const float FirstCheck = 1f;
    private const float CheckPeriod = 2f;

    private static Timer? instance;

    /// <summary>The instance, for a playback that gives back what stood before its own scene set it.</summary>
    internal static Timer? Current
    {
        get => instance;
        set => instance = value;
    }

    /// <summary>The time bar: maximum the allowance, value the remaining time.</summary>
    public Slider? timerSlider;

    /// <summary>The time allowance in seconds; the scene sets it.</summary>
    public float gameTime;

    /// <summary>True: the timer does not run.</summary>
    public bool stopTimer;

    private float time;

    private float addedTime;

    public Image? timerSliderFill;

    public Image? timerClockFill;

    private Color timerSliderColor;

    private bool timeisred;

    /// <summary>The timer created last.</summary>
    public static Timer? Instance => instance;

    /// <summary>The remaining time last computed.</summary>
    internal float RemainingTime => time;

    internal bool TimeIsRed => timeisred;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        stopTimer = false;
        if (timerSlider is not null)
        {
            timerSlider.MaxValue = gameTime;
            timerSlider.Value = gameTime;
        }
        timerSliderColor = timerSliderFill?.Color ?? Color.White;
    }

    protected override void Update()
    {
        if (stopTimer) return;
        time = gameTime - Time.TimeSinceLevelLoad + addedTime;
        // Running with time left: the wait is over, and a later time-out starts its checks afresh.
        if (time > 0 && IsInvoking(CheckFinishGame)) CancelInvoke(CheckFinishGame);
        if (time < RedBelow)
        {
            if (time <= 0) TimeOut();
            if (!timeisred)
            {
                SetFillColour(Color.Red);
                timeisred = true;
            }
        }
        else if (timeisred)
        {
            SetFillColour(timerSliderColor);
            timeisred = false;
        }
        if (!stopTimer && timerSlider is not null) timerSlider.Value = time;
    }

    /// <summary>The refill: the whole allowance again, and a shorter allowance while above the floor.</summary>
    public void AddTimeValue()
    {
        addedTime = Time.TimeSinceLevelLoad;
        if (gameTime > ShrinkAbove)
        {
            gameTime -= Shrink;
            if (timerSlider is not null)
            {
                timerSlider.MaxValue = gameTime;
                timerSlider.Value = gameTime;
            }
        }
    }

    /// <summary>The continue that spends one unit of "power"; without any it does nothing.</summary>
    public void ConinuePlay()
    {
        if (Prefs.GetInt(PrefKeys.Power) < 1) return;
        var game = GameManager.Instance;
        if (game is null) return;
        // The energy came from outside the run (the rating link), so the run's recording notes where it was spent.
        Engine.Runs.Note(Runs.RunEvents.EnergyContinue);
        game.powercount = Prefs.GetInt(PrefKeys.Power);
        game.panelGameOver?.SetActive(false);
        AddTimeValue();
        game.powercount--;
        if (game.EnergyText is not null) game.EnergyText.Text = "x " + game.powercount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Prefs.SetInt(PrefKeys.Power, game.powercount);
        game.gameFinished = false;
        game.IsOver = false;
        stopTimer = false;
    }

    /// <summary>
    /// The end-of-game check after a time-out: with no ball in play the game is over; otherwise the timer runs
    /// again for a frame, so a basket made meanwhile keeps the game going. A stage completed during the wait
    /// has been won, so the wait ends there without a game over.
    /// </summary>
    public void CheckFinishGame()
    {
        var game = GameManager.Instance;
        if (game?.panelMissionComplete is { ActiveSelf: true })
        {
            CancelInvoke(CheckFinishGame);
            return;
        }
        if (FindWithTag("ball") is null && FindWithTag("ballscored") is null && time <= 0)
        {
            CancelInvoke(CheckFinishGame);
            stopTimer = true;
            game?.GameOver();
            return;
        }
        if (game is null) return;
        game.gameFinished = false;
        stopTimer = false;
    }

    private void TimeOut()
    {
        stopTimer = true;
        if (GameManager.Instance is { } game) game.gameFinished = true;
        // One repeating check serves every time-out of the wait; a second would only repeat its work.
        if (!IsInvoking(CheckFinishGame)) InvokeRepeating(CheckFinishGame, FirstCheck, CheckPeriod);
    }

    private void SetFillColour(Color colour)
    {
        if (timerSliderFill is not null) timerSliderFill.Color = colour;
        if (timerClockFill is not null) timerClockFill.Color = colour;
    }
}
