namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// A board at one moment: its entries in rank order and by name. Never changes, so any number of readers use it
/// while the writer makes the next one; the two views always agree because they change together.
/// </summary>
/// <remarks>
/// The entries themselves are records in an <see cref="EntryTable"/> that the snapshots of one board share: a
/// snapshot sees the records added before it was made (its limit) and its own <see cref="RankTree"/> of them.
/// Only the newest snapshot of a table adds to it; changing an older one first copies its entries into a table of
/// their own. Replaced records stay in the table until they outnumber the entries, when the table is copied afresh.
/// </remarks>
internal sealed class BoardSnapshot
{
    // Below this many replaced records a table is never copied, however small its board.
    private const int CopyAtLeast = 1024;

    public static readonly BoardSnapshot Empty = new(new EntryTable { Frozen = true }, RankTree.Empty);

    private readonly EntryTable _table;
    private readonly long[] _index;
    private readonly int _limit;
    private readonly RankTree _order;
    private Page? _lastPage;

    internal BoardSnapshot(EntryTable table, RankTree order)
    {
        _table = table;
        _index = table.Index;
        _limit = table.Count;
        _order = order;
    }

    public int Count => _order.Count;

    /// <summary>A snapshot of these entries, one per name (a later entry of a name replaces an earlier one).</summary>
    public static BoardSnapshot Of(IEnumerable<BoardEntry> entries)
    {
        var builder = new BoardBuilder(entries is IReadOnlyCollection<BoardEntry> known ? known.Count : 0);
        foreach (var entry in entries)
            if (!builder.Add(entry.Name, entry.Score, entry.Reached, entry.Sequence, entry.Proven, entry.Continues))
                throw new ArgumentException($"a board name is well-formed text of at most {EntryTable.MaxNameBytes} bytes of UTF-8", nameof(entries));
        return builder.Build();
    }

    /// <summary>This board with each entry in place of its name's current one.</summary>
    public BoardSnapshot With(IEnumerable<BoardEntry> entries)
    {
        var head = Writable();
        var table = head._table;
        var editor = head._order.Edit(table);
        Span<byte> name = stackalloc byte[EntryTable.MaxNameBytes + 1];
        foreach (var entry in entries)
        {
            var bytes = name[..EntryTable.Encode(entry.Name, name)];
            var hash = EntryTable.HashOf(bytes);
            var newest = table.Newest(table.Index, bytes, hash, out var bucket);
            int nameAt;
            if (newest >= 0)
            {
                if (!table[newest].Removed) editor.Delete(newest);
                nameAt = table[newest].NameAt;
            }
            else
            {
                if (table.ReserveName()) table.Newest(table.Index, bytes, hash, out bucket);
                nameAt = table.AddName(bytes);
            }
            var slot = table.Add(Record.Of(entry, nameAt, bytes.Length, newest));
            editor.Insert(slot);
            table.SetNewest(bucket, hash, slot);
        }
        return Next(table, editor.Done());
    }

    /// <summary>This board without the entries of these names.</summary>
    public BoardSnapshot Without(IEnumerable<string> names)
    {
        var head = Writable();
        var table = head._table;
        var editor = head._order.Edit(table);
        Span<byte> name = stackalloc byte[EntryTable.MaxNameBytes + 1];
        foreach (var gone in names)
        {
            if (!EntryTable.TryEncode(gone, name, out var length)) continue;
            var bytes = name[..length];
            var hash = EntryTable.HashOf(bytes);
            var newest = table.Newest(table.Index, bytes, hash, out var bucket);
            if (newest < 0 || table[newest].Removed) continue;
            editor.Delete(newest);
            // The mark keeps the entry from the snapshots made from now on; older ones find the entry behind it.
            var mark = table[newest];
            mark.Previous = newest;
            mark.Flags |= RecordFlags.Removed;
            table.SetNewest(bucket, hash, table.Add(mark));
        }
        return Next(table, editor.Done());
    }

    /// <summary>
    /// At most <paramref name="count"/> entries from index <paramref name="start"/>. Asked twice for the same
    /// page, it hands back the same array, so that a caller can keep what it rendered from it.
    /// </summary>
    public ReadOnlyMemory<BoardEntry> Range(int start, int count)
    {
        var last = Volatile.Read(ref _lastPage);
        if (last is not null && last.Start == start && last.Count == count) return last.Entries;
        var page = new Page(start, count, Entries(start, count));
        Volatile.Write(ref _lastPage, page);
        return page.Entries;
    }

    public RankedEntry? Find(string name)
    {
        Span<byte> bytes = stackalloc byte[EntryTable.RoomFor(name)];
        if (!EntryTable.TryEncode(name, bytes, out var length)) return null;
        var asked = bytes[..length];
        var slot = _table.Newest(_index, asked, EntryTable.HashOf(asked), out _);
        // Records added after this snapshot was made are not its own: the name's entry then is an earlier one.
        while (slot >= _limit) slot = _table[slot].Previous;
        if (slot < 0 || _table[slot].Removed) return null;
        return new RankedEntry(_table.EntryOf(slot, name), _order.IndexOf(_table.KeyOf(slot), _table));
    }

    private BoardEntry[] Entries(int start, int count)
    {
        if (start < 0 || count <= 0 || start >= Count) return [];
        var slots = new int[Math.Min(count, Count - start)];
        _order.CopyTo(start, slots);
        var entries = new BoardEntry[slots.Length];
        for (var i = 0; i < slots.Length; i++) entries[i] = _table.EntryOf(slots[i]);
        return entries;
    }

