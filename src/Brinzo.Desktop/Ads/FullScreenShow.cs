namespace Brinzo.Desktop.Ads;

/// <summary>
/// A full-screen ad while it is open: an interstitial whose close button comes after a delay, a rewarded ad that
/// earns its reward when its countdown ends (and asks before giving the reward up), or the page a banner opens.
/// Time is the network's clock, in seconds; the countdown stands still while the give-up question is asked.
/// </summary>
public sealed class FullScreenShow
{
    public enum Kinds { Interstitial, Rewarded, Landing }

    private readonly Action _onClicked;
    private readonly Action _onClosed;
    private readonly Action? _onRewarded;
    private double _last;

    internal FullScreenShow(Kinds kind, Creative creative, double now, double closeDelay, double countdown,
        Action onClicked, Action onClosed, Action? onRewarded = null)
    {
        Kind = kind;
        Creative = creative;
        _last = now;
        CloseDelay = kind == Kinds.Interstitial ? closeDelay : 0;
        Countdown = kind == Kinds.Rewarded ? countdown : 0;
        _onClicked = onClicked;
        _onClosed = onClosed;
        _onRewarded = onRewarded;
    }

    public Kinds Kind { get; }

    public Creative Creative { get; }

    public double CloseDelay { get; }

    public double Countdown { get; }

    /// <summary>Seconds the ad has played.</summary>
    public double Watched { get; private set; }

    public bool RewardEarned { get; private set; }

    /// <summary>A rewarded ad closed before its end asks whether to give the reward up.</summary>
    public bool AskingToGiveUp { get; private set; }

    public bool IsClosed { get; private set; }

    /// <summary>Whether the close button is there.</summary>
    public bool CanClose => Watched >= CloseDelay;

    /// <summary>Whole seconds until the close button (interstitial) or the reward (rewarded), 0 when there.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, (Kind == Kinds.Rewarded ? Countdown : CloseDelay) - Watched));

    internal void Advance(double now)
    {
        if (IsClosed) return;
        if (!AskingToGiveUp) Watched += Math.Max(0, now - _last);
        _last = now;
        if (Kind == Kinds.Rewarded && !RewardEarned && Watched >= Countdown)
        {
            RewardEarned = true;
            _onRewarded?.Invoke();
        }
    }

    public void Click()
    {
        if (!IsClosed && !AskingToGiveUp) _onClicked();
    }

    /// <summary>The close button: closes, or, for a rewarded ad not yet earned, asks whether to give up.</summary>
    public void Close()
    {
        if (IsClosed || !CanClose) return;
        if (Kind == Kinds.Rewarded && !RewardEarned) AskingToGiveUp = true;
        else End();
    }

    /// <summary>The answer "close anyway": the ad closes and no reward comes.</summary>
    public void GiveUp()
    {
        if (AskingToGiveUp) End();
    }

    /// <summary>The answer "keep watching": the countdown goes on.</summary>
    public void KeepWatching() => AskingToGiveUp = false;

    private void End()
    {
        AskingToGiveUp = false;
        IsClosed = true;
        _onClosed();
    }
}
