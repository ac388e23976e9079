using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Refused and failed requests in the log, one line a minute at most for each kind: the first of a kind as it
/// comes, the ones after it within the minute only counted, then one line with their count (at the next one after
/// the minute, or when the minute is up). A flood from anywhere thus writes a few lines a minute, and none of them
/// holds what a request sent: a line is the kind's fixed text with a reason of the service's own.
/// </summary>
internal sealed partial class RefusalLog : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly ILogger _logger;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    private ITimer? _timer;
    private bool _disposed;

    public RefusalLog(ILogger logger, TimeProvider clock)
    {
        _logger = logger;
        _clock = clock;
    }

    /// <summary>
    /// One refusal of <paramref name="kind"/>, whose line would be <paramref name="line"/>; logged now, or counted
    /// into the kind's next summary.
    /// </summary>
    public void Note(string kind, LogLevel level, string line)
    {
        BoardMetrics.Refusals.Add(1, new KeyValuePair<string, object?>("kind", kind));
        if (!_logger.IsEnabled(level)) return;
        string? write = null;
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            if (!_kinds.TryGetValue(kind, out var state)) _kinds[kind] = state = new Kind(level);
            state.Level = level;
            if (state.LineAt is { } at && now - at < Interval)
            {
                state.Pending++;
                state.Last = line;
                ArmTimer(at + Interval - now);
                return;
            }
            write = state.Pending == 0 ? line : Summary(line, state.Pending + 1, state.LineAt!.Value);
            state.LineAt = now;
            state.Pending = 0;
            state.Last = null;
        }
        Write(_logger, level, write);
    }

    /// <summary>Writes what is still counted (the service is stopping).</summary>
    public void Dispose()
    {
        List<(LogLevel, string)> lines;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
            lines = Due(DateTimeOffset.MaxValue);
        }
        foreach (var (level, line) in lines) Write(_logger, level, line);
    }

    private void ArmTimer(TimeSpan due)
    {
        if (_disposed || _timer is not null) return;
        // Made when first needed: a service that refuses nothing runs no timer for it.
        _timer = _clock.CreateTimer(static state => ((RefusalLog)state!).Flush(), this, Max(due, TimeSpan.FromSeconds(1)),
            Timeout.InfiniteTimeSpan);
    }

    private void Flush()
    {
        List<(LogLevel, string)> lines;
        lock (_gate)
        {
            if (_disposed) return;
            var now = _clock.GetUtcNow();
            lines = Due(now);
            var next = _kinds.Values.Where(k => k.Pending > 0).Select(k => k.LineAt!.Value + Interval - now).DefaultIfEmpty(TimeSpan.Zero).Min();
            if (_kinds.Values.Any(k => k.Pending > 0)) _timer!.Change(Max(next, TimeSpan.FromSeconds(1)), Timeout.InfiniteTimeSpan);
            else
            {
                _timer?.Dispose();
                _timer = null;
            }
        }
        foreach (var (level, line) in lines) Write(_logger, level, line);
    }

    // The summaries of the kinds whose minute is up by now; called under the lock.
    private List<(LogLevel, string)> Due(DateTimeOffset now)
    {
        var lines = new List<(LogLevel, string)>();
        foreach (var state in _kinds.Values)
        {
            if (state.Pending == 0 || (now != DateTimeOffset.MaxValue && now - state.LineAt!.Value < Interval)) continue;
            lines.Add((state.Level, Summary(state.Last!, state.Pending, state.LineAt!.Value)));
            state.LineAt = now == DateTimeOffset.MaxValue ? state.LineAt : now;
            state.Pending = 0;
            state.Last = null;
        }
        return lines;
    }

    private static string Summary(string last, int count, DateTimeOffset since) =>
        string.Create(CultureInfo.InvariantCulture, $"{last} (the last of {count} of this kind since {since.UtcDateTime:HH:mm:ss} UTC)");

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    [LoggerMessage(Message = "{Line}")]
    private static partial void Write(ILogger logger, LogLevel level, string line);

    private sealed class Kind(LogLevel level)
    {
        public LogLevel Level { get; set; } = level;
        public DateTimeOffset? LineAt { get; set; }
        public int Pending { get; set; }
        public string? Last { get; set; }
    }
}
