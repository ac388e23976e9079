using System.Globalization;
using System.Net;
using Brinzo.Services.Leaderboard;

namespace Brinzo.Bench;

/// <summary>
/// A board grown through the service, as players grow it: two service programs on SQLite, one board grown by
/// uploads of new names to the target size, the other fresh (a small seed only). Then the same mixed load on each,
/// in short rounds taken in turn: 20% uploads of new names (so both boards keep growing), 60% lists, 20% ranks,
/// at 64 connections. The grown board's rate is compared against the fresh board's, and its tail is read by kind
/// of request, so that a tail of reads (a paused process) tells apart from a tail of uploads (a slow commit).
/// </summary>
public sealed class LeaderboardGrowthBenchmark : IBenchmark
{
    private const int Connections = 64;
    private const int Rounds = 4;
    private const long MaxRequests = 50_000_000;
    private const int FreshSeed = 10_000;

    public string Name => "leaderboard-growth";
    public string Description => "a board grown by uploads of new names (--entries N, default 1,500,000), then 20% new-name uploads 60% list 20% rank against a fresh board (--seconds N; --no-collections: no /metrics)";

    public async Task<int> RunAsync(string[] args)
    {
        var options = BenchOptions.Parse(Name, args, ["entries", "seconds"], ["no-collections"]);
        var collections = !options.Has("no-collections");
        var entries = options.Int("entries", 1_500_000, least: FreshSeed);
        var seconds = options.Number("seconds", 8, least: 0.5);
        var round = TimeSpan.FromSeconds(seconds / Rounds);
        var folder = Directory.CreateTempSubdirectory("brinzo-growth-");
        try
        {
            Console.WriteLine($"load average before: {LoadAverage()}");
            var codes = BoardCodes.Generate();
            using var fresh = await ServiceProcess.StartAsync(codes, Settings(folder, "fresh.db", collections));
            using var grown = await ServiceProcess.StartAsync(codes, Settings(folder, "grown.db", collections));
            var freshBoard = new Board("f", fresh.EndPoint, codes);
            var grownBoard = new Board("g", grown.EndPoint, codes);

            await freshBoard.GrowAsync(FreshSeed);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var grownGcStart = await GcFigures.ReadAsync(grown.EndPoint);
            var growth = await grownBoard.GrowAsync(entries);
            Console.WriteLine($"grew a board to {grownBoard.Stored:N0} entries through the service in {clock.Elapsed.TotalSeconds:F1} s: {growth}");
            Console.WriteLine($"  collections while it grew: {(await GcFigures.ReadAsync(grown.EndPoint)).Since(grownGcStart)}");
            Console.WriteLine($"  resident: grown {grown.ResidentBytes / 1048576.0:F0} MB, fresh {fresh.ResidentBytes / 1048576.0:F0} MB; load average {LoadAverage()}");

            await freshBoard.MixedAsync(TimeSpan.FromSeconds(1));
            await grownBoard.MixedAsync(TimeSpan.FromSeconds(1));
            var freshGcBefore = await GcFigures.ReadAsync(fresh.EndPoint);
            var grownGcBefore = await GcFigures.ReadAsync(grown.EndPoint);
            // Short rounds taken in turn, so that other work on the machine weighs on both alike.
            var freshRounds = new List<LoadResult>();
            var grownRounds = new List<LoadResult>();
            for (var r = 0; r < Rounds; r++)
            {
                freshRounds.Add(await freshBoard.MixedAsync(round));
                grownRounds.Add(await grownBoard.MixedAsync(round));
            }
            Console.WriteLine($"collections during the rounds: grown {(await GcFigures.ReadAsync(grown.EndPoint)).Since(grownGcBefore)}; fresh {(await GcFigures.ReadAsync(fresh.EndPoint)).Since(freshGcBefore)}");
            var freshAll = Combine(freshRounds);
            var grownAll = Combine(grownRounds);
            Console.WriteLine($"load average after: {LoadAverage()}; resident: grown {grown.ResidentBytes / 1048576.0:F0} MB, fresh {fresh.ResidentBytes / 1048576.0:F0} MB");
            foreach (var (label, result, board) in new[] { ("fresh", freshAll, freshBoard), ("grown", grownAll, grownBoard) })
            {
                Console.WriteLine($"{label,-6}    {result}   ({board.Stored:N0} entries at the end)");
                Console.WriteLine($"  uploads {result.Kinds[0]}");
                Console.WriteLine($"  ranks   {result.Kinds[1]}");
                Console.WriteLine($"  lists   {result.Kinds[2]}");
            }

            var errors = growth.Errors + freshAll.Errors + grownAll.Errors;
            if (errors > 0) Console.WriteLine($"{errors} answers were not 200");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard-growth growth-entries={grownBoard.Stored} growth-rate-ratio={grownAll.PerSecond / freshAll.PerSecond:F2} growth-p99-ms={grownAll.PercentileMs(99):F1} fresh-p99-ms={freshAll.PercentileMs(99):F1} growth-p999-ms={grownAll.PercentileMs(99.9):F1} fresh-p999-ms={freshAll.PercentileMs(99.9):F1} growth-rps={grownAll.PerSecond:F0} fresh-rps={freshAll.PerSecond:F0}"));
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static Dictionary<string, string> Settings(DirectoryInfo folder, string file, bool collections) => new()
    {
        ["Database"] = Path.Combine(folder.FullName, file),
        // For the runtime's collection counts and pause time, read before and after the rounds.
        ["Metrics:Enabled"] = collections ? "true" : "false",
    };

    // The rounds as one load, its kinds kept apart.
    private static LoadResult Combine(List<LoadResult> rounds) => LoadResult.Combine(rounds) with
    {
        Kinds = Enumerable.Range(0, 3).Select(k => LoadResult.Combine(rounds.Select(r => r.Kinds[k]).ToList())).ToArray(),
    };

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>One service's board, and the new names sent to it so far: name n is the prefix and n.</summary>
    private sealed class Board(string prefix, IPEndPoint server, BoardCodes codes)
    {
        private readonly byte[] _list = LeaderboardLoad.Request(server, $"/lb/{codes.PublicCode}/pipe/0/25");
        private long _sent;
        private long _stored;

        /// <summary>The names answered "OK" (each a new entry).</summary>
        public long Stored => Interlocked.Read(ref _stored);

        /// <summary>Uploads of new names until the board holds at least <paramref name="target"/> entries.</summary>
        public async Task<LoadResult> GrowAsync(long target)
        {
            var result = await LeaderboardLoad.RunAsync(server, Connections, TimeSpan.FromHours(1), target - Stored,
                (c, _) => Upload(c), Counted);
            if (Stored < target) throw new InvalidOperationException($"the board holds {Stored} of {target} entries after growing");
            return result;
        }

        /// <summary>Of every ten requests of a connection: two uploads of new names, two ranks, six lists.</summary>
        public Task<LoadResult> MixedAsync(TimeSpan duration)
        {
            // Ranks ask for names stored before the round, so that each is on the board.
            var known = Stored;
            var random = new Random(17);
            var pick = new Random[Connections];
            for (var c = 0; c < Connections; c++) pick[c] = new Random(random.Next());
            return LeaderboardLoad.RunAsync(server, Connections, duration, MaxRequests,
                (c, i) => (i % 10) switch
                {
                    0 or 5 => Upload(c),
                    1 or 6 => LeaderboardLoad.Request(server, $"/lb/{codes.PublicCode}/pipe-get/{prefix}{pick[c].NextInt64(known)}"),
                    _ => _list,
                },
                (c, i, status, _) =>
                {
                    if (i % 10 is 0 or 5) return Counted(c, i, status, default);
                    return status == 200;
                },
                kindOf: i => (i % 10) switch { 0 or 5 => 0, 1 or 6 => 1, _ => 2 });
        }

        private byte[] Upload(int connection)
        {
            var n = Interlocked.Increment(ref _sent) - 1;
            // Scores spread over a wide range, so that new entries land all over the board, ties few.
            var score = (int)((n * 2654435761L + connection) % 100_000_000);
            return LeaderboardLoad.Request(server, $"/lb/{codes.PrivateCode}/add/{prefix}{n}/{score}");
        }

        private bool Counted(int connection, long sequence, int status, ReadOnlySpan<byte> body)
        {
            if (status != 200) return false;
            Interlocked.Increment(ref _stored);
            return true;
        }
    }

    /// <summary>The runtime's collections so far, by generation, and the time the process was paused for them, from /metrics.</summary>
    private sealed record GcFigures(double Gen0, double Gen1, double Gen2, double PauseSeconds)
    {
        public static async Task<GcFigures> ReadAsync(IPEndPoint server)
        {
            var (status, body) = await LeaderboardLoad.GetOnceAsync(server, "/metrics");
            if (status != 200) return new GcFigures(double.NaN, double.NaN, double.NaN, double.NaN);
            double gen0 = 0, gen1 = 0, gen2 = 0, pause = 0;
            foreach (var line in System.Text.Encoding.UTF8.GetString(body).Split('\n'))
            {
                var space = line.LastIndexOf(' ');
                if (line.StartsWith('#') || space < 0) continue;
                if (!double.TryParse(line[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) continue;
                if (line.StartsWith("dotnet_gc_pause_time", StringComparison.Ordinal)) pause += value;
                else if (line.StartsWith("dotnet_gc_collections", StringComparison.Ordinal))
                {
                    if (line.Contains("gen0", StringComparison.Ordinal)) gen0 += value;
                    else if (line.Contains("gen1", StringComparison.Ordinal)) gen1 += value;
                    else if (line.Contains("gen2", StringComparison.Ordinal)) gen2 += value;
                }
            }
            return new GcFigures(gen0, gen1, gen2, pause);
        }

        public string Since(GcFigures before) => double.IsNaN(PauseSeconds + before.PauseSeconds) ? "not read" : string.Create(CultureInfo.InvariantCulture,
            $"gen0 {Gen0 - before.Gen0:F0} gen1 {Gen1 - before.Gen1:F0} gen2 {Gen2 - before.Gen2:F0}, paused {(PauseSeconds - before.PauseSeconds) * 1000:F0} ms");
    }
}
