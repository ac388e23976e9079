using System.Globalization;
using System.Text.RegularExpressions;

namespace Brinzo.Bench.Desktop;

/// <summary>
/// The desktop program against a bare raylib program that opens the same window and draws a recorded frame of the
/// game (the same pictures, font and text; see <see cref="FrameRecorder"/>), each under an Xvfb of its own, in
/// interleaved rounds. Measured: the start to the first frame on the screen; the start to the first main-scene frame
/// less the three seconds of the splash; CPU per frame in the idle court and with balls in play (from /proc, over a
/// few seconds each); resident memory after the start. Then the game is launched again and again while busy loops
/// keep every core loaded, and every launch that does not end cleanly counts as a crash.
/// </summary>
public sealed partial class WindowBench : IBenchmark
{
    private const double SplashSeconds = 3;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(6);

    public string Name => "window";

    public string Description =>
        "the desktop program vs a bare raylib program drawing a recorded frame: start, CPU per frame, memory, crashes under load " +
        "(--rounds N, default 5; --launches N, default 40; --build r2r|aot or --program PATH)";

    public Task<int> RunAsync(string[] args)
    {
        var options = BenchOptions.Parse(Name, args, "rounds", "launches", "build", "program");
        if (options is null) return Task.FromResult(2);
        var rounds = int.TryParse(options.GetValueOrDefault("rounds"), out var r) && r > 0 ? r : 5;
        var launches = int.TryParse(options.GetValueOrDefault("launches"), out var l) && l > 0 ? l : 40;
        var game = DesktopBuild.FromArgs(options);
        var bare = BareBuild.Publish();
        var assets = Path.Combine(DesktopBuild.RepositoryRoot(), "assets");

        var work = Directory.CreateTempSubdirectory("brinzo-window-");
        var (idle, balls) = FrameRecorder.Record();
        var idleFile = Path.Combine(work.FullName, "idle.json");
        var ballsFile = Path.Combine(work.FullName, "balls.json");
        idle.Save(idleFile);
        balls.Save(ballsFile);
        Console.WriteLine($"recorded frames: idle court {idle.Calls.Count} draw calls, balls in play {balls.Calls.Count}");

        var gameRuns = new List<Run>();
        var bareRuns = new List<Run>();
        for (var round = 0; round < rounds; round++)
        {
            // The order within a round alternates, so neither side always meets a cold or a warm machine.
            if (round % 2 == 0)
            {
                gameRuns.Add(MeasureGame(game, work.FullName));
                bareRuns.Add(MeasureBare(bare, idleFile, ballsFile, assets));
            }
            else
            {
                bareRuns.Add(MeasureBare(bare, idleFile, ballsFile, assets));
                gameRuns.Add(MeasureGame(game, work.FullName));
            }
            Console.WriteLine($"round {round + 1}: game {gameRuns[^1]}");
            Console.WriteLine($"         bare {bareRuns[^1]}");
        }

        var crashes = LaunchUnderLoad(game, work.FullName, launches);
        try { work.Delete(recursive: true); } catch (IOException) { }

        double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        var idleRatio = Median(gameRuns.Select(g => g.IdleCpuPerFrame)) / Median(bareRuns.Select(b => b.IdleCpuPerFrame));
        var ballsRatio = Median(gameRuns.Select(g => g.BallsCpuPerFrame)) / Median(bareRuns.Select(b => b.BallsCpuPerFrame));
        var firstFrameRatio = Median(gameRuns.Select(g => g.FirstFrame)) / Median(bareRuns.Select(b => b.FirstFrame));
        var startRatio = Median(gameRuns.Select(g => g.MainFrame - SplashSeconds)) / Median(bareRuns.Select(b => b.FirstFrame));
        var rssRatio = Median(gameRuns.Select(g => g.Rss)) / Median(bareRuns.Select(b => b.Rss));
        Console.WriteLine($"program: {game}");
        Console.WriteLine($"first frame on screen: game {Median(gameRuns.Select(g => g.FirstFrame)):0.000} s, bare {Median(bareRuns.Select(b => b.FirstFrame)):0.000} s (x{firstFrameRatio:0.00})");
        Console.WriteLine($"first main-scene frame less the splash: game {Median(gameRuns.Select(g => g.MainFrame - SplashSeconds)):0.000} s (x{startRatio:0.00} of the bare first frame)");
        Console.WriteLine($"CPU per frame, idle court: game {Median(gameRuns.Select(g => g.IdleCpuPerFrame)) * 1000:0.00} ms, bare {Median(bareRuns.Select(b => b.IdleCpuPerFrame)) * 1000:0.00} ms (x{idleRatio:0.00})");
        Console.WriteLine($"CPU per frame, balls in play: game {Median(gameRuns.Select(g => g.BallsCpuPerFrame)) * 1000:0.00} ms, bare {Median(bareRuns.Select(b => b.BallsCpuPerFrame)) * 1000:0.00} ms (x{ballsRatio:0.00})");
        Console.WriteLine($"resident memory after start: game {Median(gameRuns.Select(g => g.Rss)) / 1048576:0.0} MiB, bare {Median(bareRuns.Select(b => b.Rss)) / 1048576:0.0} MiB (x{rssRatio:0.00})");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window frame-cpu-ratio={Math.Max(idleRatio, ballsRatio):0.00} start-ratio={startRatio:0.00} window-ratio={firstFrameRatio:0.00} rss-ratio={rssRatio:0.00} crashes={crashes}/{launches}"));
        return Task.FromResult(crashes == 0 ? 0 : 1);
    }

