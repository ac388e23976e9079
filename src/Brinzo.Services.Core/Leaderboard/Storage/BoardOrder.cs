namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// A board held in memory in rank order, so that lists and ranks cost no query. The store puts entries
/// once they are committed, a batch at a time; each batch makes one new <see cref="BoardSnapshot"/>,
/// and readers take the current one without waiting for the writer.
/// </summary>
internal sealed class BoardOrder
{
    private readonly Lock _writing = new();
    private BoardSnapshot _current = BoardSnapshot.Empty;

    public BoardSnapshot Current => Volatile.Read(ref _current);

    /// <summary>Puts each entry in place of its name's current one.</summary>
    public void Put(IReadOnlyCollection<BoardEntry> entries)
    {
        if (entries.Count == 0) return;
        lock (_writing) Volatile.Write(ref _current, _current.With(entries));
    }

    public void Remove(IReadOnlyCollection<string> names)
    {
        if (names.Count == 0) return;
        lock (_writing) Volatile.Write(ref _current, _current.Without(names));
    }

    /// <summary>Replaces the whole board.</summary>
    public void Reset(IEnumerable<BoardEntry> entries) => Reset(BoardSnapshot.Of(entries));

    /// <summary>Replaces the whole board with one built apart (<see cref="BoardBuilder"/>).</summary>
    public void Reset(BoardSnapshot fresh)
    {
        lock (_writing) Volatile.Write(ref _current, fresh);
    }
}
