/*
 * Runs one or two service instances against a PostgreSQL database of the test's own and checks
 * that they agree with each other and with the tables. Tests go around the service where they need
 * to: they write rows directly, hold row locks, end connections or shut the database to newcomers.
 * Changes reach another instance with a delay, so answers are polled through UntilAsync, while
 * UntilWaitingOrDoneAsync watches PostgreSQL's own lock waits to put competing writes in a known
 * order. Instances go through StartAsync, which lists them for DisposeAsync to stop.
 */
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Brinzo.Services.Tests;

/// <summary>Several service instances on one PostgreSQL database: one board, and what an instance does when it loses the database.</summary>
public sealed class PostgresClusterTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly List<RunningService> _instances = [];
    private string _database = "";

    public ValueTask InitializeAsync()
    {
        // Comes first, so that a skipped test leaves _database empty and the clean-up does not
        // look for a server.
        PostgresCluster.SkipWhenAbsent();
        _database = PostgresCluster.DatabaseFor(_folder.Path);
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        // The instances stop before the folder they were given is deleted. Connections are allowed
        // again in between, because a test that fails while the database is cut off would leave it
        // closed.
        foreach (var instance in _instances) await instance.DisposeAsync();
        await AllowConnectionsAsync(true);
        _folder.Dispose();
    }

    private async Task<RunningService> StartAsync()
    {
        var instance = await RunningService.StartAsync(new FixedDatabase(_database), _folder.Path, TimeProvider.System);
        _instances.Add(instance);
        return instance;
    }

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    // Keeps the instances off the database, as if its server were gone, by refusing new connections and ending theirs.
    private async Task AllowConnectionsAsync(bool allow)
    {
        // No database was named, as after a skip, so there is nothing to open or shut.
        if (_database.Length == 0) return;
        var name = new NpgsqlConnectionStringBuilder(_database).Database!;
        // Uses the admin connection string, not the test's own, as the test's database may be
        // refusing connections at this point.
        await using var admin = new NpgsqlConnection(PostgresCluster.AdminConnectionString);
        await admin.OpenAsync(Ct);
        // ALTER DATABASE takes no parameters, so the name goes into the text unquoted and must be
        // a plain identifier. New connections are refused before the present ones are ended; the
        // other way round, an instance could reconnect in between.
        await using (var alter = new NpgsqlCommand($"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS {(allow ? "true" : "false")}", admin))
            await alter.ExecuteNonQueryAsync(Ct);
        // Opening up needs no more than the setting: the instances reconnect by themselves.
        if (allow) return;
        await using var end = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = $1 AND pid <> pg_backend_pid()", admin)
        {
            Parameters = { new() { Value = name } },
        };
        await end.ExecuteNonQueryAsync(Ct);
    }

    // The last answer: the one that was awaited, or the one at the end of the patience.
    private static async Task<(int Status, string Body)> UntilAsync(Func<Task<(int Status, string Body)>> ask, Func<(int Status, string Body), bool> done)
    {
        // Each try overwrites this, so the caller's own assertion shows the real last answer when
        // the wait was in vain. It stays at status 0 if no request was answered.
        var answer = (Status: 0, Body: "");
        await Eventually.TrueAsync(async () => done(answer = await ask()), TimeSpan.FromSeconds(15));
        return answer;
    }

    [Fact]
    public async Task An_upload_through_one_instance_shows_in_a_list_read_through_another()
    {
        var one = await StartAsync();
        var two = await StartAsync();

        await one.UploadOkAsync("Ann", 10);
        await two.UploadOkAsync("Bo", 20);
        await one.UploadOkAsync("Ann", 30);

        // The second instance learns of the first one's uploads with a delay, so this waits for
        // Ann's later score, 30, and not just for her name.
        var seen = await UntilAsync(() => two.GetAsync($"{RunningService.A.PublicCode}/pipe/0/25"), a => a.Body.StartsWith("Ann|30|", StringComparison.Ordinal));
        Assert.StartsWith("Ann|30|", seen.Body);
        Assert.Contains("Bo|20|", seen.Body);
        Assert.StartsWith("Ann|30|", await one.ListAsync());
        // The last field is the rank counted from zero, so the leader's line ends in 0.
        Assert.EndsWith("|0", (await two.RankAsync("Ann")).TrimEnd('\n'));
    }

    [Fact]
    public async Task An_instance_that_loses_its_database_answers_503_and_serves_the_whole_board_once_it_is_back()
    {
        var instance = await StartAsync();
        await instance.UploadOkAsync("Ann", 10);
        // A write this instance hears nothing of (straight into the table, with no notice): only a reload brings it.
        await using (var direct = new NpgsqlConnection(_database))
        {
            await direct.OpenAsync(Ct);
            await using var write = new NpgsqlCommand(
                "INSERT INTO brinzo_entries (board, name, score, reached, seq) VALUES ($1, 'Cy', 40, 0, nextval('brinzo_entry_seq'))", direct)
            {
                Parameters = { new() { Value = RunningService.A.PublicCode } },
            };
            await write.ExecuteNonQueryAsync(Ct);
        }

        // Proves that the row has not reached the instance yet, so that its showing up later can
        // only come from a reload.
        Assert.DoesNotContain("Cy|", await instance.ListAsync());

        await AllowConnectionsAsync(false);
        // The loss takes a moment to be noticed, so the list is polled until it fails; after that
        // the upload and the rank are each asked once.
        var list = await UntilAsync(() => instance.GetAsync($"{RunningService.A.PublicCode}/pipe/0/25"), a => a.Status == 503);
        var upload = await instance.UploadAsync(RunningService.A, "Bo", "5");
        var rank = await instance.GetAsync($"{RunningService.A.PublicCode}/pipe-get/Ann");

        Assert.Equal(503, list.Status);
        Assert.Equal("the board's database is out of reach; the service is reconnecting\n", list.Body);
        Assert.Equal(503, upload.Status);
        Assert.Equal(503, rank.Status);
        Assert.Contains("The board's database is out of reach", instance.Log.Text);

        await AllowConnectionsAsync(true);

        var back = await UntilAsync(() => instance.GetAsync($"{RunningService.A.PublicCode}/pipe/0/25"), a => a.Status == 200);
        Assert.Equal(200, back.Status);
        // Cy's 40 above Ann's 10 shows that the board was read again from the table and not merely
        // kept in memory through the cut.
        Assert.StartsWith("Cy|40|", back.Body);
        Assert.Contains("Ann|10|", back.Body);
        Assert.Equal((200, "OK"), await instance.UploadAsync(RunningService.A, "Bo", "5"));
        Assert.Contains("The board's database is back", instance.Log.Text);
    }

    [Fact]
    public async Task An_upload_heard_through_the_database_records_how_long_it_took_to_reach_the_other_instance()
    {
        // Measurements arrive on whatever threads record them, hence a concurrent queue.
        var lags = new System.Collections.Concurrent.ConcurrentQueue<double>();
        using var listener = new System.Diagnostics.Metrics.MeterListener();
        // Set before Start, which at once reports the instruments that already exist; only the lag
        // instrument is switched on.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == "Brinzo.Board" && instrument.Name == "brinzo.postgres.notification.lag") l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<double>((_, value, _, _) => lags.Enqueue(value));
        listener.Start();
        var one = await StartAsync();
        var two = await StartAsync();

        await one.UploadOkAsync("Lag", 12);
        // Gives the notification time to arrive at the second instance before the lags are looked
        // at.
        await UntilAsync(() => two.GetAsync($"{RunningService.A.PublicCode}/pipe/0/25"), a => a.Body.StartsWith("Lag|12|", StringComparison.Ordinal));

        // The listener hears every test's instances, some on clocks the tests move by hours: this one's lag is among them.
        Assert.Contains(lags, lag => lag is >= 0 and <= 60);
    }

    [Fact]
    public async Task Ready_answers_503_with_the_check_and_its_reason_while_the_database_is_cut_off_and_200_once_the_board_has_reloaded()
    {
        var instance = await StartAsync();
        Task<(int Status, string Body)> Health(string kind) => RawHttp.GetAsync(instance.Server.BaseAddress, "/healthz/" + kind);
        Assert.Equal((200, "Healthy\n"), await Health("ready"));

        await AllowConnectionsAsync(false);
        var cut = await UntilAsync(() => Health("ready"), a => a.Status == 503);

        Assert.Equal(503, cut.Status);
        Assert.StartsWith("Unhealthy\nboard-store: the board's database ", cut.Body);
        // Looks both for the password's value and for the key word in any case, so a connection
        // string that leaked whole would be caught too.
        var secret = new NpgsqlConnectionStringBuilder(_database);
        Assert.DoesNotContain(secret.Password!, cut.Body);
        Assert.DoesNotContain("Password", cut.Body, StringComparison.OrdinalIgnoreCase);
        // Only readiness follows the database; the process itself still runs, so live stays at 200
        // during the cut.
        Assert.Equal((200, "Healthy\n"), await Health("live"));

        await AllowConnectionsAsync(true);
        var back = await UntilAsync(() => Health("ready"), a => a.Status == 200);
        Assert.Equal((200, "Healthy\n"), back);
        Assert.Equal(200, (await instance.GetAsync($"{RunningService.A.PublicCode}/pipe/0/25")).Status);
    }

    // The second instance's listening connection is ended (as by a network fault) and it reloads while the first
    // takes an upload and a removal, both committed once the reload's query has begun to answer. The board it then
    // serves must hold what the table holds: the upload, and not the removed entry, and the same top as the first's.
    [Fact]
    public async Task An_instance_that_reloads_while_another_writes_serves_what_was_committed_meanwhile()
    {
        var one = await StartAsync();
        var two = await StartAsync();
        await one.UploadOkAsync("Gone", 70);
        await one.UploadOkAsync("Kept", 60);
        // Rows below every score, straight into the table: tens of megabytes for the reload to read, so that its
        // query is still sending them when the writes commit.
        await using (var direct = new NpgsqlConnection(_database))
        {
            await direct.OpenAsync(Ct);
            await using var fill = new NpgsqlCommand("""
                INSERT INTO brinzo_entries (board, name, score, reached, seq)
                SELECT $1, lpad(g::text, 120, 'x'), 0, 0, nextval('brinzo_entry_seq') FROM generate_series(1, 200000) g
                """, direct) { Parameters = { new() { Value = RunningService.A.PublicCode } } };
            await fill.ExecuteNonQueryAsync(Ct);
        }
        var reloading = Store(two);
        // Continuations run asynchronously so that the waiting test does not resume inside
        // SetResult, in the middle of the reload's hook.
        var written = new TaskCompletionSource<(int Status, bool Removed)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Set before the connection is ended, so that the reload which follows finds the hook in
        // place.
        reloading.WhileLoading = async board =>
        {
            // Acts for the one board and only once: a further load after the result is set would
            // make SetResult throw.
            if (board != RunningService.A.PublicCode || written.Task.IsCompleted) return;
            var (status, _) = await one.UploadAsync(RunningService.A, "Late", "50");
            written.SetResult((status, await Store(one).RemoveAsync(RunningService.A.PublicCode, "Gone")));
        };

        // Ends the listening session alone. The database stays open, so the second instance can
        // reconnect and reload at once.
        await EndConnectionAsync(reloading.ListenerProcessId);

        // The time limit makes the test fail instead of hanging when no reload runs the hook.
        Assert.Equal((200, true), await written.Task.WaitAsync(TimeSpan.FromSeconds(30), Ct));
        var rank = await UntilAsync(() => two.GetAsync($"{RunningService.A.PublicCode}/pipe-get/Late"), a => a.Status == 200);
        Assert.StartsWith("Late|50|", rank.Body);
        Assert.Equal("", await two.RankAsync("Gone"));
        var top = await one.ListAsync();
        // The first instance got no notice of the filler rows, so its whole list is these two. The
        // second read them all in its reload, which is why only its top 2 are compared below.
        Assert.Equal(["Kept", "Late"], top.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')[0]));
        Assert.Equal(top, await two.ListAsync(count: 2));
    }

    private static async Task EndConnectionAsync(int processId)
    {
        await using var admin = new NpgsqlConnection(PostgresCluster.AdminConnectionString);
        await admin.OpenAsync(Ct);
        await using var end = new NpgsqlCommand("SELECT pg_terminate_backend($1)", admin) { Parameters = { new() { Value = processId } } };
        // pg_terminate_backend answers true when the signal was sent, so a stale process id fails
        // the test here.
        Assert.Equal(true, await end.ExecuteScalarAsync(Ct));
    }

    // The ban's transaction is held open, its changes made, while the name uploads through the other instance: the
    // upload must wait for the ban and be refused, whether the name had an entry for the ban to delete or not.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_ban_while_the_name_uploads_through_another_instance_keeps_it_off_the_board(bool hadEntry)
    {
        var one = await StartAsync();
        var two = await StartAsync();
        if (hadEntry) await two.UploadOkAsync("Victim", 10);
        // An entry the ban does not touch, so that the lists at the end have a first line to be
        // checked by.
        await two.UploadOkAsync("Other", 5);
        var store = Store(one);
        Task<(int Status, string Body)>? upload = null;
        store.BeforeModerationCommits = async () =>
        {
            // Started here but awaited only after the ban: the upload waits for the ban's
            // transaction, and that waits for this hook, so awaiting it here would never end.
            upload = two.UploadAsync(RunningService.A, "Victim", "99");
            await UntilWaitingOrDoneAsync(1, upload);
        };

        await store.SetBannedAsync(RunningService.A.PublicCode, "Victim", banned: true);
        store.BeforeModerationCommits = null;

        Assert.Equal((400, "name is banned from this board\n"), await upload!);
        // The tables are checked first and then what each instance serves, since an instance could
        // be wrong while the database is right.
        Assert.Equal(["Victim"], await NamesAsync("SELECT name FROM brinzo_bans"));
        Assert.Equal(["Other"], await NamesAsync("SELECT name FROM brinzo_entries"));
        foreach (var instance in new[] { one, two })
            Assert.StartsWith("Other|5|", (await UntilAsync(() => instance.GetAsync($"{RunningService.A.PublicCode}/pipe/0/25"),
                a => !a.Body.Contains("Victim|"))).Body);
    }

    // A removal and an upload of the same name that both wait for the entry's row (held here): the removal gets it
    // first and the upload writes after it. Every instance must then serve what the table holds, the new entry.
    [Fact]
    public async Task An_upload_that_commits_after_a_removal_of_its_name_shows_on_every_instance()
    {
        var one = await StartAsync();
        var two = await StartAsync();
        await two.UploadOkAsync("Victim", 10);
        // A third session, outside both instances, that locks Victim's row and so holds back the
        // removal and the upload until it commits.
        await using var holder = new NpgsqlConnection(_database);
        await holder.OpenAsync(Ct);
        await using var hold = await holder.BeginTransactionAsync(Ct);
        await using (var lockRow = new NpgsqlCommand("SELECT 1 FROM brinzo_entries WHERE name = 'Victim' FOR UPDATE", holder, hold))
            await lockRow.ExecuteNonQueryAsync(Ct);

        var removal = Store(one).RemoveAsync(RunningService.A.PublicCode, "Victim");
        // The removal must be seen waiting before the upload starts, and then both, hence 1 and
        // then 2 sessions. Without these waits the upload could get the row first and the removal
        // would delete the new entry.
        await UntilWaitingOrDoneAsync(1, removal);
        var upload = two.UploadAsync(RunningService.A, "Victim", "99");
        await UntilWaitingOrDoneAsync(2, upload);
        // Lets go of the row, and the queued removal and upload go on in turn.
        await hold.CommitAsync(Ct);

        Assert.True(await removal);
        Assert.Equal((200, "OK"), await upload);
        Assert.Equal(["Victim"], await NamesAsync("SELECT name FROM brinzo_entries"));
        foreach (var instance in new[] { one, two })
            Assert.StartsWith("Victim|99|", (await UntilAsync(() => instance.GetAsync($"{RunningService.A.PublicCode}/pipe/0/25"),
                a => a.Body.StartsWith("Victim|99|", StringComparison.Ordinal))).Body);
    }

    /// <summary>
    /// The cast holds because FixedDatabase picks PostgreSQL storage for each instance started
    /// here. Tests need the concrete type for its hooks and its listener's process id.
    /// </summary>
    private static PostgresBoardStore Store(RunningService instance) =>
        (PostgresBoardStore)instance.Server.Services.GetRequiredService<IBoardStore>();

    // Until that many sessions on the test's database wait for a lock, or the task is done without waiting.
    private async Task UntilWaitingOrDoneAsync(int sessions, Task task)
    {
        // Connects to the test's own database because the query counts sessions of
        // current_database(). This session waits for no lock and so does not count itself.
        await using var admin = new NpgsqlConnection(_database);
        await admin.OpenAsync(Ct);
        await using var waiting = new NpgsqlCommand(
            "SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock'", admin);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        // PostgreSQL's count is a bigint and comes boxed as a long, so a cast to int would throw.
        // A task that failed also counts as done; its error surfaces where the caller awaits it.
        while (!task.IsCompleted && (long)(await waiting.ExecuteScalarAsync(Ct))! < sessions)
        {
            Assert.True(DateTime.UtcNow < deadline, "neither waiting nor done");
            await Task.Delay(5, Ct);
        }
    }

    /// <summary>
    /// Takes a query that returns a name column and has no ORDER BY of its own. The order added
    /// here lets the result be compared as a list.
    /// </summary>
    private async Task<string[]> NamesAsync(string select)
    {
        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync(Ct);
        await using var command = new NpgsqlCommand(select + " ORDER BY name", connection);
        await using var reader = await command.ExecuteReaderAsync(Ct);
        var names = new List<string>();
        while (await reader.ReadAsync(Ct)) names.Add(reader.GetString(0));
        return names.ToArray();
    }

    [Fact]
    public async Task A_database_out_of_reach_at_start_stops_the_start_with_no_password_in_the_message()
    {
        // Changes only where and how to connect. The password is a known word to search for, and
        // the timeout of 2 seconds keeps the failed start short.
        var unreachable = new NpgsqlConnectionStringBuilder(_database) { Host = "127.0.0.1", Port = 1, Password = "not-a-real-password", Timeout = 2 };

        var error = await Assert.ThrowsAnyAsync<Exception>(() =>
            RunningService.StartAsync(new FixedDatabase(unreachable.ConnectionString), _folder.Path, TimeProvider.System));

        // ToString covers the inner exceptions and the stack as well as the outer message.
        Assert.DoesNotContain("not-a-real-password", error.ToString());
    }

    private sealed class FixedDatabase(string connectionString) : IStoreUnderTest
    {
        /// <summary>
        /// Copies the options with only the storage changed. The folder is not used, since the
        /// entries live in the database.
        /// </summary>
        public LeaderboardServerOptions Use(LeaderboardServerOptions options, string folder) =>
            options with { Storage = BoardStorage.Postgres, PostgresConnectionString = connectionString };

        public Task<long> RowsAsync(string folder, string table) => PostgresRows.CountAsync(connectionString, table);
    }
}
