namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>One name's entry on a board: its best score, when that score was first reached, and the
/// submission order that breaks ties (the earlier submission ranks first).</summary>
internal sealed class BoardEntry(string name, int score, DateTimeOffset reached, long sequence)
{
    private byte[]? line;

    public string Name { get; } = name;
    public int Score { get; } = score;
    public DateTimeOffset Reached { get; } = reached;
    public long Sequence { get; } = sequence;

    // Entries never change, so their answer line (all but the rank) is rendered once.
    internal ReadOnlySpan<byte> LinePrefix => line ??= EntryLine.RenderPrefix(this);

    /// <summary>Best score first; on equal scores the earlier submission first.</summary>
    public static int CompareRank(BoardEntry a, BoardEntry b)
    {
        var byScore = b.Score.CompareTo(a.Score);
        return byScore != 0 ? byScore : a.Sequence.CompareTo(b.Sequence);
    }
}

/// <summary>An entry with its zero-based position on the board.</summary>
internal readonly record struct RankedEntry(BoardEntry Entry, int Index);
