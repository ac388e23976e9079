using System.Collections.Immutable;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// A board at one moment: its entries in rank order and by name. Immutable, so any number of readers use
/// it while the writer makes the next one; the two views always agree because they change together.
/// </summary>
/// <remarks>
/// By name, the board is the table it was loaded with (a plain dictionary, never written again: quick to build
/// for millions of entries and half the size of an immutable one) under what changed since (a name's newer
/// entry, or null for taken off). An entry replaced since the load stays held by the table until the next
/// load: at most one per loaded name.
/// </remarks>
internal sealed class BoardSnapshot
{
    public static readonly BoardSnapshot Empty = new(RankTree.Empty, new Dictionary<string, BoardEntry>(StringComparer.Ordinal),
        ImmutableDictionary.Create<string, BoardEntry?>(StringComparer.Ordinal));

    private readonly RankTree _order;
    private readonly Dictionary<string, BoardEntry> _loaded;
    private readonly ImmutableDictionary<string, BoardEntry?> _changed;
    private Page? _lastPage;

    private BoardSnapshot(RankTree order, Dictionary<string, BoardEntry> loaded, ImmutableDictionary<string, BoardEntry?> changed)
    {
        _order = order;
        _loaded = loaded;
        _changed = changed;
    }

    public int Count => _order.Count;

    /// <summary>A snapshot of these entries, one per name (a later entry of a name replaces an earlier one).</summary>
    public static BoardSnapshot Of(IEnumerable<BoardEntry> entries)
    {
        var loaded = entries is IReadOnlyCollection<BoardEntry> known
            ? new Dictionary<string, BoardEntry>(known.Count, StringComparer.Ordinal)
            : new Dictionary<string, BoardEntry>(StringComparer.Ordinal);
        foreach (var entry in entries) loaded[entry.Name] = entry;
        var ordered = loaded.Values.ToArray();
        SortByRank(ordered);
        return new BoardSnapshot(RankTree.FromOrdered(ordered), loaded, Empty._changed);
    }

    /// <summary>This board with each entry in place of its name's current one.</summary>
    public BoardSnapshot With(IEnumerable<BoardEntry> entries)
    {
        var order = _order;
        var changed = _changed;
        foreach (var entry in entries)
        {
            if (Current(changed, entry.Name) is { } old) order = order.Without(old);
            order = order.With(entry);
            changed = changed.SetItem(entry.Name, entry);
        }
        return new BoardSnapshot(order, _loaded, changed);
    }

    /// <summary>This board without the entries of these names.</summary>
    public BoardSnapshot Without(IEnumerable<string> names)
    {
        var order = _order;
        var changed = _changed;
        foreach (var name in names)
        {
            if (Current(changed, name) is not { } old) continue;
            order = order.Without(old);
            // A loaded name needs its removal noted over the table; any other is simply forgotten.
            changed = _loaded.ContainsKey(name) ? changed.SetItem(name, null) : changed.Remove(name);
        }
        return new BoardSnapshot(order, _loaded, changed);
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
        Current(_changed, name) is { } entry ? new RankedEntry(entry, _order.IndexOf(entry)) : null;

    private BoardEntry? Current(ImmutableDictionary<string, BoardEntry?> changed, string name) =>
        changed.TryGetValue(name, out var entry) ? entry : _loaded.GetValueOrDefault(name);

    // In the order of BoardEntry.CompareRank. Sorting on a key that holds the score and the submission order is
    // several times quicker for millions of entries than comparing the entries themselves; the name settles
    // what the key leaves equal.
    private static void SortByRank(BoardEntry[] entries)
    {
        var keys = new UInt128[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            // Higher scores first, then lower sequences; both flipped into unsigned order.
            var score = ~((uint)entries[i].Score ^ 0x8000_0000u);
            var sequence = (ulong)entries[i].Sequence ^ 0x8000_0000_0000_0000UL;
            keys[i] = ((UInt128)score << 64) | sequence;
        }
        Array.Sort(keys, entries);
        for (var start = 0; start < keys.Length;)
        {
            var end = start + 1;
            while (end < keys.Length && keys[end] == keys[start]) end++;
            if (end - start > 1) Array.Sort(entries, start, end - start, Comparer<BoardEntry>.Create(BoardEntry.CompareRank));
            start = end;
        }
    }

    private sealed record Page(int Start, int Count, BoardEntry[] Entries);
}
