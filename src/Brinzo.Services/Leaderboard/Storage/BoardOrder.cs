namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// A board held in memory in rank order, so that lists and ranks cost no query. Writers put entries
/// after they are committed; readers get an immutable snapshot, re-sorted at most once per change.
/// </summary>
internal sealed class BoardOrder
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, BoardEntry> byName = new(StringComparer.Ordinal);
    private long version;
    private BoardSnapshot snapshot = BoardSnapshot.Empty;

    public void Put(BoardEntry entry)
    {
        lock (gate)
        {
            byName[entry.Name] = entry;
            version++;
        }
    }

    public void Reset(IEnumerable<BoardEntry> entries)
    {
        lock (gate)
        {
            byName.Clear();
            foreach (var entry in entries) byName[entry.Name] = entry;
            version++;
        }
    }

    public BoardSnapshot Current
    {
        get
        {
            var current = Volatile.Read(ref snapshot);
            if (current.Version == Volatile.Read(ref version)) return current;
            lock (gate)
            {
                if (snapshot.Version == version) return snapshot;
                var ordered = byName.Values.ToArray();
                Array.Sort(ordered, BoardEntry.CompareRank);
                var fresh = new BoardSnapshot(version, ordered);
                Volatile.Write(ref snapshot, fresh);
                return fresh;
            }
        }
    }
}

/// <summary>A board's entries in rank order at one moment.</summary>
internal sealed class BoardSnapshot
{
    public static readonly BoardSnapshot Empty = new(0, []);

    private readonly Dictionary<string, int> indexOf;

    public BoardSnapshot(long version, BoardEntry[] ordered)
    {
        Version = version;
        Ordered = ordered;
        indexOf = new Dictionary<string, int>(ordered.Length, StringComparer.Ordinal);
        for (var i = 0; i < ordered.Length; i++) indexOf[ordered[i].Name] = i;
    }

    public long Version { get; }
    public BoardEntry[] Ordered { get; }

    public ReadOnlyMemory<BoardEntry> Page(int start, int count)
    {
        if (start >= Ordered.Length) return ReadOnlyMemory<BoardEntry>.Empty;
        return Ordered.AsMemory(start, Math.Min(count, Ordered.Length - start));
    }

    public RankedEntry? Find(string name) =>
        indexOf.TryGetValue(name, out var index) ? new RankedEntry(Ordered[index], index) : null;
}
