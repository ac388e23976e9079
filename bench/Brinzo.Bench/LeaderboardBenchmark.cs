/*
 * Starts a bare endpoint and the leaderboard service in this process, loads them over loopback and
 * prints one summary line of ratios to compare between runs. The uploads run first: they fill the
 * board for the later reads and record in `acked` the score last answered for each name. The board
 * is then read back and compared with that record to count lost uploads. After an uncounted
 * warm-up, bare, list and rank loads alternate in short rounds, which are combined per load before
 * the ratios are taken. The exit code is 0 only when no upload was lost and no counted load had
 * errors.
 */
using System.Globalization;
using System.Net;
using Brinzo.Services.Leaderboard;

namespace Brinzo.Bench;

/// <summary>
/// Load on loopback against the leaderboard service and, in the same run, a bare minimal-API endpoint
/// that answers a constant: list and rank rates and p99 at 64 connections, then uploads per second,
/// each answered only after its commit, and whether every answered upload is on the board.
/// </summary>
public sealed class LeaderboardBenchmark : IBenchmark
{
    private const int Connections = 64;
    private const int NamesPerConnection = 200;
    /// <summary>
    /// Upload numbers are cast to int when recorded as scores, so this limit has to stay within int
    /// range.
    /// </summary>
    private const long MaxRequests = 20_000_000;
    private const int Rounds = 3;

    public string Name => "leaderboard";
    public string Description => "list/rank req/s and p99 against a bare endpoint at 64 connections; uploads/s; lost uploads (--seconds N per phase, default 3)";

