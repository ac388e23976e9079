/*
 * Writes a board in the older layout, then opens it with the current service twice: first to see
 * the old entries unchanged and to add a proven and a plain one, then to see that all of it was
 * stored. SQLite and PostgreSQL differ only in how the old data is written; KeepsItsEntriesAsync
 * does the rest for both.
 */
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using static Brinzo.Services.Tests.Support.OldBoardData;

namespace Brinzo.Services.Tests.Proofs;

/// <summary>Board data kept before entries recorded their proofs, opened by this version: every entry kept, unproven.</summary>
public sealed class OldBoardDataTests : IDisposable
{
    private static readonly DateTimeOffset Then = new(2025, 1, 2, 3, 4, 5, TimeSpan.Zero);
    private static readonly Row[] Rows = [new("Ann", 30, Then.ToUnixTimeMilliseconds(), 1), new("Bo", 20, Then.AddDays(1).ToUnixTimeMilliseconds(), 2)];

    private readonly TempFolder _folder = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 14, 15, 9, 26, TimeSpan.Zero));

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_board_file_from_before_proofs_keeps_every_entry_unproven_and_takes_proofs_from_then_on()
    {
        WriteSqlite(_folder.File("leaderboard.db"), RunningService.A.PublicCode, Rows);
        await KeepsItsEntriesAsync(new SqliteStoreUnderTest());
    }

    [Fact]
    public async Task A_postgres_database_from_before_proofs_keeps_every_entry_unproven_and_takes_proofs_from_then_on()
    {
        // Skips before anything is written, as the next line already needs the server.
        PostgresCluster.SkipWhenAbsent();
        await WritePostgresAsync(PostgresCluster.DatabaseFor(_folder.Path), RunningService.A.PublicCode, Rows);
        await KeepsItsEntriesAsync(new PostgresStoreUnderTest());
    }

    private async Task KeepsItsEntriesAsync(IStoreUnderTest kind)
    {
        var board = RunningService.A.PublicCode;
        // The block ends the first service before the second starts, so the later list comes from
        // storage and not from memory.
        await using (var service = await RunningService.StartAsync(kind, _folder.Path, _clock))
        {
            // The empty fourth field marks an entry as unproven; the last is the rank from zero.
            Assert.Equal("Ann|30|0||2025-01-02T03:04:05Z|0\nBo|20|0||2025-01-03T03:04:05Z|1\n", await service.ListAsync());
            var store = service.Server.Services.GetRequiredService<IBoardStore>();
            var entries = (await store.TopAsync(board, 0, 10, CancellationToken.None)).ToArray();
            Assert.All(entries, e => Assert.Equal((false, 0), (e.Proven, e.Continues)));

            // Bo's score stays at 20, yet the upload is taken because it brings a proof. The
            // entry's time then moves from 2025 to the clock's, as the second list shows.
            Assert.Equal(UploadOutcome.Taken, await store.SubmitAsync(board, "Bo", 20, new ProvenRun(2, [1, 2])));
            await service.UploadOkAsync("Cy", 5);
        }

        await using var again = await RunningService.StartAsync(kind, _folder.Path, _clock);
        Assert.Equal($"Ann|30|0||2025-01-02T03:04:05Z|0\nBo|20|0|proven|{_clock.Iso}|1\nCy|5|0||{_clock.Iso}|2\n", await again.ListAsync());
        // The list does not show the number of continues, so the 2 given with the proof is read
        // from the store.
        var bo = await again.Server.Services.GetRequiredService<IBoardStore>().GetAsync(board, "Bo", CancellationToken.None);
        Assert.Equal(2, bo!.Value.Entry.Continues);
    }
}
