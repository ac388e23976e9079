/*
 * Runs SqliteBoardStore on a real database file in a temporary folder, either opened directly or
 * behind a RunningService, and checks the entries served, the answers to uploads and the lines
 * logged. Several tests open the same file a second time, through another store, a bare connection
 * or BoardCommand, to play the other program. Where a FakeTimeProvider is passed, time moves only
 * when the test advances it, so polls, checkpoints and repeated log lines come at a chosen step.
 * FlushedAsync is awaited after such a step, before the test looks at the result. Entries and
 * Scores reduce what is served to "name|score" in board order, so the expected arrays check the
 * ranking too.
 */
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Brinzo.Services.Tests;

/// <summary>The SQLite file as the service shares it: with the board command and other services on it, removed
/// under the service, held open by a reader, and on a disk that filled up while the service was stopped.</summary>
public sealed class SqliteStoreTests : IDisposable
{
    private static readonly string Board = RunningService.A.PublicCode;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory has its
    /// own folder and log, and no line logged in one case can satisfy another.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly CapturedLog _log = new();

    /// <summary>
    /// Runs after the test method has ended and its own stores and connections are disposed, so the
    /// files are closed by the time the folder goes.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Only for stores the tests open themselves; a RunningService on the same folder keeps its
    /// data in leaderboard.db.
    /// </summary>
    private string DatabasePath => _folder.File("board.db");

    /// <summary>
    /// Without a clock the store gets one that stands still, so another store's writes can reach it
    /// only through a commit of its own, not through a timed poll. Stores opened in one test all
    /// log to the same text.
    /// </summary>
    private SqliteBoardStore Open(TimeProvider? clock = null) =>
        SqliteBoardStore.Open(DatabasePath, [Board], clock ?? new FakeTimeProvider(), _log.CreateLogger("store"));

    // The last change of the store before the other one writes: one that writes nothing to the file.
    [Theory]
    [InlineData("a lower score")]
    [InlineData("an upload of a banned name")]
    [InlineData("the removal of a name not on the board")]
    [InlineData("a ban of a name not on the board")]
    [InlineData("a ban lifted")]
    public async Task What_another_store_writes_to_the_file_reaches_this_one_after_a_change_that_wrote_nothing(string nothing)
    {
        await using var running = Open();
        // Zed is banned beforehand because two of the cases need a ban in place: the refused
        // upload and the lifted ban.
        await running.SetBannedAsync(Board, "Zed", banned: true);
        await running.SubmitAsync(Board, "Victim", 50);
        await running.SubmitAsync(Board, "Bob", 40);
        switch (nothing)
        {
            // 10 is below Bob's 40, so his entry stays as it is.
            case "a lower score": await running.SubmitAsync(Board, "Bob", 10); break;
            case "an upload of a banned name": Assert.Equal(UploadOutcome.Banned, await running.SubmitAsync(Board, "Zed", 10)); break;
            case "the removal of a name not on the board": Assert.False(await running.RemoveAsync(Board, "Nobody")); break;
            case "a ban of a name not on the board": await running.SetBannedAsync(Board, "Nobody", banned: true); break;
            // Serves "a ban lifted", the one row without a case of its own; a further row needs
            // its own case above.
            default: await running.SetBannedAsync(Board, "Zed", banned: false); break;
        }

        // The board command, say, while the service runs.
        await using (var other = Open())
        {
            // True shows that this store found Victim in the file, where the running one had put
            // it.
            Assert.True(await other.RemoveAsync(Board, "Victim"));
            await other.SetBannedAsync(Board, "Bob", banned: true);
            await other.SubmitAsync(Board, "Cy", 5);
        }
        // Its next commit reads first what the other wrote.
        await running.SubmitAsync(Board, "Di", 1);

        Assert.Equal(["Cy|5", "Di|1"], Entries(running));
        // 99 would top the board, so only the ban, which the other store wrote, can refuse it.
        Assert.Equal(UploadOutcome.Banned, await running.SubmitAsync(Board, "Bob", 99));
        // A third store knows nothing but the file, so the same list from it shows that the merged
        // state was stored and not just held in memory.
        await using var restarted = Open();
        Assert.Equal(["Cy|5", "Di|1"], Entries(restarted));
    }