    private static Run MeasureGame(string program, string work)
    {
        using var display = VirtualDisplay.Start();
        var data = Directory.CreateDirectory(Path.Combine(work, "game-" + Guid.NewGuid().ToString("N"))).FullName;
        var pointer = new Pointer(display.Name);
        using var game = GameProcess.Start(program, ["--data-dir", data, "--muted"], display.Name);
        var first = game.WaitForLine("first frame shown", TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException(Failed(game, "no first frame"));
        var main = game.WaitForLine("first frame of MainScene", TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException(Failed(game, "no main scene"));
        // The first start asks for the player's name; then the court is idle.
        pointer.Type("Bench");
        pointer.Key("Return");
        Thread.Sleep(Settle);
        var rss = game.ResidentBytes();
        var idle = CpuOver(game, Window, () => Thread.Sleep(Window));
        var balls = CpuOver(game, Window, () =>
        {
            var until = DateTime.UtcNow + Window;
            while (DateTime.UtcNow < until)
            {
                pointer.Key("space");
                Thread.Sleep(400);
            }
        });
        var ran = FramesPerSecond(game, first);
        return new Run(first.TotalSeconds, main.TotalSeconds, rss, idle / ran, balls / ran, ran);
    }

    private static Run MeasureBare(string program, string idleFile, string ballsFile, string assets)
    {
        using var display = VirtualDisplay.Start();
        var switchAt = Settle + Window + TimeSpan.FromSeconds(1);
        using var bare = GameProcess.Start(program, [idleFile, ballsFile, switchAt.TotalSeconds.ToString(CultureInfo.InvariantCulture), assets], display.Name);
        var first = bare.WaitForLine("first frame shown", TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException(Failed(bare, "no first frame"));
        Thread.Sleep(Settle);
        var rss = bare.ResidentBytes();
        var idle = CpuOver(bare, Window, () => Thread.Sleep(Window));
        Thread.Sleep(TimeSpan.FromSeconds(1.5)); // past the switch to the frame with balls
        var balls = CpuOver(bare, Window, () => Thread.Sleep(Window));
        var ran = FramesPerSecond(bare, first);
        return new Run(first.TotalSeconds, double.NaN, rss, idle / ran, balls / ran, ran);
    }

    // CPU seconds per second of the program while the action runs.
    private static double CpuOver(GameProcess program, TimeSpan length, Action action)
    {
        var before = program.CpuSeconds();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        action();
        return (program.CpuSeconds() - before) / clock.Elapsed.TotalSeconds;
    }

    // Frames a second over the run, from the program's own count at its end.
    private static double FramesPerSecond(GameProcess program, TimeSpan firstFrame)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var stoppedAt = program.Uptime;
        if (program.Stop(TimeSpan.FromSeconds(15)) != 0) throw new InvalidOperationException(Failed(program, "did not end cleanly"));
        var line = program.Lines.LastOrDefault(l => l.Contains("session: ", StringComparison.Ordinal)) ?? "";
        var frames = FramesLine().Match(line);
        if (!frames.Success) throw new InvalidOperationException(Failed(program, "no session line"));
        return long.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture) / (stoppedAt - firstFrame).TotalSeconds;
    }

    // Launches the game while every core is kept busy; each launch quits by itself half a second into the game.
    private static int LaunchUnderLoad(string program, string work, int launches)
    {
        using var load = new BusyCores();
        var crashes = 0;
        for (var i = 0; i < launches; i++)
        {
            using var display = VirtualDisplay.Start();
            var data = Directory.CreateDirectory(Path.Combine(work, "launch-" + Guid.NewGuid().ToString("N"))).FullName;
            using var game = GameProcess.Start(program,
                ["--data-dir", data, "--muted", "--screenshot", Path.Combine(data, "shot.png"), "--screenshot-after", "0.5"], display.Name);
            var exit = game.Stop(TimeSpan.FromSeconds(90), politely: false);
            if (exit == 0) continue;
            crashes++;
            Console.WriteLine($"launch {i + 1}: exit {exit}\n  " + string.Join("\n  ", game.Lines.TakeLast(5)));
        }
        Console.WriteLine($"launches under load on {Environment.ProcessorCount} busy cores: {launches}, crashes: {crashes}");
        return crashes;
    }

    private static string Failed(GameProcess program, string what) => $"{what}:\n" + string.Join('\n', program.Lines.TakeLast(20));

    [GeneratedRegex(@"session: (\d+) frames")]
    private static partial Regex FramesLine();

    private sealed record Run(double FirstFrame, double MainFrame, double Rss, double IdleCpuPerFrame, double BallsCpuPerFrame, double Fps)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"first frame {FirstFrame:0.000} s, main scene {MainFrame:0.000} s, rss {Rss / 1048576.0:0.0} MiB, " +
            $"cpu/frame idle {IdleCpuPerFrame * 1000:0.00} ms, balls {BallsCpuPerFrame * 1000:0.00} ms at {Fps:0} fps");
    }
}