    public async Task<int> RunAsync(string[] args)
    {
        var seconds = BenchOptions.Parse(Name, args, ["seconds"]).Number("seconds", 3, least: 0.1);
        var phase = TimeSpan.FromSeconds(seconds);
        // At most one second, and never longer than a phase: 3 s gives 1 s, 0.1 s gives 0.1 s.
        var warmup = TimeSpan.FromSeconds(Math.Min(1, seconds));
        var folder = Directory.CreateTempSubdirectory("brinzo-bench-");
        try
        {
            // Both servers are declared inside the try, so they are disposed before the finally
            // block deletes the folder that holds the database.
            await using var bare = await BareEndpoint.StartAsync();
            var codes = BoardCodes.Generate();
            await using var service = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
            {
                Boards = [codes],
                DatabasePath = Path.Combine(folder.FullName, "leaderboard.db"),
                WritesPerMinute = 0,
                ReadsPerMinute = 0,
                MoreSettings = new Dictionary<string, string?> { ["Connections:PerAddress"] = "0" },
            });
            var board = new IPEndPoint(IPAddress.Loopback, service.BaseAddress.Port);
            Console.WriteLine($"{Connections} connections, {seconds:0.#} s per phase, database on {folder.FullName}");

            // Uploads first: they also fill the board that the reads then walk.
            var acked = new int[Connections, NamesPerConnection];
            // Zero is a real score, that of upload 0, so int.MinValue marks a name with no
            // answered upload.
            for (var c = 0; c < Connections; c++)
                for (var n = 0; n < NamesPerConnection; n++) acked[c, n] = int.MinValue;
            // Uploads get no separate warm-up; its time is added to the phase and counts in their
            // rate. Upload i of connection c sends score i to name i % 200, so uploads 7, 207 and
            // 407 share one name.
            var uploads = await LeaderboardLoad.RunAsync(board, Connections, phase + warmup, MaxRequests,
                (c, i) => LeaderboardLoad.Request(board, $"/lb/{codes.PrivateCode}/add/u{c}-{i % NamesPerConnection}/{i}"),
                (c, i, status, body) =>
                {
                    if (status != 200 || !body.SequenceEqual("OK"u8)) return false;
                    // The first index is the connection, so no two connections write the same
                    // slot.
                    acked[c, i % NamesPerConnection] = (int)i;
                    return true;
                });
            Console.WriteLine($"uploads   {uploads}");

            var lost = await CountLostAsync(board, codes, acked);
            Console.WriteLine($"lost      {lost} of {acked.Cast<int>().Count(s => s != int.MinValue):N0} names with an answered upload");

            var list = LeaderboardLoad.Request(board, $"/lb/{codes.PublicCode}/pipe/0/25");
            // Built ahead so that the measured loop only picks a request. Each of the 12,800 names
            // occurs once: k = 130 gives u2-2.
            var ranks = Enumerable.Range(0, Connections * NamesPerConnection)
                .Select(k => LeaderboardLoad.Request(board, $"/lb/{codes.PublicCode}/pipe-get/u{k % Connections}-{k / Connections % NamesPerConnection}"))
                .ToArray();
            var bareRequest = LeaderboardLoad.Request(bare.EndPoint, "/");

            // Short rounds taken in turn, so that other work on the machine weighs on all three alike.
            var bareRound = new List<LoadResult>();
            var listRound = new List<LoadResult>();
            var rankRound = new List<LoadResult>();
            var round = phase / Rounds;
            // A list must hold a line ending in index 0, so an empty board does not pass as a fast
            // answer.
            var check = "|0\n"u8.ToArray();
            var field = "|"u8.ToArray();
            await MeasureAsync(bare.EndPoint, (_, _) => bareRequest, warmup);
            await MeasureAsync(board, (_, _) => list, warmup, check);
            // The factor spreads the connections' starting points over the names: connection 1
            // starts at 7919, connection 2 at 15838 % 12800 = 3038.
            await MeasureAsync(board, (c, i) => ranks[(c * 7919 + i) % ranks.Length], warmup, field);
            for (var r = 0; r < Rounds; r++)
            {
                bareRound.Add(await MeasureAsync(bare.EndPoint, (_, _) => bareRequest, round));
                listRound.Add(await MeasureAsync(board, (_, _) => list, round, check));
                rankRound.Add(await MeasureAsync(board, (c, i) => ranks[(c * 7919 + i) % ranks.Length], round, field));
            }
            var bareAll = LoadResult.Combine(bareRound);
            var lists = LoadResult.Combine(listRound);
            var rank = LoadResult.Combine(rankRound);
            Console.WriteLine($"bare      {bareAll}  rounds {Rates(bareRound)}");
            Console.WriteLine($"list      {lists}  rounds {Rates(listRound)}");
            Console.WriteLine($"rank      {rank}  rounds {Rates(rankRound)}");

            var bareRate = bareAll.PerSecond;
            // The worse of the two read loads; the bare endpoint's latency is left out.
            var p99 = Math.Max(lists.PercentileMs(99), rank.PercentileMs(99));
            var errors = lists.Errors + rank.Errors + uploads.Errors + bareAll.Errors;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard list-ratio={lists.PerSecond / bareRate:F2} rank-ratio={rank.PerSecond / bareRate:F2} p99-ms={p99:F1} uploads-per-s={uploads.PerSecond:F0} lost={lost}"));
            return lost == 0 && errors == 0 ? 0 : 1;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static string Rates(List<LoadResult> rounds) => string.Join(" ", rounds.Select(r => r.PerSecond.ToString("N0", CultureInfo.InvariantCulture)));

    private static Task<LoadResult> MeasureAsync(IPEndPoint server, LeaderboardLoad.NextRequest next, TimeSpan duration, byte[]? mustContain = null)
    {
        // Without a required text the status alone decides; with one, a 200 whose body lacks it
        // fails too.
        LeaderboardLoad.Answered check = mustContain is null
            ? (_, _, status, _) => status == 200
            : (_, _, status, body) => status == 200 && body.IndexOf(mustContain) >= 0;
        return LeaderboardLoad.RunAsync(server, Connections, duration, MaxRequests, next, check);
    }

    // Names whose board score is below the best upload the service answered "OK" for.
    private static async Task<int> CountLostAsync(IPEndPoint board, BoardCodes codes, int[,] acked)
    {
        var onBoard = await LeaderboardLoad.BoardAsync(board, codes.PublicCode);
        var lost = 0;
        // A higher score on the board is not a loss, as an upload can be stored without its answer
        // being recorded. With 407 recorded, a board score of 207 or a missing name counts as
        // lost, while 607 does not.
        for (var c = 0; c < acked.GetLength(0); c++)
            for (var n = 0; n < acked.GetLength(1); n++)
                if (acked[c, n] != int.MinValue && (!onBoard.TryGetValue($"u{c}-{n}", out var score) || score < acked[c, n])) lost++;
        return lost;
    }
}
