using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Brinzo.Services.Leaderboard;

namespace Brinzo.Bench;

/// <summary>
/// The service as separate instances on one PostgreSQL, each instance on two processors of its own and the load
/// generator on others: one instance, then two behind the same generator (list and rank at 64 connections, and
/// uploads, each answered after its commit); how long an upload answered by one instance takes to show in a list
/// read through the other; and, in the middle of an upload load, one instance killed with SIGKILL and the database
/// restarted, after which every answered upload must be on the board read through both instances.
/// </summary>
public sealed class LeaderboardClusterBenchmark : IBenchmark
{
    private const int Connections = 64;
    private const int NamesPerConnection = 200;
    private const long MaxRequests = 50_000_000;
    // Short rounds of each read load, taken in turn, so that other work on the machine weighs on all alike.
    private const int Rounds = 6;
    // Above every score the loads send, so a probe's upload is the top of the board until the next probe.
    private const int ProbeScore = 1_000_000_000;
    private static readonly TimeSpan ProbeGiveUp = TimeSpan.FromSeconds(5);

    public string Name => "leaderboard-cluster";
    public string Description => "PostgreSQL: 1 pinned instance against 2 (list/rank, uploads/s), staleness between them, SIGKILL + database restart mid-upload (--seconds N per phase, default 6; --postgres CONNECTION)";

    public async Task<int> RunAsync(string[] args)
    {
        var options = BenchOptions.Parse(Name, args, ["seconds", "postgres"]);
        var seconds = options.Number("seconds", 6, least: 0.1);
        var given = options.Text("postgres") ?? Environment.GetEnvironmentVariable("ConnectionStrings__Postgres");
        var phase = TimeSpan.FromSeconds(seconds);
        var warmup = TimeSpan.FromSeconds(Math.Min(1, seconds));

        if (CoreLayout.OfThisMachine() is not { } layout)
        {
            Console.Error.WriteLine($"leaderboard-cluster needs at least {2 * CoreLayout.PerInstance + 2} processors; this process may use {Environment.ProcessorCount}");
            return 2;
        }
        await layout.PinThisProcessAsync();
        await using var database = given is { Length: > 0 } ? BenchPostgres.Given(given) : await BenchPostgres.StartAsync(layout.Database);
        Console.WriteLine($"load average before: {LoadAverage()}");
        Console.WriteLine($"processors: instances {layout.First} and {layout.Second}, "
            + (database.IsThrowaway ? $"throwaway PostgreSQL {layout.Database}" : "the PostgreSQL given (not pinned)")
            + $", generator {layout.Generator}; {Connections} connections, {seconds:0.#} s per phase");

        var codes = BoardCodes.Generate();
        var settings = new Dictionary<string, string>
        {
            ["Storage"] = "Postgres",
            ["ConnectionStrings:Postgres"] = database.ConnectionString,
        };
        ServiceProcess? one = null, two = null;
        try
        {
            one = await ServiceProcess.StartAsync(codes, settings, cores: layout.First);
            two = await ServiceProcess.StartAsync(codes, settings, cores: layout.Second);
            var acked = new AckedUploads();
            IPEndPoint[] single = [one.EndPoint];
            IPEndPoint[] pair = [one.EndPoint, two.EndPoint];
            var busy = new Busy(layout, one, two);

            // Uploads first: they also fill the board the reads then walk.
            await UploadAsync(single, codes, "w", warmup, acked);
            var measure = busy.Start();
            var singleUploads = await UploadAsync(single, codes, "a", phase, acked);
            Console.WriteLine($"uploads, one instance   {singleUploads}  {measure.Stop()}");

            await UploadAsync(pair, codes, "w", warmup, acked);
            using var probing = new CancellationTokenSource();
            var probe = ProbeAsync(one.EndPoint, two.EndPoint, codes, acked, probing.Token);
            measure = busy.Start();
            var pairUploads = await UploadAsync(pair, codes, "b", phase, acked);
            Console.WriteLine($"uploads, two instances  {pairUploads}  {measure.Stop()}");
            await probing.CancelAsync();
            var staleness = await probe;
            Console.WriteLine($"staleness during it     {staleness}");

            var (singleList, pairList, singleRank, pairRank) = await ReadAsync(single, pair, codes, phase, warmup, busy);
            var faults = await FaultsAsync(database, layout, codes, settings, one, two, acked);
            two = faults.Second;

            // Every answered upload, read through both instances (the killed one started again).
            var missing = new HashSet<string>(StringComparer.Ordinal);
            foreach (var instance in new[] { one, two })
            {
                await instance.WaitUntilServingAsync(codes, TimeSpan.FromSeconds(30));
                var board = await LeaderboardLoad.BoardAsync(instance.EndPoint, codes.PublicCode);
                var gone = acked.MissingFrom(board).ToList();
                Console.WriteLine($"board through {instance.EndPoint}: {board.Count:N0} names, {gone.Count} of {acked.Count:N0} answered uploads missing");
                missing.UnionWith(gone);
            }
            if (missing.Count > 0) Console.WriteLine($"missing, for example: {string.Join(", ", missing.Take(5))}");

            Console.WriteLine($"load average after: {LoadAverage()}");
            var errors = singleUploads.Errors + pairUploads.Errors + singleList.Errors + pairList.Errors + singleRank.Errors + pairRank.Errors;
            if (errors > 0) Console.WriteLine($"{errors} answers outside the fault run were not 200");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard-cluster uploads-per-s={pairUploads.PerSecond:F0} list-ratio={pairList.PerSecond / singleList.PerSecond:F2} lost={missing.Count} stale-ms={staleness.WorstMs:F1}"));
            return missing.Count == 0 && errors == 0 && staleness.Unseen == 0 ? 0 : 1;
        }
        finally
        {
            one?.Dispose();
            two?.Dispose();
        }
    }

