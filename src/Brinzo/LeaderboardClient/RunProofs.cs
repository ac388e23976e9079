using System.Globalization;
using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.LeaderboardClient;

/// <summary>
/// The best run's proof, kept across reloads and, by the host's store, across starts, until the board has answered
/// it for good: taken, or refused. One at most: a better run's proof takes the place of the one kept.
/// </summary>
public sealed class RunProofs
{
    private readonly IRunProofStore _store;

    public RunProofs(IRunProofStore store) => _store = store;

    /// <summary>The proof kept, or null.</summary>
    public RunProof? Current => _store.Read();

    /// <summary>The seal asked for the kept proof's run, while it is on its way; done once its answer is kept.</summary>
    internal RemoteOperation? Sealing { get; private set; }

    /// <summary>The proof on its way to the board, or null; the same one does not go twice at once.</summary>
    internal RunProof? Sending { get; set; }

    /// <summary>
    /// Keeps <paramref name="proof"/> in place of the one kept, unless that one proves a higher score of the same name.
    /// False when it was not kept.
    /// </summary>
    public bool Keep(RunProof proof, Log log)
    {
        var kept = _store.Read();
        if (kept is not null && kept.Name == proof.Name && kept.Score > proof.Score) return false;
        try
        {
            _store.Write(proof);
            log.Info("HighScores: the proof of the run of " + proof.Score.ToString(CultureInfo.InvariantCulture) + " kept");
            return true;
        }
        catch (Exception ex)
        {
            log.Error("HighScores: the run's proof was not kept: " + ex.GetType().Name);
            return false;
        }
    }

    /// <summary>The seal of the kept proof's run is asked for now; proofs sent meanwhile wait for its answer.</summary>
    internal RemoteOperation BeginSealing() => Sealing = new RemoteOperation();

    /// <summary>
    /// The board's seal for the run of <paramref name="ticket"/> came back (null: none came); kept with its proof
    /// when that proof is still the one kept.
    /// </summary>
    internal void Sealed(RemoteOperation sealing, string ticket, string recordingHash, string? seal, Log log)
    {
        try
        {
            if (seal is not null && _store.Read() is { } kept && kept.Ticket == ticket && kept.Seal is null && kept.RecordingHash() == recordingHash)
                _store.Write(kept with { Seal = seal });
        }
        catch (Exception ex)
        {
            log.Error("HighScores: the run's seal was not kept: " + ex.GetType().Name);
        }
        finally
        {
            if (Sealing == sealing) Sealing = null;
            sealing.Complete();
        }
    }

    /// <summary>The board answered <paramref name="proof"/> for good: it is done with, unless a better one took its place.</summary>
    internal void Settled(RunProof proof)
    {
        if (_store.Read() is not { } kept || kept.Ticket != proof.Ticket || kept.Score != proof.Score || kept.Name != proof.Name) return;
        try { _store.Clear(); }
        catch (Exception) { /* sent again next time: the board answers it the same way */ }
    }
}
