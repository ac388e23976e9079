using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// Shows a player who has never scored what to do, until the first tap of the game: the hint fades out then.
/// A player has scored once the stored best or the carried score is above 0, or a basket of this game counted,
/// so it never comes back after a first basket. The two rings pulse in turn, as the two taps of a throw.
/// </summary>
public sealed class FirstGameHint : Behaviour
{
    /// <summary>Seconds of one round of the two-tap picture.</summary>
    internal const float Cycle = 1.6f;

    public Tween? fadeOut;
    public Image? firstTap;
    public Image? secondTap;

    private bool _fading;

    /// <summary>Whether the hint is for the game that starts now.</summary>
    internal static bool Wanted(IPreferenceStore prefs, float carriedScore) =>
        prefs.GetFloat(PrefKeys.BestScore) <= 0 && carriedScore <= 0;

    protected override void Start()
    {
        var carried = MainManager.Instance?.lastlevelscore ?? 0;
        if (!Wanted(Prefs, carried)) Object.SetActive(false);
    }

    protected override void Update()
    {
        var game = GameManager.Instance;
        // The first tap, or the game ending without one: the hint has nothing more to say.
        if (!_fading && game is not null && (game.ActiveBall is not null || game.gameFinished))
        {
            _fading = true;
            fadeOut?.Play();
        }
        if (_fading && fadeOut is { IsPlaying: false }) Object.SetActive(false);
        Pulse(firstTap, Time.TimeSinceLevelLoad % Cycle / Cycle);
        Pulse(secondTap, (Time.TimeSinceLevelLoad + Cycle / 2) % Cycle / Cycle);
    }

    // A ring that swells and fades over the first half of its round, then waits.
    private static void Pulse(Image? ring, float phase)
    {
        if (ring is null) return;
        var t = Math.Clamp(phase * 2, 0, 1);
        ring.Color = ring.Color.WithAlpha(phase < 0.5f ? 0.9f * (1 - t) + 0.1f : 0.1f);
    }
}