    private static Task<LoadResult> UploadAsync(IPEndPoint[] servers, BoardCodes codes, string prefix, TimeSpan duration,
        AckedUploads acked, CancellationToken stop = default) =>
        LeaderboardLoad.RunAsync(servers, Connections, duration, MaxRequests,
            (c, i) => LeaderboardLoad.Request(servers[c % servers.Length], $"/lb/{codes.PrivateCode}/add/{prefix}{c}-{i % NamesPerConnection}/{i}"),
            (c, i, status, body) =>
            {
                if (status != 200 || !body.SequenceEqual("OK"u8)) return false;
                acked.Add($"{prefix}{c}-{i % NamesPerConnection}", (int)i);
                return true;
            }, stop: stop);

    // List and rank, one instance and two, round after round; every other round goes backwards, so that a drift
    // in the machine's other load favours neither.
    private static async Task<(LoadResult SingleList, LoadResult PairList, LoadResult SingleRank, LoadResult PairRank)> ReadAsync(
        IPEndPoint[] single, IPEndPoint[] pair, BoardCodes codes, TimeSpan phase, TimeSpan warmup, Busy busy)
    {
        var lists = pair.Select(s => LeaderboardLoad.Request(s, $"/lb/{codes.PublicCode}/pipe/0/25")).ToArray();
        var names = Enumerable.Range(0, Connections * NamesPerConnection).Select(k => $"a{k % Connections}-{k / Connections}").ToArray();
        var ranks = pair.Select(s => names.Select(n => LeaderboardLoad.Request(s, $"/lb/{codes.PublicCode}/pipe-get/{n}")).ToArray()).ToArray();
        LeaderboardLoad.NextRequest list = (c, _) => lists[c % pair.Length];
        LeaderboardLoad.NextRequest rank = (c, i) => ranks[c % pair.Length][(c * 7919 + i) % names.Length];
        // The first of a list's lines ends in its index 0; a rank's line has fields.
        var listCheck = "|0\n"u8.ToArray();
        var rankCheck = "|"u8.ToArray();

        var kinds = new (string Name, IPEndPoint[] Servers, LeaderboardLoad.NextRequest Next, byte[] Check)[]
        {
            ("list, one instance ", single, list, listCheck),
            ("list, two instances", pair, list, listCheck),
            ("rank, one instance ", single, rank, rankCheck),
            ("rank, two instances", pair, rank, rankCheck),
        };
        foreach (var kind in kinds) await MeasureAsync(kind.Servers, kind.Next, warmup, kind.Check);
        var rounds = kinds.Select(_ => new List<LoadResult>()).ToArray();
        var usage = kinds.Select(_ => new List<string>()).ToArray();
        for (var r = 0; r < Rounds; r++)
            foreach (var k in r % 2 == 0 ? Enumerable.Range(0, kinds.Length) : Enumerable.Range(0, kinds.Length).Reverse())
            {
                var measure = busy.Start();
                rounds[k].Add(await MeasureAsync(kinds[k].Servers, kinds[k].Next, phase / Rounds, kinds[k].Check));
                usage[k].Add(measure.Stop());
            }
        var results = rounds.Select(LoadResult.Combine).ToArray();
        for (var k = 0; k < kinds.Length; k++)
            Console.WriteLine($"{kinds[k].Name}     {results[k]}  rounds {string.Join(" ", rounds[k].Select(r => r.PerSecond.ToString("N0", CultureInfo.InvariantCulture)))}  last {usage[k][^1]}");
        return (results[0], results[1], results[2], results[3]);
    }

