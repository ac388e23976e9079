using System.Collections.Concurrent;

namespace Brinzo.Bench;

/// <summary>The best score the service answered "OK" for, per name: what the board must hold afterwards.</summary>
internal sealed class AckedUploads
{
    private readonly ConcurrentDictionary<string, int> _best = new(StringComparer.Ordinal);

    public int Count => _best.Count;

    /// <summary>Whether the name had an answered upload, and the score on the board is at least its best.</summary>
    public bool Holds(string name, int score) => _best.TryGetValue(name, out var best) && score >= best;

    public void Add(string name, int score) => _best.AddOrUpdate(name, score, (_, held) => Math.Max(held, score));

    /// <summary>The names whose score on the board is missing or below their best answered upload.</summary>
    public IEnumerable<string> MissingFrom(IReadOnlyDictionary<string, int> board) =>
        _best.Where(a => !board.TryGetValue(a.Key, out var kept) || kept < a.Value).Select(a => a.Key);
}
