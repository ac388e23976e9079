using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Brinzo.Services.Leaderboard;
using Microsoft.Data.Sqlite;

namespace Brinzo.Bench;

/// <summary>
/// The service against what an operator might run instead: a Redis sorted set holding the same board, on the same
/// two processors as one service instance, read through its own protocol one command at a time (a player's request
/// is one request). Lists of the top 25 against ZREVRANGE 0 24 WITHSCORES, ranks against ZREVRANK, at the same
/// connections; the memory each holds per entry beyond what it holds empty (the service's resident set against
/// Redis's used_memory); and how long the service takes to start serving the board from its file.
/// </summary>
public sealed class LeaderboardRedisBenchmark : IBenchmark
{
    private const int Connections = 64;
    private const int Rounds = 6;
    private const long MaxRequests = 50_000_000;
    private const int RequestPool = 1 << 16;
    private const string Key = "board";
    private const int MembersPerZadd = 1000;

    public string Name => "leaderboard-redis";
    public string Description => "the service against redis-server's sorted set on the same 2 processors: list, rank, bytes per entry, start (--entries N, default 10,000,000; --seconds N)";

    public async Task<int> RunAsync(string[] args)
    {
        var options = BenchOptions.Parse(Name, args, ["entries", "seconds"]);
        var entries = options.Int("entries", 10_000_000, least: 1);
        var seconds = options.Number("seconds", 6, least: 0.1);
        var phase = TimeSpan.FromSeconds(seconds);
        var warmup = TimeSpan.FromSeconds(Math.Min(1, seconds));
        if (CoreLayout.OfThisMachine() is not { } layout)
        {
            Console.Error.WriteLine($"leaderboard-redis needs at least {2 * CoreLayout.PerInstance + 2} processors; this process may use {Environment.ProcessorCount}");
            return 2;
        }
        await layout.PinThisProcessAsync();
        Console.WriteLine($"load average before: {LoadAverage()}");
        Console.WriteLine($"processors: service and redis-server {layout.First}, generator {layout.Generator}; {Connections} connections, {seconds:0.#} s per kind");

        var folder = Directory.CreateTempSubdirectory("brinzo-redis-bench-");
        ServiceProcess? service = null;
        try
        {
            var codes = BoardCodes.Generate();
            var database = Path.Combine(folder.FullName, "leaderboard.db");
            var settings = new Dictionary<string, string> { ["Database"] = database };

            // What each holds with nothing on the board, so that what is left is the board's.
            long emptyResident;
            using (var empty = await ServiceProcess.StartAsync(codes, settings, cores: layout.First))
            {
                await LeaderboardLoad.GetOnceAsync(empty.EndPoint, $"/lb/{codes.PublicCode}/pipe/0/25");
                emptyResident = empty.ResidentBytes;
            }
            File.Delete(database);

            var started = Stopwatch.StartNew();
            LeaderboardScaleBenchmark.Fill(database, codes.PublicCode, entries);
            Console.WriteLine($"filled the service's file with {entries:N0} entries in {started.Elapsed.TotalSeconds:F1} s");
            started.Restart();
            service = await ServiceProcess.StartAsync(codes, settings, cores: layout.First, serveWithin: TimeSpan.FromMinutes(5));
            var loadSeconds = started.Elapsed.TotalSeconds;
            Console.WriteLine($"service serving the board {loadSeconds:F2} s after it was started; resident {service.ResidentBytes / 1e6:F0} MB (empty: {emptyResident / 1e6:F0} MB)");

            await using var redis = await RedisServer.StartAsync(layout.First);
            var emptyUsed = await redis.InfoAsync("memory", "used_memory");
            started.Restart();
            await LoadAsync(redis.EndPoint, entries);
            Console.WriteLine($"redis-server loaded with {entries:N0} entries in {started.Elapsed.TotalSeconds:F1} s (ZADD of {MembersPerZadd}, pipelined)");

            var random = new Random(12);
            var names = Enumerable.Range(0, RequestPool).Select(_ => $"p{random.Next(entries)}").ToArray();
            var listRequest = LeaderboardLoad.Request(service.EndPoint, $"/lb/{codes.PublicCode}/pipe/0/25");
            var rankRequests = names.Select(n => LeaderboardLoad.Request(service.EndPoint, $"/lb/{codes.PublicCode}/pipe-get/{n}")).ToArray();
            var listCommand = RespConnection.Command("ZREVRANGE", Key, "0", "24", "WITHSCORES");
            var rankCommands = names.Select(n => RespConnection.Command("ZREVRANK", Key, n)).ToArray();
            var pageLength = Math.Min(25, entries);

            // A list's first line ends in its index 0, a rank's line has fields; Redis's list is an array of a name
            // and a score per entry, its rank a number (a name it does not hold would be a nil).
            var kinds = new Kind[]
            {
                new("list, service", service.EndPoint, (_, _) => listRequest, null,
                    (_, _, status, body) => status == 200 && body.IndexOf("|0\n"u8) >= 0),
                new("list, redis  ", redis.EndPoint, (_, _) => listCommand, () => new RespConnection(),
                    (_, _, status, body) => status == 200 && body.StartsWith(Encoding.ASCII.GetBytes($"*{2 * pageLength}\r\n"))),
                new("rank, service", service.EndPoint, (c, i) => rankRequests[(c * 7919 + i) % RequestPool], null,
                    (_, _, status, body) => status == 200 && body.IndexOf("|"u8) >= 0),
                new("rank, redis  ", redis.EndPoint, (c, i) => rankCommands[(c * 7919 + i) % RequestPool], () => new RespConnection(),
                    (_, _, status, body) => status == 200 && body.Length > 0 && body[0] == (byte)':'),
            };
            foreach (var kind in kinds) await kind.RunAsync(warmup);
            // Short rounds taken in turn, every other one backwards, so that other work on the machine weighs on all alike.
            var rounds = kinds.Select(_ => new List<LoadResult>()).ToArray();
            var busy = kinds.Select(_ => new List<double>()).ToArray();
            var spentInAll = new TimeSpan[kinds.Length];
            // The service's resident set moves with its collections; taken after every round, its median is the board's.
            var residents = new List<double>();
            for (var r = 0; r < Rounds; r++)
                foreach (var k in r % 2 == 0 ? Enumerable.Range(0, kinds.Length) : Enumerable.Range(0, kinds.Length).Reverse())
                {
                    var before = k % 2 == 0 ? service.ProcessorTime : redis.ProcessorTime;
                    var result = await kinds[k].RunAsync(phase / Rounds);
                    var spent = (k % 2 == 0 ? service.ProcessorTime : redis.ProcessorTime) - before;
                    rounds[k].Add(result);
                    spentInAll[k] += spent;
                    residents.Add(service.ResidentBytes);
                    busy[k].Add(spent.TotalSeconds / result.Elapsed.TotalSeconds);
                }
            var results = rounds.Select(LoadResult.Combine).ToArray();
            for (var k = 0; k < kinds.Length; k++)
                Console.WriteLine($"{kinds[k].Name}  {results[k]}  rounds {string.Join(" ", rounds[k].Select(r => r.PerSecond.ToString("N0", CultureInfo.InvariantCulture)))}  processors busy {Statistics.Median(busy[k]):F2}, {spentInAll[k].TotalMicroseconds / results[k].Answered:F1} us of processor a request");

            // Memory while both serve: what a board costs while it is in use.
            var resident = (long)Statistics.Median(residents);
            var used = await redis.InfoAsync("memory", "used_memory");
            var redisResident = await redis.InfoAsync("memory", "used_memory_rss");
            var bytesPerEntry = (double)(resident - emptyResident) / entries;
            var redisBytesPerEntry = (double)(used - emptyUsed) / entries;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"memory: service resident {resident / 1e6:F0} MB (median of the rounds, {residents.Min() / 1e6:F0}-{residents.Max() / 1e6:F0}; {emptyResident / 1e6:F0} MB empty), {resident / (double)entries:F0} bytes per entry in all; redis used_memory {used / 1e6:F0} MB ({emptyUsed / 1e6:F1} MB empty), resident {redisResident / 1e6:F0} MB"));
            Console.WriteLine($"load average after: {LoadAverage()}");

