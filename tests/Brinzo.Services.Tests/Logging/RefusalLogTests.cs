/*
 * Drives a RefusalLog by a hand-moved clock and compares the lines it writes to a log held in
 * memory. The time only changes when a test sets Now, and the timer's callback only runs when a
 * test calls Fire, so moving the clock alone writes nothing. xUnit builds the class anew for each
 * test, which therefore starts at 15:09:26 with an empty log.
 */
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Tests.Logging;

/// <summary>Refusals are logged a line a minute for each kind: the first as it comes, then the count of the rest.</summary>
public sealed class RefusalLogTests : IDisposable
{
    private readonly TimerClock _clock = new(new DateTimeOffset(2026, 3, 14, 15, 9, 26, TimeSpan.Zero));
    private readonly CapturedLog _captured = new();
    private readonly RefusalLog _log;

    public RefusalLogTests() => _log = new RefusalLog(_captured.CreateLogger("test"), _clock);

    public void Dispose()
    {
        _log.Dispose();
        _captured.Dispose();
    }

    /// <summary>
    /// Cuts each captured line at its " [Line=" suffix, leaving level, category and message. A line
    /// without that suffix makes the range throw.
    /// </summary>
    private string[] Lines => _captured.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[..l.IndexOf(" [Line=", StringComparison.Ordinal)]).ToArray();

    [Fact]
    public void A_flood_of_one_kind_writes_its_first_line_then_one_line_with_the_count_a_minute()
    {
        for (var i = 0; i < 500; i++) _log.Note("upload", LogLevel.Warning, "Refused upload: name holds '|'");
        _clock.Now += TimeSpan.FromSeconds(30);
        for (var i = 0; i < 100; i++) _log.Note("upload", LogLevel.Warning, "Refused upload: name is empty");
        // Of 600 refusals in the first 30 seconds only the first is written; the other 499 + 100
        // are held as a count.
        Assert.Equal(["Warning test: Refused upload: name holds '|'"], Lines);

        // Now a full minute after the first line. The next refusal is written with the count, 599
        // held and itself, which makes 600; the one after it falls into the new minute and stays
        // silent.
        _clock.Now += TimeSpan.FromSeconds(30);
        _log.Note("upload", LogLevel.Warning, "Refused upload: name is empty");
        _log.Note("upload", LogLevel.Warning, "Refused upload: name is empty");

        Assert.Equal(
            ["Warning test: Refused upload: name holds '|'", "Warning test: Refused upload: name is empty (the last of 600 of this kind since 15:09:26 UTC)"],
            Lines);
    }

    [Fact]
    public void Each_kind_has_a_minute_of_its_own_and_a_lone_refusal_after_a_quiet_minute_is_logged_as_it_is()
    {
        _log.Note("upload", LogLevel.Warning, "Refused upload: unknown write code");
        _log.Note("read", LogLevel.Information, "Refused read: unknown read code");
        // Nothing was held back for this kind, so the line after the pause carries no count.
        _clock.Now += TimeSpan.FromMinutes(5);
        _log.Note("read", LogLevel.Information, "Refused read: unknown read code");

        Assert.Equal(
            ["Warning test: Refused upload: unknown write code", "Information test: Refused read: unknown read code", "Information test: Refused read: unknown read code"],
            Lines);
    }

    [Fact]
    public void What_is_counted_is_written_when_its_minute_is_up_and_when_the_service_stops()
    {
        for (var i = 0; i < 3; i++) _log.Note("upload", LogLevel.Warning, "Refused upload: name is empty");
        for (var i = 0; i < 4; i++) _log.Note("token", LogLevel.Information, "settings refused: no valid token");
        Assert.Equal(TimeSpan.FromMinutes(1), _clock.Timer!.Due);

        // The token refusal finds its minute over and writes its own line first: 3 held and itself
        // make 4. The upload kind gets no further call, so its 2 held refusals wait for the timer,
        // which is why its line comes last.
        _clock.Now += TimeSpan.FromMinutes(1);
        _log.Note("token", LogLevel.Information, "settings refused: no valid token");
        _clock.Timer.Fire();
        Assert.Equal(
            ["Warning test: Refused upload: name is empty", "Information test: settings refused: no valid token",
             "Information test: settings refused: no valid token (the last of 4 of this kind since 15:09:26 UTC)",
             "Warning test: Refused upload: name is empty (the last of 2 of this kind since 15:09:26 UTC)"],
            Lines);

        // Falls into the minute that began at 15:10:26, so it is only counted, and disposing the
        // log writes it out.
        _log.Note("upload", LogLevel.Warning, "Refused upload: name is empty");
        // The test class disposes the log again afterwards, so a second Dispose has to be
        // harmless.
        _log.Dispose();
        Assert.Equal("Warning test: Refused upload: name is empty (the last of 1 of this kind since 15:10:26 UTC)", Lines[^1]);
        Assert.Equal(5, Lines.Length);
    }

    /// <summary>A clock moved by hand whose one timer fires when the test says.</summary>
    private sealed class TimerClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;

        public HandTimer? Timer { get; private set; }

        public override DateTimeOffset GetUtcNow() => Now;

        /// <summary>
        /// Binds the callback to its state for Fire to run later. The period is ignored, and a
        /// further timer would replace this one in Timer.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            Timer = new HandTimer(() => callback(state)) { Due = dueTime };
    }

    private sealed class HandTimer(Action fire) : ITimer
    {
        public TimeSpan Due { get; set; }

        public void Fire() => fire();

        /// <summary>
        /// Records the new due time only; nothing is scheduled.
        /// </summary>
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            Due = dueTime;
            return true;
        }

        public void Dispose() { }

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
