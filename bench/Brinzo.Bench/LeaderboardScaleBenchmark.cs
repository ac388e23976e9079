/*
 * Measures how fast the leaderboard service answers over loopback when its board is large, with a
 * bare endpoint as the yardstick. RunAsync has Fill write the board into a temporary SQLite file,
 * then starts the service on it, since the service loads the board at start. Prebuilt requests go
 * through LeaderboardLoad: read-only rounds first, then the mixed load, whose uploads change the
 * board. Board yields the same entries on every enumeration, so the Redis benchmark, which also
 * calls Fill, can load the same data into its sorted set.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brinzo.Bench;

/// <summary>
/// The service over a board of a million entries: in one run the bare endpoint, list and rank with no
/// writes, then a mixed load of 20% uploads, 60% lists and 20% ranks, all at 64 connections.
/// </summary>
public sealed class LeaderboardScaleBenchmark : IBenchmark
{
    private const int Connections = 64;
    private const int Rounds = 3;
    private const long MaxRequests = 50_000_000;
    /// <summary>
    /// 65,536 requests are built before the clock runs, so picking one costs only an index
    /// computation; longer runs wrap round and reuse them.
    /// </summary>
    private const int RequestPool = 1 << 16;

    public string Name => "leaderboard-scale";
    public string Description => "a 1,000,000-entry board: list/rank against a bare endpoint, then 20% uploads 60% list 20% rank (--entries N, --seconds N)";

    public async Task<int> RunAsync(string[] args)
    {
        var options = BenchOptions.Parse(Name, args, ["entries", "seconds"]);
        var entries = options.Int("entries", 1_000_000, least: 1);
        var seconds = options.Int("seconds", 6, least: 1);
        var phase = TimeSpan.FromSeconds(seconds);
        var warmup = TimeSpan.FromSeconds(1);
        var folder = Directory.CreateTempSubdirectory("brinzo-scale-");
        try
        {
            var codes = BoardCodes.Generate();
            var database = Path.Combine(folder.FullName, "leaderboard.db");
            var started = Stopwatch.StartNew();
            Fill(database, codes.PublicCode, entries);
            Console.WriteLine($"filled a board of {entries:N0} entries in {started.Elapsed.TotalSeconds:F1} s");

            await using var bare = await BareEndpoint.StartAsync();
            started.Restart();
            await using var service = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
            {
                Boards = [codes],
                DatabasePath = database,
                WritesPerMinute = 0,
                ReadsPerMinute = 0,
                MoreSettings = new Dictionary<string, string?> { ["Connections:PerAddress"] = "0" },
            });
            Console.WriteLine($"service up with the board loaded in {started.Elapsed.TotalSeconds:F1} s; {Connections} connections, {seconds} s per phase");
            var board = new IPEndPoint(IPAddress.Loopback, service.BaseAddress.Port);

            // A fixed seed repeats the same requests for the same entry count. The ToArray calls
            // matter: they draw all ranks, then all uploads, once, where a lazy sequence would
            // draw anew on each enumeration.
            var random = new Random(12);
            var list = LeaderboardLoad.Request(board, $"/lb/{codes.PublicCode}/pipe/0/25");
            // Board names its entries p0 to p(entries-1), so every name drawn here is on the board
            // as filled.
            var ranks = Enumerable.Range(0, RequestPool)
                .Select(_ => LeaderboardLoad.Request(board, $"/lb/{codes.PublicCode}/pipe-get/p{random.Next(entries)}")).ToArray();
            // Filled scores lie below entries, while these reach up to 2 * entries - 1, so about
            // half the uploads carry a score higher than any the fill wrote.
            var uploads = Enumerable.Range(0, RequestPool)
                .Select(_ => LeaderboardLoad.Request(board, $"/lb/{codes.PrivateCode}/add/p{random.Next(entries)}/{random.Next(2 * entries)}")).ToArray();
            var bareRequest = LeaderboardLoad.Request(bare.EndPoint, "/");
            LeaderboardLoad.NextRequest listNext = (_, _) => list;
            // The stride starts connections at different places in the pool: connection 0 at 0,
            // connection 1 at 7919, connection 9 at 71271 % 65536 = 5735. Each then walks on one
            // request at a time.
            LeaderboardLoad.NextRequest rankNext = (c, i) => ranks[(c * 7919 + i) % RequestPool];
            LeaderboardLoad.NextRequest bareNext = (_, _) => bareRequest;
            // Of every ten requests of a connection: two uploads, two ranks, six lists.
            LeaderboardLoad.NextRequest mixedNext = (c, i) => (i % 10) switch
            {
                0 or 5 => uploads[(c * 7919 + i) % RequestPool],
                1 or 6 => ranks[(c * 104729 + i) % RequestPool],
                _ => list,
            };

            // Warmup results are dropped, so errors in them do not reach the exit code.
            await MeasureAsync(bare.EndPoint, bareNext, warmup);
            await MeasureAsync(board, listNext, warmup);
            await MeasureAsync(board, rankNext, warmup);
            // Short rounds taken in turn, so that other work on the machine weighs on all three alike.
            var bareRounds = new List<LoadResult>();
            var listRounds = new List<LoadResult>();
            var rankRounds = new List<LoadResult>();
            for (var r = 0; r < Rounds; r++)
            {
                // The default 6 seconds become three rounds of 2 seconds for each kind.
                bareRounds.Add(await MeasureAsync(bare.EndPoint, bareNext, phase / Rounds));
                listRounds.Add(await MeasureAsync(board, listNext, phase / Rounds));
                rankRounds.Add(await MeasureAsync(board, rankNext, phase / Rounds));
            }
            var bareAll = LoadResult.Combine(bareRounds);
            var lists = LoadResult.Combine(listRounds);
            var rank = LoadResult.Combine(rankRounds);
            Console.WriteLine($"bare      {bareAll}");
            Console.WriteLine($"list      {lists}");
            Console.WriteLine($"rank      {rank}");

            // Runs after the read-only rounds because even this warmup uploads, and those rounds
            // should read the board as filled.
            await MeasureAsync(board, mixedNext, warmup);
            // kindOf must sort i exactly as mixedNext does, or answers are counted under the wrong
            // kind; its results 0, 1 and 2 are the Kinds indexes printed below.
            var mixed = await LeaderboardLoad.RunAsync(board, Connections, phase, MaxRequests, mixedNext,
                kindOf: i => (i % 10) switch { 0 or 5 => 0, 1 or 6 => 1, _ => 2 });
            Console.WriteLine($"mixed     {mixed}");
            Console.WriteLine($"  uploads {mixed.Kinds[0]}");
            Console.WriteLine($"  ranks   {mixed.Kinds[1]}");
            Console.WriteLine($"  lists   {mixed.Kinds[2]}");

            var errors = bareAll.Errors + lists.Errors + rank.Errors + mixed.Errors;
            if (errors > 0) Console.WriteLine($"{errors} answers were not 200");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard-scale entries={entries} list-ratio={lists.PerSecond / bareAll.PerSecond:F2} rank-ratio={rank.PerSecond / bareAll.PerSecond:F2} mixed-rps={mixed.PerSecond:F0} mixed-p99-ms={mixed.PercentileMs(99):F1}"));
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            // Pooled connections can keep the database file open, so they are cleared before the
            // folder goes. The service, declared inside the try, is already disposed here.
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    private static Task<LoadResult> MeasureAsync(IPEndPoint server, LeaderboardLoad.NextRequest next, TimeSpan duration) =>
        LeaderboardLoad.RunAsync(server, Connections, duration, MaxRequests, next);

    /// <summary>The board the benchmarks load: one name per entry, scores spread over the count so that ties happen but are few.</summary>
    internal static IEnumerable<(string Name, int Score)> Board(int entries)
    {
        // The generator is created per enumeration from a fixed seed, so separate callers with the
        // same count get identical names and scores.
        var random = new Random(7);
        for (var i = 0; i < entries; i++) yield return ($"p{i}", random.Next(entries));
    }

    /// <summary>Writes <see cref="Board"/> straight into the file, the way the service keeps it.</summary>
    internal static void Fill(string database, string board, int entries)
    {
        // The store makes the file and its schema.
        SqliteBoardStore.Open(database, [board], TimeProvider.System, NullLogger.Instance).DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Without pooling, disposing the connection really closes the file before the service
        // opens it.
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        // One transaction spares a commit per row; if an insert throws, disposal rolls everything
        // back.
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to execute a command that lacks the connection's open
        // transaction.
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO entries (board, name, score, reached, seq) VALUES ($board, $name, $score, $reached, $seq)";
        insert.Parameters.AddWithValue("$board", board);
        var name = insert.Parameters.Add("$name", SqliteType.Text);
        var score = insert.Parameters.Add("$score", SqliteType.Integer);
        var reached = insert.Parameters.Add("$reached", SqliteType.Integer);
        var sequence = insert.Parameters.Add("$seq", SqliteType.Integer);
        // Entries are one millisecond apart, so a million span under 17 minutes, and even the
        // largest int count stays within the 30 days, never in the future.
        var start = DateTimeOffset.UtcNow.AddDays(-30).ToUnixTimeMilliseconds();
        var i = 0;
        foreach (var entry in Board(entries))
        {
            name.Value = entry.Name;
            score.Value = entry.Score;
            reached.Value = start + i;
            // The increment comes after reached is set: the first entry gets reached = start and
            // seq = 1, the second start + 1 and 2.
            sequence.Value = ++i;
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }
}
