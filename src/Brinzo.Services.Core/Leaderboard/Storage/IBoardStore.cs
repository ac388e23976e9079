namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// Where boards are kept. Boards are named by their read code. Every store keeps one entry per name
/// with the higher score, and orders a board best first, ties by the earlier submission.
/// </summary>
internal interface IBoardStore : IAsyncDisposable
{
    /// <summary>Offers a score for a name. Completes once the outcome is durably stored; a lower or
    /// equal score leaves the entry (and the time its score was first reached) as it was. A banned name
    /// stores nothing. With a <paramref name="proof"/>, an equal score also counts: the entry becomes the
    /// proven one; a higher score without one makes the entry unproven.</summary>
    Task<UploadOutcome> SubmitAsync(string board, string name, int score, ProvenRun? proof = null);

    /// <summary>At most <paramref name="count"/> entries from the zero-based <paramref name="start"/>, best
    /// first; the entry at position i of the result has the index start + i.</summary>
    ValueTask<ReadOnlyMemory<BoardEntry>> TopAsync(string board, int start, int count, CancellationToken ct);

    /// <summary>The entry of that name with its index, or null when the name is not on the board.</summary>
    ValueTask<RankedEntry?> GetAsync(string board, string name, CancellationToken ct);

    /// <summary>
    /// The recording of the proven run behind the name's entry, or null when the entry is not proven (or is over
    /// <paramref name="maxBytes"/>). Read from the database each time: recordings are never held with the board.
    /// </summary>
    Task<byte[]?> RunAsync(string board, string name, int maxBytes, CancellationToken ct);

    /// <summary>
    /// The name and score a proof with the ticket of that text gave, or null when none did (a quick look before a
    /// replay; the upload decides).
    /// </summary>
    Task<TicketUse?> TicketUseAsync(string ticket, CancellationToken ct);

    /// <summary>Takes the name's entry off the board; false when it had none. Durable once it completes.</summary>
    Task<bool> RemoveAsync(string board, string name);

    /// <summary>Takes the name's entry off the board and refuses its uploads from now on, or again takes them.</summary>
    Task SetBannedAsync(string board, string name, bool banned);

    /// <summary>How many entries the board holds now.</summary>
    int EntryCount(string board);

    /// <summary>
    /// Why the store cannot take everything asked of it now (its database out of reach, a board still loading, its
    /// file gone, open for reading only), or null when it can. Asks its database, briefly, and never names a secret.
    /// </summary>
    Task<StoreTrouble?> CheckAsync(CancellationToken ct);
}

/// <summary>What keeps a store from serving: <paramref name="Reads"/> says whether it still serves the boards as it has them.</summary>
internal sealed record StoreTrouble(string Reason, bool Reads);

/// <summary>
/// What a checked proof adds to its score: the continues its run used, the run's recording, and the ticket it was played
/// with, which gives one score: the store takes the proof only if no proof took the ticket before.
/// </summary>
internal sealed record ProvenRun(int Continues, byte[] Recording, UsedTicket? Ticket = null);

/// <summary>What a used ticket gave: the name its proof went under, and the score (the best of its run so far).</summary>
internal sealed record TicketUse(string Name, int Score);

/// <summary>
/// A ticket's text, and when it stops being good (Unix milliseconds): once that is past, the store may forget it was
/// used. <paramref name="Before"/> is the score the ticket gave before, when this proof carries its run on past the game
/// over that gave it (a continue): the store then takes it only while the ticket still holds that score, under that name.
/// </summary>
internal sealed record UsedTicket(string Text, long ExpiresAtMs, int? Before = null)
{
    /// <summary>How long a used ticket is kept past its end, so that an instance whose clock is behind still knows it.</summary>
    public static readonly TimeSpan KeptPastItsEnd = TimeSpan.FromHours(1);
}

/// <summary>What became of an upload.</summary>
internal enum UploadOutcome
{
    /// <summary>Stored, or the entry already had a score as good.</summary>
    Taken,

    /// <summary>The name is banned from the board: nothing stored.</summary>
    Banned,

    /// <summary>
    /// The proof's ticket gave a score before (on this instance or another, before a restart too), and this proof does
    /// not carry on that run under its name: nothing stored.
    /// </summary>
    TicketUsed,
}
