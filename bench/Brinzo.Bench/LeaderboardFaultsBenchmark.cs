/*
 * Tests that the leaderboard service keeps what it has answered, by comparing a record held in
 * this process with what the service and its database show afterwards. RunAsync drives it: load
 * callbacks append answered uploads to one list per connection, and CountLost checks those lists
 * against the served board after each start and against the SQLite file at the end. Each pass
 * depends on the one before, since the database file, the board codes and the lists carry over
 * between service starts. FloodAsync then reports a word for its outcome, and PostgresRoundsAsync
 * returns two outcomes or nulls. All of these feed one summary line and an exit code of 0 or 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brinzo.Services.Leaderboard;
using Microsoft.Data.Sqlite;

namespace Brinzo.Bench;

/// <summary>
/// The service as a child process, killed with SIGKILL in the middle of an upload load and started
/// again, three times. After each start every upload it had answered "OK" must be on the board; at the
/// end SQLite's integrity check must pass on the file and every answered upload must be in it. Last, a
/// connection flood: 10,000 idle connections against the service started with a 4,096 open-file limit,
/// after which it must be alive and answer a list within a second. Then the PostgreSQL rounds
/// (<see cref="LeaderboardPostgresFaults"/>) on a throwaway cluster or the database given with --postgres: bans
/// made while the name uploads, and instances that reload while another takes uploads.
/// </summary>
public sealed class LeaderboardFaultsBenchmark : IBenchmark
{
    private const int Kills = 3;
    private const int Connections = 64;
    /// <summary>
    /// Uploads cycle through these names, so a connection soon raises scores it has already stored:
    /// 64 connections with 100 names each give at most 6,400 entries.
    /// </summary>
    private const int NamesPerConnection = 100;
    /// <summary>
    /// Must stay below the 10,000,000 step between the runs' scores, or the scores of one run would
    /// reach into the next. Run 1 stays under 12,000,000 and run 2 starts at 20,000,000.
    /// </summary>
    private const long MaxUploadsPerRun = 2_000_000;
    private const int FloodConnections = 10_000;
    private const int FloodOpenFiles = 4096;

    public string Name => "leaderboard-faults";
    public string Description => "SIGKILL the service 3 times mid-upload; integrity check and no answered upload lost; 10,000 idle connections; "
        + "PostgreSQL: bans during the name's uploads, reloads during another instance's uploads (--postgres CONNECTION, --rows N, default 1000000, --ban-rounds N, default 12, --postgres-only)";

    public async Task<int> RunAsync(string[] args)
    {
        var options = BenchOptions.Parse(Name, args, ["postgres", "rows", "ban-rounds"], ["postgres-only"]);
        var given = options.Text("postgres");
        var rows = options.Int("rows", 1_000_000, least: 1);
        var banRounds = options.Int("ban-rounds", 12, least: 1);
        if (options.Has("postgres-only"))
        {
            var (onlyBan, onlyReload) = await PostgresRoundsAsync(given, banRounds, rows);
            Console.WriteLine($"leaderboard-faults pg-ban-lost={onlyBan?.Lost.ToString(CultureInfo.InvariantCulture) ?? "not-run"} pg-reload-lost={onlyReload?.Lost.ToString(CultureInfo.InvariantCulture) ?? "not-run"}");
            // A round that did not run leaves a null outcome, and null never equals 0, so the exit
            // code is then 1. The reload round must also report Apart as 0.
            return onlyBan?.Lost == 0 && onlyReload is { Lost: 0, Apart: 0 } ? 0 : 1;
        }
        var folder = Directory.CreateTempSubdirectory("brinzo-faults-");
        var database = Path.Combine(folder.FullName, "leaderboard.db");
        var codes = BoardCodes.Generate();
        // Every answered upload, per connection: (name slot, score). Scores only grow, run after run.
        var acked = Enumerable.Range(0, Connections).Select(_ => new List<(int Slot, int Score)>()).ToArray();
        // The fixed seed repeats the same sequence of kill delays on each invocation.
        var random = new Random(4);
        var lostAfterRestarts = 0;
        try
        {
            for (var kill = 1; kill <= Kills; kill++)
            {
                using var service = await ServiceProcess.StartAsync(codes, Settings(database));
                // Checked before the new load starts, because that load uploads higher scores to
                // the same names and would hide a loss from the previous kill. On the first pass
                // the lists are empty and the count is 0.
                lostAfterRestarts += CountLost(acked, await LeaderboardLoad.BoardAsync(service.EndPoint, codes.PublicCode));

                // A for loop has one variable for all its passes, so the lambdas capture a copy
                // that keeps this pass's number.
                var run = kill;
                using var stop = new CancellationTokenSource();
                // Started but not awaited, so that the kill below lands while uploads are in
                // flight. The 30 seconds are far longer than the longest delay before the kill.
                var load = LeaderboardLoad.RunAsync(service.EndPoint, Connections, TimeSpan.FromSeconds(30), MaxUploadsPerRun,
                    (c, i) => LeaderboardLoad.Request(service.EndPoint, $"/lb/{codes.PrivateCode}/add/f{c}-{i % NamesPerConnection}/{run * 10_000_000 + i}"),
                    (c, i, status, body) =>
                    {
                        // Only a 200 whose body is exactly "OK" counts as answered. An upload cut
                        // off by the kill is not recorded, so the service may have stored it or
                        // not.
                        if (status != 200 || !body.SequenceEqual("OK"u8)) return false;
                        // Must derive slot and score exactly as the request does. In run 2,
                        // connection 3 with i = 205 uploads f3-5 with 20,000,205 and records (5,
                        // 20000205). Each connection adds only to its own list.
                        acked[c].Add(((int)(i % NamesPerConnection), (int)(run * 10_000_000 + i)));
                        return true;
                    }, stop: stop.Token);

                await Task.Delay(TimeSpan.FromMilliseconds(random.Next(700, 1500)));
                service.Kill();
                // The load gets five seconds to finish on its dead connections before it is
                // cancelled.
                stop.CancelAfter(TimeSpan.FromSeconds(5));
                // Awaited before the next pass reads the lists, so that the load is over by the
                // time they are counted.
                var result = await load;
                Console.WriteLine($"run {kill}: killed after {result.Answered:N0} answered uploads ({result.PerSecond:N0}/s, {result.BrokenConnections} connections cut)");
            }

            // Once more up after the last kill: the board it serves must hold everything answered.
            using (var service = await ServiceProcess.StartAsync(codes, Settings(database)))
            {
                lostAfterRestarts += CountLost(acked, await LeaderboardLoad.BoardAsync(service.EndPoint, codes.PublicCode));
                // Stopped before the file is opened directly below, so the file is read without
                // this service running on it.
                service.Kill();
            }

            var (integrity, stored) = ReadDatabase(database, codes.PublicCode);
            var lost = CountLost(acked, stored);
            var acknowledged = acked.Sum(a => a.Count);
            Console.WriteLine($"after restarts: {lostAfterRestarts} answered uploads missing from the served board");

            string flood;
            // A separate start, since the open-file limit is given when the process starts. It is
            // disposed before the PostgreSQL rounds begin.
            using (var service = await ServiceProcess.StartAsync(codes, Settings(database), FloodOpenFiles))
                flood = await FloodAsync(service, codes);

            var (ban, reload) = await PostgresRoundsAsync(given, banRounds, rows);
            // The lost figure adds up all the checks, so one upload can count more than once, for
            // example as missing from the served board and again from the file. Zero still means
            // that no check missed anything.
            Console.WriteLine($"leaderboard-faults kills={Kills} acknowledged={acknowledged} lost={lost + lostAfterRestarts} integrity={integrity} flood={flood}"
                + $" pg-ban-lost={ban?.Lost.ToString(CultureInfo.InvariantCulture) ?? "not-run"} pg-reload-lost={reload?.Lost.ToString(CultureInfo.InvariantCulture) ?? "not-run"}");
            return lost + lostAfterRestarts == 0 && integrity == "ok" && flood == "survived" && ban?.Lost == 0 && reload is { Lost: 0, Apart: 0 } ? 0 : 1;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static async Task<(LeaderboardPostgresFaults.Outcome? Ban, LeaderboardPostgresFaults.Outcome? Reload)> PostgresRoundsAsync(
        string? given, int banRounds, int rows)
    {
        BenchPostgres database;
        try
        {
            // A missing or empty connection string starts a throwaway cluster.
            database = given is { Length: > 0 } ? BenchPostgres.Given(given) : await BenchPostgres.StartAsync(cores: null);
        }
        catch (InvalidOperationException e)
        {
            // Only a failure to obtain the database ends here, as a pair of nulls that the caller
            // prints as "not-run". An exception from the rounds themselves goes on to the caller.
            Console.WriteLine($"PostgreSQL rounds not run: {e.Message}");
            return (null, null);
        }
        await using (database)
        {
            var ban = await LeaderboardPostgresFaults.BanWhileUploadingAsync(database, banRounds);
            Console.WriteLine(ban.Summary);
            var reload = await LeaderboardPostgresFaults.ReloadWhileUploadingAsync(database, rows);
            Console.WriteLine(reload.Summary);
            return (ban, reload);
        }
    }

    // Opens idle connections until there are FloodConnections of them (those the service refuses count too),
    // holds them, lets them go, and asks for a list.
    private static async Task<string> FloodAsync(ServiceProcess service, BoardCodes codes)
    {
        var sockets = new List<Socket>(FloodConnections);
        var refused = 0;
        try
        {
            // Connects in waves of 500, 20 in all, each finished before the next starts, so at
            // most 500 attempts are pending at a time.
            for (var opened = 0; opened < FloodConnections; opened += 500)
            {
                var wave = Enumerable.Range(0, Math.Min(500, FloodConnections - opened)).Select(async _ =>
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    try
                    {
                        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                        await socket.ConnectAsync(service.EndPoint, timeout.Token);
                        return socket;
                    }
                    catch (Exception e) when (e is SocketException or OperationCanceledException)
                    {
                        // A refused or timed-out attempt becomes null and is counted, so one
                        // failure does not end the wave.
                        socket.Dispose();
                        return null;
                    }
                });
                foreach (var socket in await Task.WhenAll(wave))
                {
                    if (socket is null) refused++;
                    else sockets.Add(socket);
                }
            }
            Console.WriteLine($"flood: {sockets.Count:N0} connections open, {refused:N0} not connected; holding them 3 s");
            await Task.Delay(TimeSpan.FromSeconds(3));
            // Poll reports a socket readable when data has arrived or when the other side has
            // closed; readable with nothing available therefore means closed. A socket with unread
            // data still counts as open.
            var open = sockets.Count(s => !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0));
            Console.WriteLine($"flood: {open:N0} of them still open on the service's side");
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }

        if (service.HasExited) return $"died(exit {service.ExitCode})";
        var asked = Stopwatch.StartNew();
        // One limit spans all the attempts and the pauses between them, so retrying cannot stretch
        // the second.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            while (true)
            {
                try
                {
                    var (status, _) = await LeaderboardLoad.GetOnceAsync(service.EndPoint, $"/lb/{codes.PublicCode}/pipe/0/25", limit.Token);
                    Console.WriteLine($"flood: after it, a list answered {status} in {asked.Elapsed.TotalMilliseconds:F0} ms");
                    // Any HTTP status ends the loop; only failed connections and broken answers
                    // are tried again.
                    return status == 200 ? "survived" : $"answered-{status}";
                }
                catch (Exception e) when (e is SocketException or IOException or InvalidDataException)
                {
                    // A connection refused while the service lets the flood's go: ask again within the second.
                    await Task.Delay(20, limit.Token);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Reached when the second runs out, in a request or in a pause. The exit check tells a
            // process that died meanwhile from one that is up but silent.
            return service.HasExited ? $"died(exit {service.ExitCode})" : "unanswered";
        }
    }

    private static Dictionary<string, string> Settings(string database) => new() { ["Database"] = database };

    private static int CountLost(List<(int Slot, int Score)>[] acked, Dictionary<string, int> board)
    {
        var lost = 0;
        for (var c = 0; c < acked.Length; c++)
            foreach (var (slot, score) in acked[c])
                if (!board.TryGetValue($"f{c}-{slot}", out var kept) || kept < score) lost++;
        return lost;
    }

    private static (string Integrity, Dictionary<string, int> Entries) ReadDatabase(string path, string board)
    {
        // Without pooling, disposing the connection really closes the file, so no handle lingers
        // when the next service opens it or the folder is deleted.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        // SQLite returns the single row "ok" for a sound file and otherwise a row for each
        // problem. Joining them keeps the problems in the summary line, and the caller's
        // comparison with "ok" then fails.
        var integrity = string.Join(",", Rows(check));

        using var select = connection.CreateCommand();
        select.CommandText = "SELECT name, score FROM entries WHERE board = $board";
        select.Parameters.AddWithValue("$board", board);
        var entries = new Dictionary<string, int>();
        using var reader = select.ExecuteReader();
        while (reader.Read()) entries[reader.GetString(0)] = reader.GetInt32(1);
        return (integrity, entries);

        // An iterator, so its reader stays open until string.Join has taken the last row, and is
        // closed before the next query runs.
        static IEnumerable<string> Rows(SqliteCommand command)
        {
            using var rows = command.ExecuteReader();
            while (rows.Read()) yield return rows.GetString(0);
        }
    }
}
