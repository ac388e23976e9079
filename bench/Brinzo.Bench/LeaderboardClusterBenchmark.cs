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
    private const int DefaultRounds = 6;
    // Above every score the loads send, so a probe's upload is the top of the board until the next probe.
    private const int ProbeScore = 1_000_000_000;
    /// <summary>
    /// Also the figure WorstMs reports when a probe was not seen in time.
    /// </summary>
    private static readonly TimeSpan ProbeGiveUp = TimeSpan.FromSeconds(5);

    public string Name => "leaderboard-cluster";
    public string Description => "PostgreSQL: 1 pinned instance against 2 (list/rank, uploads/s), staleness between them, SIGKILL + database restart mid-upload (--seconds N per phase, default 6; --rounds N of each read load in it, default 6; --saturated PCT of its processors the single instance must use for a round to count, default 90; --postgres CONNECTION)";

    public async Task<int> RunAsync(string[] args)
    {
        var options = BenchOptions.Parse(Name, args, ["seconds", "rounds", "saturated", "postgres"]);
        var seconds = options.Number("seconds", 6, least: 0.1);
        var rounds = options.Int("rounds", DefaultRounds, least: 1);
        var saturatedShare = options.Number("saturated", 90, least: 1) / 100;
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
            var busy = new Busy(layout, one, two, database);

            // Uploads first: they also fill the board the reads then walk.
            await UploadAsync(single, codes, "w", warmup, acked);
            var measure = busy.Start();
            var singleUploads = await UploadAsync(single, codes, "a", phase, acked);
            Console.WriteLine($"uploads, one instance   {singleUploads}  {Spent(measure.Stop(), pair: false, singleUploads)}");

            await UploadAsync(pair, codes, "w", warmup, acked);
            using var probing = new CancellationTokenSource();
            var probe = ProbeAsync(one.EndPoint, two.EndPoint, codes, acked, probing.Token);
            measure = busy.Start();
            var pairUploads = await UploadAsync(pair, codes, "b", phase, acked);
            Console.WriteLine($"uploads, two instances  {pairUploads}  {Spent(measure.Stop(), pair: true, pairUploads)}");
            await probing.CancelAsync();
            var staleness = await probe;
            Console.WriteLine($"staleness during it     {staleness}");

            var reads = await ReadAsync(single, pair, codes, phase, rounds, warmup, busy, saturatedShare);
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
            var errors = singleUploads.Errors + pairUploads.Errors + reads.All.Sum(r => r.Errors);
            if (errors > 0) Console.WriteLine($"{errors} answers outside the fault run were not 200");
            var saturated = reads.Saturated;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard-cluster uploads-per-s={pairUploads.PerSecond:F0} list-ratio={reads.ListRatio(saturated):F2} lost={missing.Count} stale-ms={staleness.WorstMs:F1}"
                + $" saturated-rounds={saturated.Count}/{reads.SingleList.Count} list-ratio-all={reads.ListRatio(Enumerable.Range(0, reads.SingleList.Count).ToList()):F2}"
                + $" single-cpu-ms-per-1k={reads.ListMsPerThousand(pair: false):F1} pair-cpu-ms-per-1k={reads.ListMsPerThousand(pair: true):F1}"));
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
    // in the machine's other load favours neither. Each round's processor time is kept with its answers.
    private static async Task<Reads> ReadAsync(IPEndPoint[] single, IPEndPoint[] pair, BoardCodes codes, TimeSpan phase, int count, TimeSpan warmup,
        Busy busy, double saturatedShare)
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
        var rounds = kinds.Select(_ => new List<Round>()).ToArray();
        for (var r = 0; r < count; r++)
            foreach (var k in r % 2 == 0 ? Enumerable.Range(0, kinds.Length) : Enumerable.Range(0, kinds.Length).Reverse())
            {
                var measure = busy.Start();
                var load = await MeasureAsync(kinds[k].Servers, kinds[k].Next, phase / count, kinds[k].Check);
                rounds[k].Add(new Round(load, measure.Stop()));
            }
        var reads = new Reads(rounds[0], rounds[1], rounds[2], rounds[3], saturatedShare);
        for (var k = 0; k < kinds.Length; k++)
        {
            var all = LoadResult.Combine(rounds[k].Select(r => r.Load).ToList());
            Console.WriteLine($"{kinds[k].Name}     {all}  rounds {string.Join(" ", rounds[k].Select(r => r.Load.PerSecond.ToString("N0", CultureInfo.InvariantCulture)))}");
        }
        // Round by round, the lists: the single instance is saturated when its own work keeps its processors busy;
        // the pair is alone when no other work ran on its processors.
        for (var r = 0; r < count; r++)
            foreach (var (name, side, pairSide) in new[] { ("list, one instance ", reads.SingleList, false), ("list, two instances", reads.PairList, true) })
            {
                var saturation = pairSide ? side[r].Usage.PairAlone ? "  alone" : "  not alone"
                    : side[r].Usage.SingleSaturated(saturatedShare) ? "  saturated" : "  not saturated";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {r + 1} {name} {side[r].Load.PerSecond,9:N0} req/s  {Spent(side[r].Usage, pairSide, side[r].Load)}{saturation}"));
            }
        return reads;
    }

    /// <summary>The rounds of each read load, in the order they ran.</summary>
    private sealed record Reads(List<Round> SingleList, List<Round> PairList, List<Round> SingleRank, List<Round> PairRank, double SaturatedShare)
    {
        public IEnumerable<LoadResult> All => new[] { SingleList, PairList, SingleRank, PairRank }.Select(k => LoadResult.Combine(k.Select(r => r.Load).ToList()));

        /// <summary>The rounds in which the single instance's list load kept its processors busy.</summary>
        public List<int> Saturated => Enumerable.Range(0, SingleList.Count).Where(r => SingleList[r].Usage.SingleSaturated(SaturatedShare)).ToList();

        /// <summary>The pair's list rate against the single instance's over the rounds given (NaN for none).</summary>
        public double ListRatio(List<int> rounds) => rounds.Count == 0 ? double.NaN
            : LoadResult.Combine(rounds.Select(r => PairList[r].Load).ToList()).PerSecond
              / LoadResult.Combine(rounds.Select(r => SingleList[r].Load).ToList()).PerSecond;

        /// <summary>Processor milliseconds per thousand lists of one side over every round.</summary>
        public double ListMsPerThousand(bool pair)
        {
            var side = pair ? PairList : SingleList;
            return side.Sum(r => r.Usage.MsPerThousand(pair, r.Load.Answered) * r.Load.Answered) / side.Sum(r => r.Load.Answered);
        }
    }

    private sealed record Round(LoadResult Load, Usage Usage);

    // What a side spent on its answers, beside how busy each part was.
    private static string Spent(Usage usage, bool pair, LoadResult load) => string.Create(CultureInfo.InvariantCulture,
        $"{usage.MsPerThousand(pair, load.Answered),6:F1} cpu-ms per 1k ({usage})");

    // A thread per connection: with the socket engine's extra wake per answer, the generator, not the instances, was the
    // limit of a read round (one instance reached ~85% of its processors with the rest of the machine idle).
    private static Task<LoadResult> MeasureAsync(IPEndPoint[] servers, LeaderboardLoad.NextRequest next, TimeSpan duration, byte[] mustContain) =>
        LeaderboardLoad.RunAsync(servers, Connections, duration, MaxRequests, next,
            (_, _, status, body) => status == 200 && body.IndexOf(mustContain) >= 0, threadPerConnection: true);

    // One probe at a time, alternating between the instances: an upload above everything through one, then lists
    // of the top entry through the other until it shows there. The delay runs from the upload's answer.
    private static async Task<Staleness> ProbeAsync(IPEndPoint first, IPEndPoint second, BoardCodes codes, AckedUploads acked, CancellationToken stop)
    {
        IPEndPoint[] instances = [first, second];
        // Writing and reading use separate connections, opened before the first probe, so no delay
        // includes the time to connect.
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
                // Probe 3 uploads s3 with score 1,000,000,003 through the second instance and
                // looks for it through the first. Scores rise with k, so the newest probe is at
                // the top.
                var (through, other) = (k % 2, 1 - k % 2);
                var name = $"s{k}";
                var status = await writers[through].GetAsync(
                    LeaderboardLoad.Request(instances[through], $"/lb/{codes.PrivateCode}/add/{name}/{ProbeScore + k}"), CancellationToken.None);
                // A refused probe has no answer to time from and is not recorded as acknowledged.
                // The next k then writes through the other instance.
                if (status != 200 || !writers[through].Body.Span.SequenceEqual("OK"u8))
                {
                    refused++;
                    continue;
                }
                var answered = Stopwatch.GetTimestamp();
                acked.Add(name, ProbeScore + k);
                // The bar ends the name, so that "s1|" does not match a top entry starting with
                // "s10|".
                var top = Encoding.ASCII.GetBytes(name + "|");
                while (true)
                {
                    // Lists are asked for back to back without a pause, and the clock is read
                    // after each answer, so a delay includes at least one full read.
                    var seen = await readers[other].GetAsync(tops[other], CancellationToken.None) == 200 && readers[other].Body.Span.StartsWith(top);
                    var delay = Stopwatch.GetElapsedTime(answered);
                    // Being seen is tested first, so a probe that shows up in a read ending after
                    // the limit still counts as a delay. Only the last branch asks again; the
                    // other two reach the break.
                    if (seen) delays.Add(delay.TotalMilliseconds);
                    else if (delay > ProbeGiveUp) unseen++;
                    else continue;
                    break;
                }
                // Takes no stop token, so cancelling does not throw here; the loop condition
                // notices it after the pause and the figures collected are returned.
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
        // The fixed seed repeats the same waits from run to run. The upper bound of Next is
        // exclusive, so the kill comes after 700 to 1499 ms.
        var random = new Random(13);
        using var stop = new CancellationTokenSource();
        // Runs in the background while the faults happen below. The 60 s is an upper limit;
        // normally the stop token ends the load.
        var load = UploadAsync([one.EndPoint, two.EndPoint], codes, "f", TimeSpan.FromSeconds(60), acked, stop.Token);
        var clock = Stopwatch.StartNew();

        await Task.Delay(TimeSpan.FromMilliseconds(random.Next(700, 1500)));
        two.Kill();
        Console.WriteLine($"faults: second instance killed at {clock.Elapsed.TotalSeconds:F1} s");

        // Leaves the first instance alone with a working database for 500 to 999 ms, so the two
        // faults are met one after the other.
        await Task.Delay(TimeSpan.FromMilliseconds(random.Next(500, 1000)));
        var restartAt = clock.Elapsed;
        var restart = await database.RestartAsync();
        Console.WriteLine($"faults: database {restart} at {restartAt.TotalSeconds:F1} s, in {(clock.Elapsed - restartAt).TotalSeconds:F1} s");

        await one.WaitUntilServingAsync(codes, TimeSpan.FromSeconds(30));
        Console.WriteLine($"faults: first instance serving again at {clock.Elapsed.TotalSeconds:F1} s");
        // Keeps the load going for another second, so that uploads are also tried after the
        // recovery.
        await Task.Delay(TimeSpan.FromSeconds(1));
        await stop.CancelAsync();
        var result = await load;
        Console.WriteLine($"faults: {result.Answered:N0} uploads answered, {result.Errors:N0} of them not OK (503 while the database was away), {result.BrokenConnections} connections cut");

        // The killed process is disposed before its replacement starts on the same processors. The
        // replacement gets the same codes and settings, so it reads the same board.
        two.Dispose();
        var again = await ServiceProcess.StartAsync(codes, settings, cores: layout.Second);
        Console.WriteLine($"faults: second instance started again at {clock.Elapsed.TotalSeconds:F1} s");
        return (again, result);
    }

    // The machine's other work shows in the figures: say how busy it was.
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>Takes what the generator, each instance and the database used over a measurement.</summary>
    private sealed class Busy(CoreLayout layout, ServiceProcess one, ServiceProcess two, BenchPostgres database)
    {
        private readonly IReadOnlyList<int> _first = ProcessorUse.Processors(layout.First);
        private readonly IReadOnlyList<int> _second = ProcessorUse.Processors(layout.Second);
        private readonly IReadOnlyList<int> _generator = ProcessorUse.Processors(layout.Generator);

        public Measure Start() => new(this);

        public sealed class Measure
        {
            private readonly Busy _busy;
            private readonly Usage _before;
            private readonly long _started = Stopwatch.GetTimestamp();

            public Measure(Busy busy)
            {
                _busy = busy;
                _before = busy.Now(TimeSpan.Zero);
            }

            public Usage Stop()
            {
                var now = _busy.Now(Stopwatch.GetElapsedTime(_started));
                return new Usage(now.Elapsed, now.GeneratorCount, now.Generator - _before.Generator, now.One - _before.One, now.Two - _before.Two,
                    now.Database - _before.Database, now.FirstCores - _before.FirstCores, now.SecondCores - _before.SecondCores,
                    now.GeneratorCores - _before.GeneratorCores);
            }
        }

        private Usage Now(TimeSpan elapsed) => new(elapsed, layout.GeneratorCount, Process.GetCurrentProcess().TotalProcessorTime,
            one.ProcessorTime, two.ProcessorTime, database.ProcessorTime, ProcessorUse.BusyOf(_first), ProcessorUse.BusyOf(_second),
            ProcessorUse.BusyOf(_generator));
    }

    /// <summary>
    /// Processor time over one measurement: the generator's, each instance's, the database's (null when it is not
    /// ours to see), and how long each instance's processors and the generator's were busy at all, whoever ran there.
    /// </summary>
    private sealed record Usage(TimeSpan Elapsed, int GeneratorCount, TimeSpan Generator, TimeSpan One, TimeSpan Two, TimeSpan? Database,
        TimeSpan FirstCores, TimeSpan SecondCores, TimeSpan GeneratorCores)
    {
        /// <summary>Whether the single instance was the limit: its own work kept at least this share of its processors busy.</summary>
        public bool SingleSaturated(double share) => Cores(One) >= share * CoreLayout.PerInstance;

        /// <summary>Whether the two instances had their processors to themselves: other work there under a tenth of one processor.</summary>
        public bool PairAlone => Others(FirstCores, One) + Others(SecondCores, Two) < 0.1;

        /// <summary>Processor milliseconds per thousand answers of one side: its instances, and the database when it is ours.</summary>
        public double MsPerThousand(bool pair, long answered) =>
            ((pair ? One + Two : One) + (Database ?? TimeSpan.Zero)).TotalMilliseconds / answered * 1000;

        // Processors kept busy on average over the measurement.
        private double Cores(TimeSpan used) => Elapsed > TimeSpan.Zero ? used / Elapsed : 0;

        // Other work on an instance's processors: their busy time less the instance's own (ticks can make it a hair below zero).
        private double Others(TimeSpan cores, TimeSpan own) => Math.Max(0, Cores(cores - own));

        // An instance's processors left idle: time nothing asked of them, which the generator could have filled.
        private double Idle(TimeSpan cores) => Math.Max(0, CoreLayout.PerInstance - Cores(cores));

        public override string ToString()
        {
            var database = Database is { } db ? string.Create(CultureInfo.InvariantCulture, $", PostgreSQL {Cores(db):F2}") : "";
            return string.Create(CultureInfo.InvariantCulture,
                $"processors busy: generator {Cores(Generator):F2} of {GeneratorCount} (other work on them {Others(GeneratorCores, Generator):F2}), instances {Cores(One):F2} {Cores(Two):F2} of {CoreLayout.PerInstance} each (other work on theirs {Others(FirstCores, One):F2} {Others(SecondCores, Two):F2}, idle {Idle(FirstCores):F2} {Idle(SecondCores):F2}){database}");
        }
    }
}
