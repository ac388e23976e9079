using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// A board's entries packed into large arrays, so that millions of them are a few hundred objects for the collector
/// rather than several per entry: fixed-size records in chunks, the names' UTF-8 bytes in one arena, and an
/// open-addressed index from a name to its newest record. Records are only ever added (a changed entry is a new
/// record pointing back at the one it replaced), so a record a snapshot can see never changes under it; the index
/// is written in place, and a reader follows a name's records back to the newest one its snapshot holds.
/// </summary>
/// <remarks>
/// One writer at a time (the board's lock); any number of readers. A record is written whole before the index
/// points at it, and a chunk is in the chunk list before any record in it is.
/// </remarks>
internal sealed class EntryTable
{
    private const int ChunkBits = 16;
    private const int ChunkSize = 1 << ChunkBits;
    private const int NameChunkBits = 20;
    private const int NameChunkSize = 1 << NameChunkBits;

    /// <summary>The longest name in UTF-8 bytes a record can hold: far more than a player's name may be (what another
    /// program wrote to the database may be anything).</summary>
    public const int MaxNameBytes = 1024;

    private Record[][] _chunks = [];
    private byte[][] _names = [];
    private int _nameChunk = -1;
    private int _nameUsed = NameChunkSize;
    private int _count;

    // A bucket is the name's hash in its high half and its newest record + 1 in its low half; 0 is empty.
    private long[] _index;
    private int _indexed;

    public EntryTable(int expected = 0)
    {
        _index = new long[16];
        SizeIndexFor(expected);
    }

    /// <summary>How many records were ever added (the newest snapshot sees all of them).</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>Before any name is indexed: an index with room for this many names.</summary>
    public void SizeIndexFor(int names)
    {
        if (_indexed != 0) throw new InvalidOperationException("the index already holds names");
        var capacity = 16;
        while (capacity * 7L / 10 < names) capacity *= 2;
        if (capacity > _index.Length) _index = new long[capacity];
    }

    /// <summary>A record no snapshot holds yet (of a board being built), to be changed in place.</summary>
    public ref Record Unpublished(int slot) => ref _chunks[slot >> ChunkBits][slot & (ChunkSize - 1)];

    /// <summary>The index as it is now: a snapshot keeps the one it was made with.</summary>
    public long[] Index => _index;

    /// <summary>Set on a table no writer may add to (the empty board's, shared by every order).</summary>
    public bool Frozen { get; init; }

    public ref readonly Record this[int slot] => ref Volatile.Read(ref _chunks)[slot >> ChunkBits][slot & (ChunkSize - 1)];

    public ReadOnlySpan<byte> NameOf(in Record record) =>
        Volatile.Read(ref _names)[record.NameAt >> NameChunkBits].AsSpan(record.NameAt & (NameChunkSize - 1), record.NameLength);

    public string NameString(in Record record) => Encoding.UTF8.GetString(NameOf(record));

    /// <summary>The name's UTF-8 bytes into <paramref name="into"/>; false when it cannot be a stored name (too long,
    /// or not well-formed UTF-16).</summary>
    public static bool TryEncode(string name, Span<byte> into, out int length)
    {
        var status = Utf8.FromUtf16(name, into, out _, out length, replaceInvalidSequences: false);
        return status == System.Buffers.OperationStatus.Done && length <= MaxNameBytes;
    }

    /// <summary>Whether a board can hold the name (well-formed, at most <see cref="MaxNameBytes"/> bytes of UTF-8).</summary>
    public static bool CanHold(string name)
    {
        Span<byte> bytes = stackalloc byte[RoomFor(name)];
        return TryEncode(name, bytes, out _);
    }

    /// <summary>Bytes enough for the name's UTF-8, or for telling that it is too long (at most 3 a UTF-16 unit).</summary>
    public static int RoomFor(string name) => Math.Min(name.Length * 3, MaxNameBytes + 1);

    /// <summary>The name's bytes for a writer: a name that cannot be stored is refused.</summary>
    public static int Encode(string name, Span<byte> into)
    {
        if (TryEncode(name, into, out var length)) return length;
        throw new ArgumentException($"a board name is well-formed text of at most {MaxNameBytes} bytes of UTF-8", nameof(name));
    }

    public static int HashOf(ReadOnlySpan<byte> name)
    {
        var hash = new HashCode();
        hash.AddBytes(name);
        return hash.ToHashCode();
    }

    /// <summary>The newest record of the name in <paramref name="index"/>, or -1; <paramref name="bucket"/> is its bucket
    /// or the empty one where it would go.</summary>
    public int Newest(long[] index, ReadOnlySpan<byte> name, int hash, out int bucket)
    {
        var mask = index.Length - 1;
        for (var at = hash & mask; ; at = (at + 1) & mask)
        {
            var value = Volatile.Read(ref index[at]);
            if (value == 0)
            {
                bucket = at;
                return -1;
            }
            var slot = (int)(uint)value - 1;
            if ((int)(value >> 32) == hash && NameOf(this[slot]).SequenceEqual(name))
            {
                bucket = at;
                return slot;
            }
        }
    }

