using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Brinzo.Services.Leaderboard;
using Npgsql;

namespace Brinzo.Bench;

/// <summary>
/// The PostgreSQL rounds of leaderboard-faults, instances of the service as programs of their own on one database.
/// Bans: a name banned with the board command while it uploads through two instances, round after round; the ban
/// must stick (off the table and both boards, every upload sent after the command answered refused). Reloads: over a
/// board of many rows, one instance has its connections ended three times, and a new one is started, while the first
/// takes uploads; every upload the first answered must then be on every instance's board, at the same rank.
/// </summary>
internal static class LeaderboardPostgresFaults
{
    private const int BanConnections = 8;
    // Uploads each of the banned name's uploaders sends once the command has answered.
    private const int UploadsAfterBan = 20;
    private const int Connections = 64;
    // Lines of one list: the service's longest page.
    private const int Page = 1000;
    private const int Reloads = 3;

    /// <param name="Summary">The round's summary line.</param>
    /// <param name="Lost">What the round lost: bans that did not stick and uploads taken after a ban; answered uploads missing from a board.</param>
    /// <param name="Apart">Lines of a board that differ between instances.</param>
    public sealed record Outcome(string Summary, int Lost, int Apart = 0);

    public static async Task<Outcome> BanWhileUploadingAsync(BenchPostgres database, int rounds)
    {
        var codes = BoardCodes.Generate();
        var settings = Settings(database, "brinzo-bench-ban");
        using var one = await ServiceProcess.StartAsync(codes, settings);
        using var two = await ServiceProcess.StartAsync(codes, settings);
        IPEndPoint[] both = [one.EndPoint, two.EndPoint];
        int stuck = 0, takenAfterBan = 0, uploads = 0, taken = 0;
        var commandTime = new List<double>();

        for (var round = 0; round < rounds; round++)
        {
            var name = $"victim{round}";
            var banned = 0;
            var answered = 0;
            var sentAfterBan = new bool[BanConnections];
            var afterBan = new int[BanConnections];
            var load = LeaderboardLoad.RunAsync(both, BanConnections, TimeSpan.FromSeconds(60), long.MaxValue,
                (c, i) =>
                {
                    sentAfterBan[c] = Volatile.Read(ref banned) == 1;
                    if (sentAfterBan[c] && ++afterBan[c] > UploadsAfterBan) return null;
                    return LeaderboardLoad.Request(both[c % both.Length], $"/lb/{codes.PrivateCode}/add/{name}/{round * 10_000_000 + i * BanConnections + c}");
                },
                (c, _, status, _) =>
                {
                    Interlocked.Increment(ref answered);
                    if (status == 200)
                    {
                        Interlocked.Increment(ref taken);
                        if (sentAfterBan[c]) Interlocked.Increment(ref takenAfterBan);
                    }
                    return status is 200 or 400;
                });

            while (Volatile.Read(ref answered) < 50 && !load.IsCompleted) await Task.Delay(1);
            var clock = Stopwatch.StartNew();
            var (exit, output) = await ServiceProcess.RunOnceAsync(codes, settings, "board", "ban", name);
            commandTime.Add(clock.Elapsed.TotalSeconds);
            Volatile.Write(ref banned, 1);
            var result = await load;
            uploads += (int)result.Answered;
            if (exit != 0 || !output.Contains("its entry is off the board", StringComparison.Ordinal))
                throw new InvalidOperationException($"board ban answered {exit}: {output.Trim()}");

            var (inEntries, inBans) = await StoredAsync(database, codes.PublicCode, name);
            var onBoards = 0;
            foreach (var instance in new[] { one, two })
                if (await StillRankedAsync(instance, codes, name)) onBoards++;
            if (inEntries || !inBans || onBoards > 0)
            {
                stuck++;
                Console.WriteLine($"ban round {round + 1}: {name} is {(inEntries ? "still in the entries" : "not in the entries")}, "
                    + $"{(inBans ? "in the bans" : "not in the bans")}, on {onBoards} of 2 boards");
            }
        }

        var lost = stuck + takenAfterBan;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bans: {rounds} rounds, {uploads:N0} uploads of the banned names through 2 instances ({taken:N0} taken), the command taking {commandTime.Order().ElementAt(commandTime.Count / 2):F1} s (median)"));
        return new Outcome($"round pg-ban rounds={rounds} uploads={uploads} stuck={stuck} taken-after-ban={takenAfterBan} lost={lost}", lost);
    }