    [Fact]
    public async Task An_entry_another_program_wrote_with_a_name_no_board_holds_is_left_out_with_a_line_and_the_rest_is_served()
    {
        // The block closes the store before the file is opened again below, so the second half is
        // a true restart.
        await using (var running = Open())
        {
            await running.SubmitAsync(Board, "Ann", 10);
            // With 30 points the overlong name would stand first if it were served, so the lists
            // below would show it at once. Bob, written the same way, must come through.
            WriteElsewhere(("Bob", 20), (new string('x', 5000), 30));
            // Its next commit reads first what the other wrote; the store goes on taking uploads.
            await running.SubmitAsync(Board, "Cy", 5);
            Assert.Equal(["Bob|20", "Ann|10", "Cy|5"], Entries(running));
        }
        Assert.Contains("1 entries of a board have names no board can hold (not well-formed or too long); they are not served", _log.Text);

        // And so at the next start, from the file.
        await using var restarted = Open();
        Assert.Equal(["Bob|20", "Ann|10", "Cy|5"], Entries(restarted));
        // The unusable row is still in the file, and must not stop later commits either.
        Assert.Equal(UploadOutcome.Taken, await restarted.SubmitAsync(Board, "Di", 1));
    }

    // Rows as a program other than the service might put them into the file, numbered after the highest there.
    private void WriteElsewhere(params (string Name, int Score)[] rows)
    {
        // Without pooling, disposing the connection really closes the file instead of keeping a
        // handle open for reuse.
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        foreach (var (name, score) in rows)
        {
            using var insert = connection.CreateCommand();
            // The number follows the highest of both tables. The coalesce calls are needed because
            // max over an empty table is NULL, and SQLite's two-argument max gives NULL if either
            // side is. With entries up to 4 and no removals the first row gets max(4, 0) + 1 = 5;
            // it is committed by itself, so the next row sees it and gets 6.
            insert.CommandText = """
                INSERT INTO entries (board, name, score, reached, seq)
                VALUES ($board, $name, $score, 0, (SELECT max(coalesce((SELECT max(seq) FROM entries), 0), coalesce((SELECT max(seq) FROM removals), 0))) + 1)
                """;
            insert.Parameters.AddWithValue("$board", Board);
            insert.Parameters.AddWithValue("$name", name);
            insert.Parameters.AddWithValue("$score", score);
            insert.ExecuteNonQuery();
        }
    }

