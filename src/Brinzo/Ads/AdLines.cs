using Brinzo.Engine;

namespace Brinzo.Ads;

/// <summary>
/// The ad controllers' log lines: each goes to the engine's log, and the last few are kept for the ad inspector.
/// One is kept for the app, so the lines outlive the scene reloads.
/// </summary>
public sealed class AdLines
{
    public const int Kept = 8;

    private readonly Queue<string> _last = new();

    /// <summary>The newest lines, oldest first.</summary>
    public IReadOnlyCollection<string> Last => _last;

    public void Info(Log log, string line)
    {
        log.Info(line);
        Keep(line);
    }

    public void Error(Log log, string line)
    {
        log.Error(line);
        Keep(line);
    }

    private void Keep(string line)
    {
        if (_last.Count == Kept) _last.Dequeue();
        _last.Enqueue(line);
    }
}