    // This snapshot if the table may be added to for it, else its entries in a table of their own.
    private BoardSnapshot Writable() =>
        !_table.Frozen && _table.Count == _limit && ReferenceEquals(_table.Index, _index) ? this : Copied();

    private static BoardSnapshot Next(EntryTable table, RankTree order)
    {
        var next = new BoardSnapshot(table, order);
        return table.Count - order.Count > order.Count + CopyAtLeast ? next.Copied() : next;
    }

    // The entries alone, in rank order, in a new table: what was replaced or taken off is left behind.
    private BoardSnapshot Copied()
    {
        var slots = new int[Count];
        _order.CopyTo(0, slots);
        var table = new EntryTable(slots.Length);
        for (var i = 0; i < slots.Length; i++)
        {
            var record = _table[slots[i]];
            var name = _table.NameOf(record);
            var hash = EntryTable.HashOf(name);
            table.ReserveName();
            table.Newest(table.Index, name, hash, out var bucket);
            record.NameAt = table.AddName(name);
            record.Previous = -1;
            slots[i] = table.Add(record);
            table.SetNewest(bucket, hash, slots[i]);
        }
        return new BoardSnapshot(table, RankTree.FromOrdered(slots, table));
    }

    private sealed record Page(int Start, int Count, BoardEntry[] Entries);
}

/// <summary>
/// A board built from its stored entries at a load: names and records are packed as they come, and ordered once at
/// the end. A later entry of a name replaces an earlier one.
/// </summary>
internal sealed class BoardBuilder(int expected = 0)
{
    private readonly EntryTable _table = new(expected);

    /// <summary>Takes an entry; false (and nothing taken) when its name cannot be a board's (not well-formed, too long).</summary>
    public bool Add(string name, int score, DateTimeOffset reached, long sequence, bool proven = false, int continues = 0)
    {
        Span<byte> bytes = stackalloc byte[EntryTable.RoomFor(name)];
        if (!EntryTable.TryEncode(name, bytes, out var length)) return false;
        var nameAt = _table.AddName(bytes[..length]);
        _table.Add(new Record
        {
            Sequence = sequence,
            ReachedTicks = reached.UtcTicks,
            Score = score,
            NameAt = nameAt,
            NameLength = (ushort)length,
            Previous = -1,
            Proof = proven ? Math.Clamp(continues, 0, int.MaxValue - 1) + 1 : 0,
        });
        return true;
    }

    public BoardSnapshot Build()
    {
        var count = _table.Count;
        _table.SizeIndexFor(count);
        // Index the names; a name met again leaves its earlier record out.
        var live = count;
        for (var slot = 0; slot < count; slot++)
        {
            var name = _table.NameOf(_table[slot]);
            var hash = EntryTable.HashOf(name);
            var earlier = _table.Newest(_table.Index, name, hash, out var bucket);
            if (earlier >= 0)
            {
                _table.Unpublished(earlier).Flags |= RecordFlags.Removed;
                live--;
            }
            else _table.ReserveName();
            _table.SetNewest(bucket, hash, slot);
        }

        var slots = new int[live];
        var at = 0;
        for (var slot = 0; slot < count; slot++)
            if (!_table[slot].Removed) slots[at++] = slot;
        SortByRank(slots);
        // A replaced record is of no snapshot: it is only taken off the list of entries, not marked in the index.
        return new BoardSnapshot(_table, RankTree.FromOrdered(slots, _table));
    }

    // In the table's rank order. Sorting on a key that holds the score and the submission order is several times
    // quicker for millions of entries than comparing records; the name settles what the key leaves equal. When the
    // submissions span less than 2^32, as they do, the key fits in 64 bits.
    private void SortByRank(int[] slots)
    {
        if (slots.Length == 0) return;
        long lowest = long.MaxValue, highest = long.MinValue;
        foreach (var slot in slots)
        {
            lowest = Math.Min(lowest, _table[slot].Sequence);
            highest = Math.Max(highest, _table[slot].Sequence);
        }
        if ((Int128)highest - lowest <= uint.MaxValue)
        {
            var keys = new ulong[slots.Length];
            for (var i = 0; i < slots.Length; i++)
            {
                ref readonly var record = ref _table[slots[i]];
                keys[i] = ((ulong)ScoreKey(record.Score) << 32) | (uint)(record.Sequence - lowest);
            }
            Array.Sort(keys, slots);
            SortTies(slots, (a, b) => keys[a] == keys[b]);
        }
        else
        {
            var keys = new UInt128[slots.Length];
            for (var i = 0; i < slots.Length; i++)
            {
                ref readonly var record = ref _table[slots[i]];
                keys[i] = ((UInt128)ScoreKey(record.Score) << 64) | ((ulong)record.Sequence ^ 0x8000_0000_0000_0000UL);
            }
            Array.Sort(keys, slots);
            SortTies(slots, (a, b) => keys[a] == keys[b]);
        }
    }

    // Higher scores first: flipped into unsigned order.
    private static uint ScoreKey(int score) => ~((uint)score ^ 0x8000_0000u);

    private void SortTies(int[] slots, Func<int, int, bool> sameKey)
    {
        var comparer = Comparer<int>.Create((a, b) => _table.Compare(_table.KeyOf(a), _table.KeyOf(b)));
        for (var start = 0; start < slots.Length;)
        {
            var end = start + 1;
            while (end < slots.Length && sameKey(start, end)) end++;
            if (end - start > 1) Array.Sort(slots, start, end - start, comparer);
            start = end;
        }
    }
}