    private static Task<LoadResult> MeasureAsync(IPEndPoint[] servers, LeaderboardLoad.NextRequest next, TimeSpan duration, byte[] mustContain) =>
        LeaderboardLoad.RunAsync(servers, Connections, duration, MaxRequests, next,
            (_, _, status, body) => status == 200 && body.IndexOf(mustContain) >= 0);

    // One probe at a time, alternating between the instances: an upload above everything through one, then lists
    // of the top entry through the other until it shows there. The delay runs from the upload's answer.
    private static async Task<Staleness> ProbeAsync(IPEndPoint first, IPEndPoint second, BoardCodes codes, AckedUploads acked, CancellationToken stop)
    {
        IPEndPoint[] instances = [first, second];
        var writers = instances.Select(_ => new LeaderboardLoad.HttpConnection()).ToArray();
        var readers = instances.Select(_ => new LeaderboardLoad.HttpConnection()).ToArray();
        var tops = instances.Select(s => LeaderboardLoad.Request(s, $"/lb/{codes.PublicCode}/pipe/0/1")).ToArray();
        var delays = new List<double>();
        var unseen = 0;
        var refused = 0;
        try
        {
            for (var i = 0; i < instances.Length; i++)
            {
                await writers[i].OpenAsync(instances[i], CancellationToken.None);
                await readers[i].OpenAsync(instances[i], CancellationToken.None);
            }
            for (var k = 0; !stop.IsCancellationRequested; k++)
            {
                var (through, other) = (k % 2, 1 - k % 2);
                var name = $"s{k}";
                var status = await writers[through].GetAsync(
                    LeaderboardLoad.Request(instances[through], $"/lb/{codes.PrivateCode}/add/{name}/{ProbeScore + k}"), CancellationToken.None);
                if (status != 200 || !writers[through].Body.Span.SequenceEqual("OK"u8))
                {
                    refused++;
                    continue;
                }
                var answered = Stopwatch.GetTimestamp();
                acked.Add(name, ProbeScore + k);
                var top = Encoding.ASCII.GetBytes(name + "|");
                while (true)
                {
                    var seen = await readers[other].GetAsync(tops[other], CancellationToken.None) == 200 && readers[other].Body.Span.StartsWith(top);
                    var delay = Stopwatch.GetElapsedTime(answered);
                    if (seen) delays.Add(delay.TotalMilliseconds);
                    else if (delay > ProbeGiveUp) unseen++;
                    else continue;
                    break;
                }
                await Task.Delay(10, CancellationToken.None);
            }
        }
        finally
        {
            foreach (var connection in writers.Concat(readers)) connection.Dispose();
        }
        return new Staleness(delays, unseen, refused);
    }

