namespace Brinzo.LeaderboardClient;

/// <summary>
/// The board's ticket for the next run, kept across the scene's reloads: asked for ahead, so that the run can begin
/// at once from its seed. A run that begins with no ticket at hand (the board out of reach, or the ticket gone stale
/// on the menus) takes a seed of its own and is an unproven run.
/// </summary>
public sealed class RunTickets
{
    /// <summary>A ticket held longer is not used: the board would find its run sent too late.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromMinutes(4);

    private (string Text, uint Seed, DateTime At)? _held;

    /// <summary>The ticket the run under way began from, or null for a run of its own seed.</summary>
    public string? Current { get; private set; }

    /// <summary>A ticket is at hand, at <paramref name="now"/>, for the next run.</summary>
    public bool Holding(DateTime now) => _held is { } held && now - held.At <= MaxAge && now >= held.At;

    /// <summary>A ticket is on its way; no second one is asked for meanwhile.</summary>
    internal bool Asking { get; set; }

    /// <summary>Keeps the ticket <paramref name="text"/> as the board answered it; false for an answer that is no ticket.</summary>
    public bool Keep(string text, DateTime now)
    {
        text = text.Trim();
        if (Host.RunProof.TicketSeed(text) is not { } seed) return false;
        _held = (text, seed, now);
        return true;
    }

    /// <summary>The seed of a run beginning now: the held ticket's, which the run then owns, or null.</summary>
    public uint? Take(DateTime now)
    {
        var fresh = Holding(now) ? _held : null;
        _held = null;
        Current = fresh?.Text;
        return fresh?.Seed;
    }
}