    public static async Task<Outcome> ReloadWhileUploadingAsync(BenchPostgres database, int rows)
    {
        var codes = BoardCodes.Generate();
        var clock = Stopwatch.StartNew();
        // The schema comes from an instance's start; the rows go straight into the table, as a large board's would be there.
        using (await ServiceProcess.StartAsync(codes, Settings(database, "brinzo-bench-schema")))
        {
        }
        await using (var connection = new NpgsqlConnection(database.ConnectionString))
        {
            await connection.OpenAsync();
            await using var fill = new NpgsqlCommand("""
                INSERT INTO brinzo_entries (board, name, score, reached, seq)
                SELECT $1, 'z' || g, (g::bigint * 7919 % 100000)::integer, 0, nextval('brinzo_entry_seq') FROM generate_series(1, $2) g
                """, connection) { CommandTimeout = 600, Parameters = { new() { Value = codes.PublicCode }, new() { Value = rows } } };
            await fill.ExecuteNonQueryAsync();
        }
        Console.WriteLine($"reloads: {rows:N0} rows written in {clock.Elapsed.TotalSeconds:F1} s");

        using var one = await ServiceProcess.StartAsync(codes, Settings(database, "brinzo-bench-one"));
        using var two = await ServiceProcess.StartAsync(codes, Settings(database, "brinzo-bench-two"));
        ServiceProcess? three = null;
        try
        {
            var acked = new AckedUploads();
            using var stop = new CancellationTokenSource();
            var load = LeaderboardLoad.RunAsync(one.EndPoint, Connections, TimeSpan.FromSeconds(300), long.MaxValue,
                (c, i) => LeaderboardLoad.Request(one.EndPoint, $"/lb/{codes.PrivateCode}/add/r{c}-{i}/{Score(c, i)}"),
                (c, i, status, body) =>
                {
                    if (status != 200 || !body.SequenceEqual("OK"u8)) return false;
                    acked.Add($"r{c}-{i}", Score(c, i));
                    return true;
                }, stop: stop.Token);
            clock.Restart();
            for (var reload = 1; reload <= Reloads; reload++)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(700));
                var at = clock.Elapsed;
                var ended = await EndConnectionsAsync(database, "brinzo-bench-two");
                var away = await UntilReloadedAsync(two, codes);
                Console.WriteLine($"reload {reload}: {ended} connections of the second instance ended at {at.TotalSeconds:F1} s; it answered 503 for {away.TotalSeconds:F1} s");
            }
            var started = clock.Elapsed;
            three = await ServiceProcess.StartAsync(codes, Settings(database, "brinzo-bench-three"));
            Console.WriteLine($"reloads: a third instance started at {started.TotalSeconds:F1} s, serving after {(clock.Elapsed - started).TotalSeconds:F1} s");
            await Task.Delay(TimeSpan.FromMilliseconds(700));
            await stop.CancelAsync();
            var result = await load;
            Console.WriteLine($"reloads: {result.Answered:N0} uploads through the first instance, {result.Errors} not OK ({result.PerSecond:N0}/s)");

            // A last upload through the first, seen by the others: notices come in order, so every earlier one is in.
            var (status, _) = await LeaderboardLoad.GetOnceAsync(one.EndPoint, $"/lb/{codes.PrivateCode}/add/last/1");
            if (status != 200) throw new InvalidOperationException($"the last upload answered {status}");
            foreach (var other in new[] { two, three })
                for (var wait = Stopwatch.StartNew(); !await IsRankedAsync(other, codes, "last") && wait.Elapsed < TimeSpan.FromSeconds(10);)
                    await Task.Delay(10);