            var errors = results.Sum(r => r.Errors + r.BrokenConnections);
            if (errors > 0) Console.WriteLine($"{errors} answers were not what was asked for (or connections broke)");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard-redis entries={entries} list-vs-redis={results[0].PerSecond / results[1].PerSecond:F2} rank-vs-redis={results[2].PerSecond / results[3].PerSecond:F2} bytes-per-entry={bytesPerEntry:F0} redis-bytes-per-entry={redisBytesPerEntry:F0} load-s={loadSeconds:F1}"));
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            service?.Dispose();
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    // The same board into the sorted set, many members to a ZADD and many ZADDs to a write: loading is not what is measured.
    private static async Task LoadAsync(IPEndPoint redis, int entries)
    {
        const int CommandsPerWrite = 20;
        using var connection = new RespConnection();
        await connection.OpenAsync(redis, CancellationToken.None);
        var batch = new List<byte>();
        var commands = 0;
        var parts = new List<string> { "ZADD", Key };
        foreach (var (name, score) in LeaderboardScaleBenchmark.Board(entries))
        {
            parts.Add(score.ToString(CultureInfo.InvariantCulture));
            parts.Add(name);
            if (parts.Count < 2 + 2 * MembersPerZadd) continue;
            batch.AddRange(RespConnection.Command([.. parts]));
            parts.RemoveRange(2, parts.Count - 2);
            if (++commands < CommandsPerWrite) continue;
            await SendAsync();
        }
        if (parts.Count > 2)
        {
            batch.AddRange(RespConnection.Command([.. parts]));
            commands++;
        }
        if (commands > 0) await SendAsync();

        async Task SendAsync()
        {
            var errors = await connection.SendManyAsync([.. batch], commands, CancellationToken.None);
            if (errors > 0) throw new InvalidOperationException($"redis refused {errors} ZADD commands: {Encoding.ASCII.GetString(connection.Body.Span)}");
            batch.Clear();
            commands = 0;
        }
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private sealed record Kind(string Name, IPEndPoint Server, LeaderboardLoad.NextRequest Next,
        Func<LeaderboardLoad.ILoadConnection>? Connect, LeaderboardLoad.Answered Check)
    {
        public Task<LoadResult> RunAsync(TimeSpan duration) =>
            LeaderboardLoad.RunAsync([Server], Connections, duration, MaxRequests, Next, Check, connect: Connect);
    }
}