    /// <summary>Adds a record; its slot. A name not yet in the table gets its bytes copied into the arena.</summary>
    public int Add(Record record)
    {
        var slot = _count;
        if (slot == int.MaxValue) throw new InvalidOperationException("a board holds at most 2147483647 records");
        if ((slot & (ChunkSize - 1)) == 0 && slot >> ChunkBits == _chunks.Length)
        {
            var chunks = new Record[_chunks.Length + 1][];
            _chunks.CopyTo(chunks, 0);
            chunks[^1] = new Record[ChunkSize];
            Volatile.Write(ref _chunks, chunks);
        }
        _chunks[slot >> ChunkBits][slot & (ChunkSize - 1)] = record;
        Volatile.Write(ref _count, slot + 1);
        return slot;
    }

    /// <summary>Copies a name's bytes into the arena; where they are, for a record.</summary>
    public int AddName(ReadOnlySpan<byte> name)
    {
        if (_nameUsed + name.Length > NameChunkSize)
        {
            if (_nameChunk + 1 >= 1 << (31 - NameChunkBits)) throw new InvalidOperationException("a board holds at most 2 GB of names");
            var names = new byte[_names.Length + 1][];
            _names.CopyTo(names, 0);
            names[^1] = new byte[NameChunkSize];
            Volatile.Write(ref _names, names);
            _nameChunk++;
            _nameUsed = 0;
        }
        var at = (_nameChunk << NameChunkBits) | _nameUsed;
        name.CopyTo(_names[_nameChunk].AsSpan(_nameUsed));
        _nameUsed += name.Length;
        return at;
    }

    /// <summary>Points the bucket at the name's newest record. A bucket that was empty takes a new name, which may
    /// first grow the index: the caller then looks the bucket up again.</summary>
    public void SetNewest(int bucket, int hash, int slot) =>
        Volatile.Write(ref _index[bucket], ((long)hash << 32) | (uint)(slot + 1));

    /// <summary>Makes room for one more name; true when the index was replaced (buckets found before are stale).</summary>
    public bool ReserveName()
    {
        if ((_indexed + 1) * 10L <= _index.Length * 7L)
        {
            _indexed++;
            return false;
        }
        // The old index stays whole for the snapshots that hold it; names added from now on go to the new one only.
        var grown = new long[_index.Length * 2];
        var mask = grown.Length - 1;
        foreach (var value in _index)
        {
            if (value == 0) continue;
            var at = (int)(value >> 32) & mask;
            while (grown[at] != 0) at = (at + 1) & mask;
            grown[at] = value;
        }
        _index = grown;
        _indexed++;
        return true;
    }

    /// <summary>Negative when a ranks before b, 0 when they are the same record. Best score first; on equal scores the
    /// earlier submission; then the name, in its UTF-8 byte order, so that no two entries of a board compare equal.</summary>
    public int Compare(in RankKey a, in RankKey b)
    {
        if (a.Score != b.Score) return a.Score > b.Score ? -1 : 1;
        if (a.Sequence != b.Sequence) return a.Sequence < b.Sequence ? -1 : 1;
        if (a.Slot == b.Slot) return 0;
        var byName = NameOf(this[a.Slot]).SequenceCompareTo(NameOf(this[b.Slot]));
        return byName != 0 ? byName : a.Slot.CompareTo(b.Slot);
    }

    public RankKey KeyOf(int slot)
    {
        ref readonly var record = ref this[slot];
        return new RankKey(record.Score, record.Sequence, slot);
    }

    public BoardEntry EntryOf(int slot, string? name = null)
    {
        ref readonly var record = ref this[slot];
        return BoardEntry.FromProof(name ?? NameString(record), record.Score, new DateTimeOffset(record.ReachedTicks, TimeSpan.Zero), record.Sequence,
            record.Proof);
    }
}

/// <summary>One entry as the table holds it (36 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct Record
{
    public long Sequence;
    public long ReachedTicks;
    public int Score;
    public int NameAt;

    /// <summary>The record of the same name this one replaced, or -1.</summary>
    public int Previous;

    /// <summary>As <see cref="BoardEntry.Proof"/>: 0 unproven, n + 1 proven with n continues.</summary>
    public int Proof;

    public ushort NameLength;
    public RecordFlags Flags;

    public static Record Of(BoardEntry entry, int nameAt, int nameLength, int previous) => new()
    {
        Sequence = entry.Sequence,
        ReachedTicks = entry.Reached.UtcTicks,
        Score = entry.Score,
        NameAt = nameAt,
        NameLength = (ushort)nameLength,
        Previous = previous,
        Proof = entry.Proof,
    };

    public readonly bool Removed => (Flags & RecordFlags.Removed) != 0;
}

[Flags]
internal enum RecordFlags : byte
{
    None = 0,

    /// <summary>The name was taken off the board: the record only marks when.</summary>
    Removed = 1,
}

/// <summary>What a board is ordered by: the score, the submission, and the record (for its name, on a full tie).</summary>
internal readonly record struct RankKey(int Score, long Sequence, int Slot);