    [Fact]
    public async Task The_board_command_removes_and_bans_on_the_running_service_which_shows_it_at_its_next_poll()
    {
        var clock = new FakeTimeProvider();
        await using var service = await RunningService.StartAsync(new SqliteStoreUnderTest(), _folder.Path, clock);
        await service.UploadOkAsync("Victim", 50);
        await service.UploadOkAsync("Cheat", 40);
        await service.UploadOkAsync("Ann", 30);
        // Taken, but not better: the entry stays as it was.
        await service.UploadOkAsync("Ann", 20);
        // The same file and board as the running service, given as command-line settings, so that
        // the command works on the data the service has open.
        var settings = new[]
        {
            "--Database", _folder.File("leaderboard.db"),
            "--Boards:0:PublicCode", RunningService.A.PublicCode, "--Boards:0:PrivateCode", RunningService.A.PrivateCode,
        };

        Assert.Equal(0, await BoardCommand.RunAsync(["remove", "Victim", .. settings], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, await BoardCommand.RunAsync(["ban", "Cheat", .. settings], TextWriter.Null, TextWriter.Null));
        var store = (SqliteBoardStore)service.Server.Services.GetRequiredService<IBoardStore>();
        // The clock has not moved yet, so even with all pending work done the old list must still
        // be served. This ties the change seen below to the poll.
        await store.FlushedAsync();
        Assert.Equal(["Victim|50", "Cheat|40", "Ann|30"], Scores(await service.ListAsync()));

        // One second makes the poll due; the flush then waits for what it started before the list
        // is read.
        clock.Advance(TimeSpan.FromSeconds(1));
        await store.FlushedAsync();

        Assert.Equal("Ann|30", string.Join('\n', Scores(await service.ListAsync())));
        Assert.Equal("", await service.RankAsync("Cheat"));
        // 60 is better than Cheat's former 40, so the refusal comes from the ban and not from the
        // score.
        Assert.Equal((400, "name is banned from this board\n"), await service.UploadAsync(RunningService.A, "Cheat", "60"));
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("replaced")]
    public async Task Once_the_file_is_gone_from_under_the_service_uploads_answer_503_and_the_log_says_so_once(string how)
    {
        await using var service = await RunningService.StartAsync(new SqliteStoreUnderTest(), _folder.Path, TimeProvider.System);
        await service.UploadOkAsync("Ann", 5);
        var path = _folder.File("leaderboard.db");
        // Moving a copy over the path leaves a file of the same name that is not the one the
        // service has open, so a check that the path exists would not notice.
        if (how == "replaced")
        {
            File.Copy(path, path + ".copy");
            File.Move(path + ".copy", path, overwrite: true);
        }
        else
        {
            // In WAL mode the database also has a log and a shared-memory file beside it.
            // File.Delete does nothing for one that is absent.
            foreach (var file in new[] { path, path + "-wal", path + "-shm" }) File.Delete(file);
        }

        // Two uploads are refused, so that the single log line expected below has a second chance
        // to be repeated.
        Assert.Equal((503, "the board cannot be written now\n"), await service.UploadAsync(RunningService.A, "Bob", "7"));
        Assert.Equal((503, "the board cannot be written now\n"), await service.UploadAsync(RunningService.A, "Cy", "8"));
        // What it held is still served; what it refused is not shown.
        Assert.Equal(["Ann|5"], Scores(await service.ListAsync()));
        Assert.Single(Lines(service.Log.Text), l => l.Contains("was removed or replaced while the service ran"));
    }

    [Fact]
    public async Task An_idle_store_notices_its_file_is_gone_at_its_next_poll()
    {
        var clock = new FakeTimeProvider();
        await using var store = Open(clock);
        await store.SubmitAsync(Board, "Ann", 5);
        File.Delete(DatabasePath);

        // Before the clock moves nothing may be noticed; otherwise the line found later would not
        // prove that the poll wrote it.
        await store.FlushedAsync();
        Assert.DoesNotContain("was removed or replaced", _log.Text);

        clock.Advance(TimeSpan.FromSeconds(1));
        await store.FlushedAsync();

        Assert.Contains($"The database file {DatabasePath} was removed or replaced while the service ran", _log.Text);
        await Assert.ThrowsAsync<BoardStoreException>(() => store.SubmitAsync(Board, "Bob", 7));
        // The refused upload above ran into the same missing file and must not have logged it a
        // second time.
        Assert.Single(Lines(_log.Text), l => l.Contains("was removed or replaced"));
    }

    [Fact]
    public async Task A_reader_holding_a_snapshot_is_warned_of_once_and_the_log_it_grew_is_cut_back_once_it_lets_go()
    {
        var clock = new FakeTimeProvider();
        await using var store = Open(clock);
        await store.SubmitAsync(Board, "First", 1);
        using var reader = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        reader.Open();
        using var snapshot = reader.BeginTransaction(deferred: true);
        // A deferred transaction takes its snapshot at its first read, not at BEGIN, so this query
        // is what pins the log. Without it the checkpoints could cut the log back and the reader
        // would hold up nothing.
        using (var read = reader.CreateCommand())
        {
            read.Transaction = snapshot;
            read.CommandText = "SELECT count(*) FROM entries";
            Assert.Equal(1L, read.ExecuteScalar());
        }

        // Commits of a few hundred names each, with the checkpoints running in between.
        var logPath = DatabasePath + "-wal";
        // Runs until the log is more than twice the size the checkpointer keeps. The bound of 1000
        // rounds ends the loop if the log never grows that far, and the length check below then
        // fails. A new FileInfo is made each time because an instance caches its length.
        for (var round = 0; round < 1000 && new FileInfo(logPath).Length <= 2 * WalCheckpointer.KeptLogBytes; round++)
        {
            // The round and index make each name new, so each upload adds a row. Starting all 200
            // before awaiting any lets the store commit them together.
            await Task.WhenAll(Enumerable.Range(0, 200).Select(i => store.SubmitAsync(Board, $"{round}-{i}-{new string('n', 100)}", i)));
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        // The first step reaches the warning; the second passes the same span again and must not
        // repeat it.
        clock.Advance(WalCheckpointer.HeldTooLong);
        clock.Advance(WalCheckpointer.HeldTooLong);

        Assert.Single(Lines(_log.Text), l => l.Contains("a reader of the database has held an old snapshot"));
        Assert.True(new FileInfo(logPath).Length > 2 * WalCheckpointer.KeptLogBytes);

        // Ending the read transaction releases the snapshot. Nothing is awaited after the next
        // advance, so the checkpoint has to be done when Advance returns.
        snapshot.Commit();
        clock.Advance(TimeSpan.FromSeconds(1));

        // Zero means that the log file was truncated; a log that is merely started over keeps its
        // size on disk.
        Assert.Equal(0, new FileInfo(logPath).Length);
        Assert.Contains("The reader let go", _log.Text);
        Assert.Single(Lines(_log.Text), l => l.Contains("a reader of the database has held an old snapshot"));
    }

    // A full disk fails every batch of uploads until it has room again: the log says so once a minute, with the count.
    [Fact]
    public async Task Commits_that_fail_are_logged_a_line_a_minute_with_their_count_and_no_stack_trace()
    {
        // The time of day matters: the first refusal falls at 15:09:26, which the summary line
        // below must quote.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 14, 15, 9, 26, TimeSpan.Zero));
        SqliteConnection? writer = null;
        // The page limit set below belongs to a connection and not to the file, so the test needs
        // the very connection the store writes with.
        await using var store = SqliteBoardStore.Open(DatabasePath, [Board], clock, _log.CreateLogger("store"), opened: c => writer = c);
        await store.SubmitAsync(Board, "Ann", 5);
        // From now on the file may not grow, as on a full disk (the store is idle: its connection is free).
        using (var limit = writer!.CreateCommand())
        {
            // SQLite does not set the limit below the present size of the database, so 1 means
            // that no further page may be added.
            limit.CommandText = "PRAGMA max_page_count = 1";
            limit.ExecuteNonQuery();
        }
        // Pages already in the file may have room left, so a few uploads can still succeed. Long
        // names use that up quickly, and the loop ends at the first refusal, which is also the
        // first one logged.
        var name = new string('n', 1000);
        var taken = 0;
        while (await Stored(store.SubmitAsync(Board, $"{taken}-{name}", 1))) Assert.True(++taken < 10, "the file still grows");

        // Awaited one at a time, so each upload fails in a commit of its own and the lines speak
        // of 1 change. With the refusal that ended the loop that makes 51 failures: the first has
        // its line, the other 50 wait for the summary.
        for (var i = 0; i < 50; i++) Assert.False(await Stored(store.SubmitAsync(Board, $"more-{i}-{name}", 1)));
        Assert.Single(Lines(_log.Text), l => l.Contains("Could not commit"));
        clock.Advance(RefusalLog.Interval);

        var lines = Lines(_log.Text).Where(l => l.Contains("Could not commit")).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Contains("Could not commit 1 changes; none of them was stored: SqliteException: SQLite Error 13: 'database or disk is full'", l));
        Assert.Contains("none of them was stored: SqliteException: SQLite Error 13: 'database or disk is full'. (the last of 50 of this kind since 15:09:26 UTC)", lines[1]);
        // Stack frames in a printed .NET exception begin with these characters.
        Assert.DoesNotContain("   at ", _log.Text);
    }

    /// <summary>
    /// Turns a refused commit into false. Any outcome that is returned, even a ban, counts as true,
    /// and an exception of another type still fails the test.
    /// </summary>
    private static async Task<bool> Stored(Task<UploadOutcome> upload)
    {
        try
        {
            await upload;
            return true;
        }
        catch (BoardStoreException)
        {
            return false;
        }
    }

    // A file from before entries recorded their proofs cannot be given their columns on a full disk: it reads as unproven.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_disk_that_filled_up_after_a_clean_stop_opens_the_board_for_reading_only(bool fileFromBeforeProofs)
    {
        // Declared first, so disposed last: the stores below must have closed their files before
        // the disk is unmounted, and the unmount must come before the folder is deleted.
        using var disk = SmallDisk.TryMount(_folder.File("disk"));
        Assert.SkipWhen(disk is null, "mounting a small tmpfs needs root");
        var path = Path.Combine(disk.Path, "board.db");
        if (fileFromBeforeProofs) OldBoardData.WriteSqlite(path, Board, new OldBoardData.Row("Ann", 5, 0, 1));
        else
            await using (var before = SqliteBoardStore.Open(path, [Board], new FakeTimeProvider(), NullLogger.Instance))
                await before.SubmitAsync(Board, "Ann", 5);
        // SQLite removes the log when the last connection closes cleanly. The next opening has to
        // create its side files anew, and the full disk has no room for them.
        Assert.False(File.Exists(path + "-wal"));
        disk.Fill();

        await using (var store = SqliteBoardStore.Open(path, [Board], new FakeTimeProvider(), _log.CreateLogger("store")))
        {
            Assert.Equal(["Ann|5"], Entries(store));
            var refused = await Assert.ThrowsAsync<BoardStoreException>(() => store.SubmitAsync(Board, "Bob", 7));
            Assert.Equal("the database is open for reading only", refused.Message);
            Assert.Contains("disk I/O error", _log.Text);
            Assert.Contains("it is open for reading only", _log.Text);
        }

        // With room again, it starts as before and takes uploads.
        disk.Empty();
        await using var later = SqliteBoardStore.Open(path, [Board], new FakeTimeProvider(), NullLogger.Instance);
        Assert.Equal(UploadOutcome.Taken, await later.SubmitAsync(Board, "Bob", 7));
        Assert.Equal(["Bob|7", "Ann|5"], Entries(later));
    }

    private static string[] Entries(SqliteBoardStore store) =>
        store.TopAsync(Board, 0, 100, CancellationToken.None).AsTask().Result.ToArray().Select(e => $"{e.Name}|{e.Score}").ToArray();

    /// <summary>
    /// Dropping empty pieces removes the one after the final line break, so an empty body gives no
    /// lines at all.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Keeps the first two fields: "Ann|30|0" becomes "Ann|30". A line without a '|' throws here,
    /// so a malformed body fails the test.
    /// </summary>
    private static string[] Scores(string body) => Lines(body).Select(l => string.Join('|', l.Split('|')[..2])).ToArray();

    /// <summary>A tmpfs of 1 MiB, so that a test can fill a disk for real; unmounted when disposed.</summary>
    private sealed class SmallDisk : IDisposable
    {
        private SmallDisk(string path) => Path = path;

        public string Path { get; }

        private string Filler => System.IO.Path.Combine(Path, "filler");

        public static SmallDisk? TryMount(string path)
        {
            // Null stands for "cannot be done here", which the caller turns into a skipped test. A
            // mount call that fails below, as it may for root in a container, ends the same way.
            if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
            Directory.CreateDirectory(path);
            return Mount("tmpfs", path, "tmpfs", 0, "size=1m") == 0 ? new SmallDisk(path) : null;
        }

        public void Fill()
        {
            // Unbuffered, so that the disk is full when this returns; the last few bytes one at a time.
            using var filler = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            // Each write loop ends only by the exception for a full disk. Whole blocks go first
            // for speed, then single bytes take up what a block no longer fits into.
            foreach (var size in new[] { 4096, 1 })
            {
                var block = new byte[size];
                try
                {
                    while (true) filler.Write(block);
                }
                catch (IOException)
                {
                }
            }
        }

        /// <summary>
        /// Gives the space back at once, because Fill has closed its stream by the time it returns.
        /// </summary>
        public void Empty() => File.Delete(Filler);

        // Lazily, should a file of it still be open.
        public void Dispose()
        {
            // A plain unmount fails while the file system is busy, and only then is it detached.
            // The second result is dropped so that cleaning up does not throw over the test's own
            // failure.
            if (Unmount(Path, 0) != 0) _ = Unmount(Path, MountDetach);
        }

        // The system calls themselves, as mount(8) and umount(8) make them: no program is started for them.
        private const int MountDetach = 2;

#pragma warning disable CA2101 // the strings are marshalled as UTF-8, as Linux takes them, and say so on each parameter
        /// <summary>
        /// Returns 0 on success and -1 on failure, which is what the callers compare with.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mount", SetLastError = true)]
        private static extern int Mount([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string source,
            [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string target,
            [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string type, ulong flags,
            [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string data);

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "umount2", SetLastError = true)]
        private static extern int Unmount([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string target, int flags);
#pragma warning restore CA2101
    }
}