            // The three boards a page at a time, side by side: each answered upload must be on each, and each line
            // (name, score, time, rank) the same on all.
            ServiceProcess[] instances = [one, two, three];
            var readers = instances.Select(_ => new LeaderboardLoad.HttpConnection()).ToArray();
            var held = new int[instances.Length];
            var linesApart = 0;
            try
            {
                for (var k = 0; k < instances.Length; k++) await readers[k].OpenAsync(instances[k].EndPoint, CancellationToken.None);
                for (var start = 0; ; start += Page)
                {
                    var pages = new string[instances.Length][];
                    for (var k = 0; k < instances.Length; k++)
                    {
                        var answer = await readers[k].GetAsync(
                            LeaderboardLoad.Request(instances[k].EndPoint, $"/lb/{codes.PublicCode}/pipe/{start}/{Page}"), CancellationToken.None);
                        if (answer != 200) throw new InvalidOperationException($"a list answered {answer}");
                        pages[k] = Encoding.UTF8.GetString(readers[k].Body.Span).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                        foreach (var line in pages[k])
                        {
                            var fields = line.Split('|');
                            if (acked.Holds(fields[0], int.Parse(fields[1], CultureInfo.InvariantCulture))) held[k]++;
                        }
                    }
                    for (var k = 1; k < instances.Length; k++)
                        linesApart += Math.Abs(pages[k].Length - pages[0].Length) + pages[0].Zip(pages[k]).Count(p => p.First != p.Second);
                    if (pages.All(p => p.Length < Page)) break;
                }
            }
            finally
            {
                foreach (var reader in readers) reader.Dispose();
            }
            var missing = 0;
            for (var k = 0; k < instances.Length; k++)
            {
                missing += acked.Count - held[k];
                Console.WriteLine($"reloads: instance {k + 1}: {acked.Count - held[k]:N0} of {acked.Count:N0} answered uploads missing");
            }
            Console.WriteLine($"reloads: {linesApart:N0} lines of the second and third instances' boards differ from the first's");
            return new Outcome($"round pg-reload rows={rows} reloads={Reloads} new-instances=1 acknowledged={acked.Count} lines-apart={linesApart} lost={missing}",
                missing, linesApart);
        }
        finally
        {
            three?.Dispose();
        }
    }

    // A name of its own for each upload, so that one lost shows (a later score of the same name would hide it), and
    // scores spread among the rows already there.
    private static int Score(int connection, long i) => (int)((i * 64 + connection) * 7919 % 100_000);

    // The instances are told apart in the server's list of sessions by the application name.
    private static Dictionary<string, string> Settings(BenchPostgres database, string application) => new()
    {
        ["Storage"] = "Postgres",
        ["ConnectionStrings:Postgres"] = new NpgsqlConnectionStringBuilder(database.ConnectionString) { ApplicationName = application }.ConnectionString,
    };

    private static async Task<(bool InEntries, bool InBans)> StoredAsync(BenchPostgres database, string board, string name)
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var select = new NpgsqlCommand("""
            SELECT EXISTS (SELECT 1 FROM brinzo_entries WHERE board = $1 AND name = $2),
                   EXISTS (SELECT 1 FROM brinzo_bans WHERE board = $1 AND name = $2)
            """, connection) { Parameters = { new() { Value = board }, new() { Value = name } } };
        await using var reader = await select.ExecuteReaderAsync();
        await reader.ReadAsync();
        return (reader.GetBoolean(0), reader.GetBoolean(1));
    }

    // Whether the instance still ranks the name, given a second for the removal's notice to come.
    private static async Task<bool> StillRankedAsync(ServiceProcess instance, BoardCodes codes, string name)
    {
        var wait = Stopwatch.StartNew();
        while (await IsRankedAsync(instance, codes, name))
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(1)) return true;
            await Task.Delay(10);
        }
        return false;
    }

    private static async Task<bool> IsRankedAsync(ServiceProcess instance, BoardCodes codes, string name)
    {
        var (status, body) = await LeaderboardLoad.GetOnceAsync(instance.EndPoint, $"/lb/{codes.PublicCode}/pipe-get/{name}");
        return status == 200 ? body.Length > 0 : throw new InvalidOperationException($"a rank answered {status}");
    }

    private static async Task<int> EndConnectionsAsync(BenchPostgres database, string application)
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var end = new NpgsqlCommand(
            "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = $1", connection)
        {
            Parameters = { new() { Value = application } },
        };
        return Convert.ToInt32(await end.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    // Until the instance has gone out of service (it noticed) and come back (it reloaded); how long it was away.
    private static async Task<TimeSpan> UntilReloadedAsync(ServiceProcess instance, BoardCodes codes)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan? left = null;
        while (clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            var (status, _) = await LeaderboardLoad.GetOnceAsync(instance.EndPoint, $"/lb/{codes.PublicCode}/pipe/0/1");
            if (status != 200) left ??= clock.Elapsed;
            else if (left is { } since) return clock.Elapsed - since;
            else if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("the instance never went out of service");
            await Task.Delay(5);
        }
        throw new InvalidOperationException("the instance did not serve again within two minutes");
    }

    // Each name's rank line on the instance ("" for a name it does not rank), over one kept connection.
    private static async Task<Dictionary<string, string>> RankLinesAsync(ServiceProcess instance, BoardCodes codes, string[] names)
    {
        using var connection = new LeaderboardLoad.HttpConnection();
        await connection.OpenAsync(instance.EndPoint, CancellationToken.None);
        var lines = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var status = await connection.GetAsync(LeaderboardLoad.Request(instance.EndPoint, $"/lb/{codes.PublicCode}/pipe-get/{name}"), CancellationToken.None);
            if (status != 200) throw new InvalidOperationException($"a rank answered {status}");
            lines[name] = Encoding.UTF8.GetString(connection.Body.Span);
        }
        return lines;
    }
}
