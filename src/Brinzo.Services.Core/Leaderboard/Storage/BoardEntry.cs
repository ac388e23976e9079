namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>One name's entry on a board: its best score, when that score was first reached, and the
/// submission order that breaks ties (the earlier submission ranks first). A board holds its entries packed
/// (<see cref="EntryTable"/>) and hands out one of these for each entry it is asked for, so two are equal
/// when their values are.</summary>
internal sealed record BoardEntry(string Name, int Score, DateTimeOffset Reached, long Sequence);

/// <summary>An entry with its zero-based position on the board.</summary>
internal readonly record struct RankedEntry(BoardEntry Entry, int Index);