    private sealed record Staleness(List<double> DelaysMs, int Unseen, int Refused)
    {
        public double WorstMs => Unseen > 0 ? ProbeGiveUp.TotalMilliseconds : DelaysMs.DefaultIfEmpty(double.NaN).Max();

        public override string ToString()
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"{DelaysMs.Count} probes: median {Statistics.Median(DelaysMs):F2} ms, worst {WorstMs:F2} ms; {Unseen} not seen within {ProbeGiveUp.TotalSeconds:F0} s, {Refused} refused");
        }
    }

    // An upload load through both instances; in its middle the second is killed and then the database restarted.
    // The second is started again afterwards and returned.
    private static async Task<(ServiceProcess Second, LoadResult Load)> FaultsAsync(BenchPostgres database, CoreLayout layout, BoardCodes codes,
        Dictionary<string, string> settings, ServiceProcess one, ServiceProcess two, AckedUploads acked)
    {
        var random = new Random(13);
        using var stop = new CancellationTokenSource();
        var load = UploadAsync([one.EndPoint, two.EndPoint], codes, "f", TimeSpan.FromSeconds(60), acked, stop.Token);
        var clock = Stopwatch.StartNew();

        await Task.Delay(TimeSpan.FromMilliseconds(random.Next(700, 1500)));
        two.Kill();
        Console.WriteLine($"faults: second instance killed at {clock.Elapsed.TotalSeconds:F1} s");

        await Task.Delay(TimeSpan.FromMilliseconds(random.Next(500, 1000)));
        var restartAt = clock.Elapsed;
        var restart = await database.RestartAsync();
        Console.WriteLine($"faults: database {restart} at {restartAt.TotalSeconds:F1} s, in {(clock.Elapsed - restartAt).TotalSeconds:F1} s");

        await one.WaitUntilServingAsync(codes, TimeSpan.FromSeconds(30));
        Console.WriteLine($"faults: first instance serving again at {clock.Elapsed.TotalSeconds:F1} s");
        await Task.Delay(TimeSpan.FromSeconds(1));
        await stop.CancelAsync();
        var result = await load;
        Console.WriteLine($"faults: {result.Answered:N0} uploads answered, {result.Errors:N0} of them not OK (503 while the database was away), {result.BrokenConnections} connections cut");

        two.Dispose();
        var again = await ServiceProcess.StartAsync(codes, settings, cores: layout.Second);
        Console.WriteLine($"faults: second instance started again at {clock.Elapsed.TotalSeconds:F1} s");
        return (again, result);
    }

    // The machine's other work shows in the figures: say how busy it was.
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>How busy the generator and each instance were over a measurement, as a share of the processors each has.</summary>
    private sealed class Busy(CoreLayout layout, ServiceProcess one, ServiceProcess two)
    {
        public Measure Start() => new(layout, one, two);

        public sealed class Measure(CoreLayout layout, ServiceProcess one, ServiceProcess two)
        {
            private readonly Stopwatch _clock = Stopwatch.StartNew();
            private readonly TimeSpan _self = Process.GetCurrentProcess().TotalProcessorTime;
            private readonly TimeSpan _one = one.ProcessorTime;
            private readonly TimeSpan _two = two.ProcessorTime;

            public string Stop()
            {
                var elapsed = _clock.Elapsed.TotalSeconds;
                double Share(TimeSpan used, TimeSpan before, int cores) => (used - before).TotalSeconds / elapsed / cores * 100;
                return string.Create(CultureInfo.InvariantCulture,
                    $"busy: generator {Share(Process.GetCurrentProcess().TotalProcessorTime, _self, layout.GeneratorCount):F0}% of {layout.GeneratorCount}, instances {Share(one.ProcessorTime, _one, CoreLayout.PerInstance):F0}% {Share(two.ProcessorTime, _two, CoreLayout.PerInstance):F0}% of {CoreLayout.PerInstance}");
            }
        }
    }
}
