using System.Collections.Immutable;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// A board at one moment: its entries in rank order and by name. Immutable, so any number of readers use
/// it while the writer makes the next one; the two views always agree because they change together.
/// </summary>
internal sealed class BoardSnapshot
{
    public static readonly BoardSnapshot Empty = new(RankTree.Empty, ImmutableDictionary.Create<string, BoardEntry>(StringComparer.Ordinal));

    private readonly RankTree _order;
    private readonly ImmutableDictionary<string, BoardEntry> _byName;
    private Page? _lastPage;

    private BoardSnapshot(RankTree order, ImmutableDictionary<string, BoardEntry> byName)
    {
        _order = order;
        _byName = byName;
    }

    public int Count => _order.Count;

    /// <summary>A snapshot of these entries, one per name (a later entry of a name replaces an earlier one).</summary>
    public static BoardSnapshot Of(IEnumerable<BoardEntry> entries)
    {
        var byName = Empty._byName.ToBuilder();
        foreach (var entry in entries) byName[entry.Name] = entry;
        var ordered = byName.Values.ToArray();
        Array.Sort(ordered, BoardEntry.CompareRank);
        return new BoardSnapshot(RankTree.FromOrdered(ordered), byName.ToImmutable());
    }

    /// <summary>This board with each entry in place of its name's current one.</summary>
    public BoardSnapshot With(IEnumerable<BoardEntry> entries)
    {
        var order = _order;
        var byName = _byName;
        foreach (var entry in entries)
        {
            if (byName.TryGetValue(entry.Name, out var old)) order = order.Without(old);
            order = order.With(entry);
            byName = byName.SetItem(entry.Name, entry);
        }
        return new BoardSnapshot(order, byName);
    }

    /// <summary>This board without the entries of these names.</summary>
    public BoardSnapshot Without(IEnumerable<string> names)
    {
        var order = _order;
        var byName = _byName;
        foreach (var name in names)
        {
            if (!byName.TryGetValue(name, out var old)) continue;
            order = order.Without(old);
            byName = byName.Remove(name);
        }
        return new BoardSnapshot(order, byName);
    }

    /// <summary>
    /// At most <paramref name="count"/> entries from index <paramref name="start"/>. Asked twice for the same
    /// page, it hands back the same array, so that a caller can keep what it rendered from it.
    /// </summary>
    public ReadOnlyMemory<BoardEntry> Range(int start, int count)
    {
        var last = Volatile.Read(ref _lastPage);
        if (last is not null && last.Start == start && last.Count == count) return last.Entries;
        var page = new Page(start, count, _order.Range(start, count));
        Volatile.Write(ref _lastPage, page);
        return page.Entries;
    }

    public RankedEntry? Find(string name) =>
        _byName.TryGetValue(name, out var entry) ? new RankedEntry(entry, _order.IndexOf(entry)) : null;

    private sealed record Page(int Start, int Count, BoardEntry[] Entries);
}
