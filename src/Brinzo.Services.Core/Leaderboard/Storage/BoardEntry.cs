namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>One name's entry on a board: its best score, when that score was first reached, and the
/// submission order that breaks ties (the earlier submission ranks first).</summary>
internal sealed class BoardEntry(string name, int score, DateTimeOffset reached, long sequence)
{
    private byte[]? _line;

    public string Name { get; } = name;
    public int Score { get; } = score;
    public DateTimeOffset Reached { get; } = reached;
    public long Sequence { get; } = sequence;

    // Entries never change, so their answer line (all but the rank) is rendered once.
    internal ReadOnlySpan<byte> LinePrefix => _line ??= EntryLine.RenderPrefix(this);

    /// <summary>Best score first; on equal scores the earlier submission first. The name settles what is
    /// left, so that no two entries of a board compare equal.</summary>
    public static int CompareRank(BoardEntry a, BoardEntry b)
    {
        var byScore = b.Score.CompareTo(a.Score);
        if (byScore != 0) return byScore;
        var bySequence = a.Sequence.CompareTo(b.Sequence);
        return bySequence != 0 ? bySequence : string.CompareOrdinal(a.Name, b.Name);
    }
}

/// <summary>An entry with its zero-based position on the board.</summary>
internal readonly record struct RankedEntry(BoardEntry Entry, int Index);
