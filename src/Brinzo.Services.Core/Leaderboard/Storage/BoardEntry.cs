namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>One name's entry on a board: its best score, when that score was first reached, the
/// submission order that breaks ties (the earlier submission ranks first), and whether the score came
/// with a proof whose replay the service checked (with the continues its run used).</summary>
internal sealed class BoardEntry(string name, int score, DateTimeOffset reached, long sequence, bool proven = false, int continues = 0)
{
    private byte[]? _line;

    // One field for both: an entry stays as small as it was (boards hold millions). 0 is unproven, n + 1 proven with n continues.
    private readonly int _proof = proven ? Math.Clamp(continues, 0, int.MaxValue - 1) + 1 : 0;

    public string Name { get; } = name;
    public int Score { get; } = score;
    public DateTimeOffset Reached { get; } = reached;
    public long Sequence { get; } = sequence;

    /// <summary>The score came with a run whose replay ended in game over with exactly that score.</summary>
    public bool Proven => _proof != 0;

    /// <summary>The continues the proven run used; 0 for an unproven entry.</summary>
    public int Continues => Math.Max(0, _proof - 1);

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
