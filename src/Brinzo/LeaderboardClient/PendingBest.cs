using System.Globalization;
using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.LeaderboardClient;

/// <summary>
/// The best score an upload failed to deliver, kept until the service answers OK. The board keeps a player's
/// higher score, so sending one twice is harmless; one of a run lives as long as the host's services.
/// </summary>
public sealed class PendingBest
{
    private readonly IPendingScoreStore _store;

    public PendingBest(IPendingScoreStore store) => _store = store;

    /// <summary>Set once the kept score has been sent at the start of this run.</summary>
    public bool SentAtStart { get; set; }

    public PendingScore? Current => _store.Read();

    /// <summary>Keeps a score whose upload failed, unless a higher one of the same name is kept already.</summary>
    public void Keep(string name, int score, Log log)
    {
        var kept = _store.Read();
        if (kept is not null && kept.Name == name && kept.Score > score) return;
        try
        {
            var fresh = new PendingScore(name, score);
            if (kept != fresh) _store.Write(fresh);
            log.Info("HighScores: best score " + score.ToString(CultureInfo.InvariantCulture) + " kept, to be sent again at the next start or game over");
        }
        catch (Exception ex)
        {
            log.Error("HighScores: the best score that could not be sent was not kept: " + ex.GetType().Name);
        }
    }

    /// <summary>
    /// The service answered the upload of <paramref name="score"/> under <paramref name="name"/> for good (it took
    /// it, or will never take it): a kept score it covers is done.
    /// </summary>
    public void Settled(string name, int score)
    {
        if (_store.Read() is not { } kept || kept.Name != name || kept.Score > score) return;
        try { _store.Clear(); }
        catch (Exception) { /* sent again next time; the board keeps the higher score */ }
    }
}
