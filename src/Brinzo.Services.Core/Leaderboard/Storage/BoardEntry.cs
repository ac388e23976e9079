namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>One name's entry on a board: its best score, when that score was first reached, the
/// submission order that breaks ties (the earlier submission ranks first), and whether the score came
/// with a proof whose replay the service checked (with the continues its run used). A board holds its
/// entries packed (<see cref="EntryTable"/>) and hands out one of these for each entry it is asked for,
/// so two are equal when their values are.</summary>
internal sealed record BoardEntry
{
    public BoardEntry(string name, int score, DateTimeOffset reached, long sequence, bool proven = false, int continues = 0)
    {
        Name = name;
        Score = score;
        Reached = reached;
        Sequence = sequence;
        Proof = proven ? Math.Clamp(continues, 0, int.MaxValue - 1) + 1 : 0;
    }

    public string Name { get; }
    public int Score { get; }
    public DateTimeOffset Reached { get; }
    public long Sequence { get; }

    /// <summary>The score came with a run whose replay ended in game over with exactly that score.</summary>
    public bool Proven => Proof != 0;

    /// <summary>The continues the proven run used; 0 for an unproven entry.</summary>
    public int Continues => Math.Max(0, Proof - 1);

    /// <summary>Both in one field, as the board packs them: 0 is unproven, n + 1 proven with n continues.</summary>
    internal int Proof { get; private init; }

    internal static BoardEntry FromProof(string name, int score, DateTimeOffset reached, long sequence, int proof) =>
        new(name, score, reached, sequence) { Proof = proof };
}

/// <summary>An entry with its zero-based position on the board.</summary>
internal readonly record struct RankedEntry(BoardEntry Entry, int Index);
