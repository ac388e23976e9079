using System.Globalization;
using static Brinzo.Bench.Statistics;

namespace Brinzo.Bench.Desktop;

/// <summary>
/// The desktop program against a bare raylib program that opens the same window and draws a recorded frame of the
/// game (the same pictures, font and text; see <see cref="FrameRecorder"/>), each under an Xvfb of its own, in
/// interleaved rounds. Measured: the start to the first frame on the screen; the start to the first main-scene frame
/// less the three seconds of the splash; CPU per frame in the idle court and with balls in play (from /proc, over a
/// few seconds each), of all threads and of the main thread; the 99th percentile of the interval between frames in
/// play (both programs write when each frame was shown); resident memory after the start; the time from a press of
/// NEXT STAGE (the tapping completes the first stage) or NEW GAME to the first frame of the scene it loads. Then the game is launched again and again while busy loops
/// keep every core loaded, and every launch that does not end cleanly counts as a crash.
/// </summary>
public sealed class WindowBenchmark : IBenchmark
{
    private const double SplashSeconds = 3;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(FrameRecorder.PlaySeconds);
    // Play starts this long before its CPU is counted, on both sides: the first balls' and the recording's first
    // loads (pictures, the bare program's reading of the recorded play) are not frames of play.
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(FrameRecorder.WarmUpSeconds);
    // Past the game-over panel's coming (as the headless game reaches it), for its sound and the last ball to settle
    // and for a slow start of the window's clock.
    private static readonly TimeSpan PastGameOver = TimeSpan.FromSeconds(2.5);

    public string Name => "window";

    public string Description =>
        "the desktop program vs a bare raylib program drawing a recorded frame: start, CPU per frame, memory, crashes under load; " +
        "the game's CPU a second on its still game-over panel against play; the main thread's CPU a frame and the frame interval's 99th percentile in play; " +
        "the time from NEXT STAGE or NEW GAME to the new scene's first frame " +
        "(--rounds N, default 21; --launches N, default 40; --build r2r|aot or --program PATH; --frames DIR: only write the recorded frames there)";

    public Task<int> RunAsync(string[] args)
    {
        var options = BenchOptions.Parse(Name, args, ["rounds", "launches", "build", "program", "frames"]);
        if (options.Text("frames") is { } framesFolder)
        {
            // To look at what the bare program draws, or to draw it by hand: bench/Brinzo.Bench.Bare IDLE BALLS SECONDS ASSETS.
            Directory.CreateDirectory(framesFolder);
            var (idleFrame, play) = FrameRecorder.Record();
            idleFrame.Save(Path.Combine(framesFolder, "idle.json"));
            RecordedFrame.SaveAll(Path.Combine(framesFolder, "balls.json"), play);
            Console.WriteLine($"recorded frames in {framesFolder}: idle court {idleFrame.Calls.Count} draw calls, balls in play {play.Count} frames");
            return Task.FromResult(0);
        }
        // One launch's renderer threads cost up to a fifth more or less than the next one's on a busy software
        // renderer, whichever program it is: a round's ratio swings by that much, so it takes twenty-odd rounds for
        // their median to settle within a few hundredths.
        var rounds = options.Int("rounds", 21, least: 1);
        var launches = options.Int("launches", 40, least: 1);
        var game = DesktopBuild.FromArgs(options);
        var bare = BareBuild.Publish();
        var assets = Path.Combine(Repository.Root(), "assets");

        var work = Directory.CreateTempSubdirectory("brinzo-window-");
        var (idle, balls) = FrameRecorder.Record();
        var gameOver = TimeSpan.FromSeconds(FrameRecorder.SecondsToGameOver());
        var (tapSeconds, nextStage, newGame) = FrameRecorder.ReloadButtons();
        var reload = new Reloads(tapSeconds, nextStage, newGame);
        var idleFile = Path.Combine(work.FullName, "idle.json");
        var ballsFile = Path.Combine(work.FullName, "balls.json");
        idle.Save(idleFile);
        RecordedFrame.SaveAll(ballsFile, balls);
        Console.WriteLine($"recorded frames: idle court {idle.Calls.Count} draw calls; balls in play {balls.Count} frames, " +
            $"{balls.Average(f => f.Calls.Count):0} draw calls a frame on average");

        var gameRuns = new List<Run>();
        var bareRuns = new List<Run>();
        for (var round = 0; round < rounds; round++)
        {
            // The order within a round alternates, so neither side always meets a cold or a warm machine.
            if (round % 2 == 0)
            {
                gameRuns.Add(MeasureGame(game, work.FullName, gameOver, reload));
                bareRuns.Add(MeasureBare(bare, idleFile, ballsFile, assets));
            }
            else
            {
                bareRuns.Add(MeasureBare(bare, idleFile, ballsFile, assets));
                gameRuns.Add(MeasureGame(game, work.FullName, gameOver, reload));
            }
            Console.WriteLine($"round {round + 1}: game {gameRuns[^1]}");
            Console.WriteLine($"         bare {bareRuns[^1]}");
        }

        var crashes = LaunchUnderLoad(game, work.FullName, launches);
        try { work.Delete(recursive: true); } catch (IOException) { }

        static string Ratios(IEnumerable<double> values) => string.Join(' ', values.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)));
        // CPU a frame: each round's game and bare program ran minutes apart at most, so the ratio is taken round by
        // round and the median of those is the figure; the machine's load drifting from one round to the next (its
        // renderer's fifteen threads feel every other process) moves it far less than the ratio of the two medians,
        // which is printed beside it.
        var idleRounds = gameRuns.Zip(bareRuns, (g, b) => g.IdleCpuPerFrame / b.IdleCpuPerFrame).ToArray();
        var ballsRounds = gameRuns.Zip(bareRuns, (g, b) => g.BallsCpuPerFrame / b.BallsCpuPerFrame).ToArray();
        var idleRatio = Median(idleRounds);
        var ballsRatio = Median(ballsRounds);
        var idleOfMedians = Median(gameRuns.Select(g => g.IdleCpuPerFrame)) / Median(bareRuns.Select(b => b.IdleCpuPerFrame));
        var ballsOfMedians = Median(gameRuns.Select(g => g.BallsCpuPerFrame)) / Median(bareRuns.Select(b => b.BallsCpuPerFrame));
        var firstFrameRatio = Median(gameRuns.Select(g => g.FirstFrame)) / Median(bareRuns.Select(b => b.FirstFrame));
        var startRatio = Median(gameRuns.Select(g => g.MainFrame - SplashSeconds)) / Median(bareRuns.Select(b => b.FirstFrame));
        var rssRatio = Median(gameRuns.Select(g => g.Rss)) / Median(bareRuns.Select(b => b.Rss));
        var rssBoardRatio = Median(gameRuns.Select(g => g.RssWithBoard)) / Median(bareRuns.Select(b => b.Rss));
        // The still panel against play, within each round's own game (the two starts of a round run a minute apart).
        var overRounds = gameRuns.Select(g => g.OverCpuPerSecond / g.BallsCpuPerSecond).ToArray();
        var pausedRounds = gameRuns.Select(g => g.PausedCpuPerSecond / g.BallsCpuPerSecond).ToArray();
        var idleCpuRatio = Median(overRounds);
        var size = DesktopBuild.SizeMegabytes(game);
        Console.WriteLine($"program: {game} ({size:0.0} MB with its libraries and assets, without debug symbols)");
        Console.WriteLine($"first frame on screen: game {Median(gameRuns.Select(g => g.FirstFrame)):0.000} s, bare {Median(bareRuns.Select(b => b.FirstFrame)):0.000} s (x{firstFrameRatio:0.00})");
        Console.WriteLine($"first main-scene frame less the splash: game {Median(gameRuns.Select(g => g.MainFrame - SplashSeconds)):0.000} s (x{startRatio:0.00} of the bare first frame)");
        Console.WriteLine($"CPU per frame, idle court: game {Median(gameRuns.Select(g => g.IdleCpuPerFrame)) * 1000:0.00} ms, bare {Median(bareRuns.Select(b => b.IdleCpuPerFrame)) * 1000:0.00} ms " +
            $"(x{idleRatio:0.00} round by round: {Ratios(idleRounds)}; x{idleOfMedians:0.00} of the medians)");
        Console.WriteLine($"CPU per frame, balls in play: game {Median(gameRuns.Select(g => g.BallsCpuPerFrame)) * 1000:0.00} ms, bare {Median(bareRuns.Select(b => b.BallsCpuPerFrame)) * 1000:0.00} ms " +
            $"(x{ballsRatio:0.00} round by round: {Ratios(ballsRounds)}; x{ballsOfMedians:0.00} of the medians)");
        Console.WriteLine($"CPU a second, game: balls in play {Median(gameRuns.Select(g => g.BallsCpuPerSecond)) * 100:0}% of a core, " +
            $"game-over panel {Median(gameRuns.Select(g => g.OverCpuPerSecond)) * 100:0}% (x{idleCpuRatio:0.00} of play round by round: {Ratios(overRounds)}), " +
            $"the pause menu over it {Median(gameRuns.Select(g => g.PausedCpuPerSecond)) * 100:0}% (x{Median(pausedRounds):0.00})");
        Console.WriteLine($"resident memory after start: game {Median(gameRuns.Select(g => g.Rss)) / 1048576:0.0} MiB, bare {Median(bareRuns.Select(b => b.Rss)) / 1048576:0.0} MiB (x{rssRatio:0.00})");
        Console.WriteLine($"resident memory with the local board's web server running: game {Median(gameRuns.Select(g => g.RssWithBoard)) / 1048576:0.0} MiB (x{rssBoardRatio:0.00} of the bare)");
        var (mainCpuRatio, frameP99Ratio, reloadMs) = FrameCost(gameRuns, bareRuns);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window frame-cpu-ratio={Math.Max(idleRatio, ballsRatio):0.00} start-ratio={startRatio:0.00} window-ratio={firstFrameRatio:0.00} rss-ratio={rssRatio:0.00} rss-board-ratio={rssBoardRatio:0.00} idle-cpu-ratio={idleCpuRatio:0.00} size-mb={size:0.0} " +
            $"main-cpu-ratio={mainCpuRatio:0.00} frame-p99-ratio={frameP99Ratio:0.00} reload-ms={reloadMs:0} crashes={crashes}/{launches}"));
        return Task.FromResult(crashes == 0 ? 0 : 1);
    }

    // The main thread's CPU a frame and the 99th percentile of the frame interval with balls in play, the game's against
    // the bare program's, round by round as the CPU a frame is; and the longest reload of them all.
    private static (double MainCpuRatio, double FrameP99Ratio, double ReloadMs) FrameCost(List<Run> gameRuns, List<Run> bareRuns)
    {
        static string Ratios(IEnumerable<double> values) => string.Join(' ', values.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)));
        var mainRounds = gameRuns.Zip(bareRuns, (g, b) => g.BallsMainPerFrame / b.BallsMainPerFrame).ToArray();
        var p99Rounds = gameRuns.Zip(bareRuns, (g, b) => g.BallsFrameP99 / b.BallsFrameP99).ToArray();
        var reloads = gameRuns.SelectMany(g => g.ReloadMs).ToArray();
        Console.WriteLine($"main thread CPU per frame, balls in play: game {Median(gameRuns.Select(g => g.BallsMainPerFrame)) * 1000:0.00} ms, " +
            $"bare {Median(bareRuns.Select(b => b.BallsMainPerFrame)) * 1000:0.00} ms (x{Median(mainRounds):0.00} round by round: {Ratios(mainRounds)})");
        Console.WriteLine($"frame interval p99, balls in play: game {Median(gameRuns.Select(g => g.BallsFrameP99)) * 1000:0.0} ms, " +
            $"bare {Median(bareRuns.Select(b => b.BallsFrameP99)) * 1000:0.0} ms (x{Median(p99Rounds):0.00} round by round: {Ratios(p99Rounds)})");
        Console.WriteLine(reloads.Length == 0 ? "reloads: none came of the presses"
            : $"press of NEXT STAGE or NEW GAME to the new scene's first frame: {reloads.Length} presses, median {Median(reloads):0} ms, longest {reloads.Max():0} ms");
        return (Median(mainRounds), Median(p99Rounds), reloads.Length == 0 ? double.NaN : reloads.Max());
    }

    // Each round starts the game twice, as a returning player (a name, a best score: no name to type, no hint over
    // the court): once for the start, the memory and play with balls, once for the idle court. A game's time runs
    // out about thirteen seconds in without a basket, so one start could not hold both before its game-over panel.
    // The second start has a best score an earlier run could not send, sent at once (the game answers it itself), and
    // runs the local board's web server from the start (--serve-board; otherwise it waits until the board's page is
    // asked for), so that start also gives the memory with it running and the idle court is measured with it. Left alone, that game runs out of time: its game-over panel is measured
    // next, then the pause menu opened over it.
    private static Run MeasureGame(string program, string work, TimeSpan gameOver, Reloads reload)
    {
        string? playTimes = null;
        var reloads = new List<double>();
        var (first, main, rss, balls) = Launch(program, work, game =>
        {
            playTimes = game.FrameTimes;
            using var keys = new DirectInput(game.Display);
            Thread.Sleep(Settle);
            var rss = game.Process.ResidentBytes();
            var tapsFrom = game.Process.Uptime;
            // A player tapping, a tap every so often, from the warm-up to the end of the window, in time as the
            // recorded play's taps are (one late does not put the next one late), so that the baskets come as there.
            using var stop = new CancellationTokenSource();
            var taps = Task.Run(() =>
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                for (var tap = 1; !stop.IsCancellationRequested; tap++)
                {
                    keys.Key("space");
                    var next = FrameRecorder.TapEvery * tap - clock.Elapsed;
                    if (next > TimeSpan.Zero) stop.Token.WaitHandle.WaitOne(next);
                }
            });
            Thread.Sleep(WarmUp);
            var balls = CpuOver(game.Process);
            KeepTappingToStageComplete(game, tapsFrom, reload, stop);
            taps.Wait();
            reloads.AddRange(NextStageReloads(game, keys, reload.NextStage));
            return (rss, balls);
        });
        Cpu? over = null, paused = null;
        var (_, _, rssWithBoard, idle) = Launch(program, work, game =>
        {
            // A build whose web server cannot start is measured all the same, without that figure.
            var running = WaitForEither(game.Process, "local leaderboard running at", "the local leaderboard could not start", TimeSpan.FromSeconds(30))
                ?? throw new InvalidOperationException(Failed(game.Process, "the local board's web server did not start"));
            Thread.Sleep(Settle);
            var rss = running ? game.Process.ResidentBytes() : -1;
            var court = CpuOver(game.Process);
            var wait = game.Main + gameOver + PastGameOver - game.Process.Uptime;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            over = CpuOver(game.Process);
            new Pointer(game.Display).Key("Escape");
            Thread.Sleep(Settle);
            paused = CpuOver(game.Process);
            new Pointer(game.Display).Key("Escape"); // the pause menu closes over the game-over panel
            Thread.Sleep(TimeSpan.FromSeconds(0.5));
            using var pointer = new DirectInput(game.Display);
            reloads.AddRange(PressToReload(game, pointer, reload.NewGame, "NEW GAME", FrameTimes.Read(game.FrameTimes).Loads));
            return (rss, court);
        }, keptScore: true);
        Console.WriteLine($"  game threads, ms a frame: idle: {idle.Split(MainThread(program))}; balls: {balls.Split(MainThread(program))}");
        Console.WriteLine($"  game threads, ms a frame: game over: {over!.Split(MainThread(program))}; paused: {paused!.Split(MainThread(program))}");
        return new Run(first.TotalSeconds, main.TotalSeconds, rss, idle.PerFrame, balls.PerFrame, (idle.Fps + balls.Fps) / 2)
        {
            RssWithBoard = rssWithBoard < 0 ? double.NaN : rssWithBoard,
            BallsCpuPerSecond = balls.PerSecond, OverCpuPerSecond = over.PerSecond, PausedCpuPerSecond = paused.PerSecond,
            BallsMainPerFrame = balls.MainPerFrame, BallsFrameP99 = FrameP99(playTimes!, balls), ReloadMs = reloads,
        };
    }

    /// <param name="Main">when the first main-scene frame was shown, on the process's clock</param>
    /// <param name="FrameTimes">the file the game writes when each frame was shown to (see <see cref="Desktop.FrameTimes"/>)</param>
    private sealed record Started(GameProcess Process, string Display, TimeSpan Main, string FrameTimes);

    // True when the first text came, false when the second did; null when neither came in time.
    private static bool? WaitForEither(GameProcess program, string yes, string no, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (program.WaitForLine(yes, TimeSpan.FromMilliseconds(50)) is not null) return true;
            if (program.WaitForLine(no, TimeSpan.Zero) is not null) return false;
        }
        return null;
    }

    private static (TimeSpan First, TimeSpan Main, long Rss, Cpu Cpu) Launch(string program, string work, Func<Started, (long Rss, Cpu Cpu)> measure,
        bool keptScore = false)
    {
        using var display = VirtualDisplay.Start();
        var data = Directory.CreateDirectory(Path.Combine(work, "game-" + Guid.NewGuid().ToString("N"))).FullName;
        var config = Directory.CreateDirectory(Path.Combine(data, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "prefs.json"), string.Create(CultureInfo.InvariantCulture,
            $$"""{ "PlayerName": { "type": "string", "value": "{{FrameRecorder.PlayerName}}" }, "BestScore": { "type": "float", "value": {{FrameRecorder.BestScore}} } }"""));
        if (keptScore)
            File.WriteAllText(Path.Combine(config, "pending-score.json"), string.Create(CultureInfo.InvariantCulture,
                $$"""{"Name": "{{FrameRecorder.PlayerName}}", "Score": {{FrameRecorder.BestScore}}}"""));
        var frameTimes = Path.Combine(data, "frames.txt");
        using var game = GameProcess.Start(program, keptScore ? ["--data-dir", data, "--muted", "--frame-count", "--frame-times", frameTimes, "--serve-board"]
            : ["--data-dir", data, "--muted", "--frame-count", "--frame-times", frameTimes], display.Name);
        var first = game.WaitForLine("first frame shown", TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException(Failed(game, "no first frame"));
        var main = game.WaitForLine("first frame of MainScene", TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException(Failed(game, "no main scene"));
        var (rss, cpu) = measure(new Started(game, display.Name, main, frameTimes));
        StopCleanly(game);
        return (first, main, rss, cpu);
    }

    private static Run MeasureBare(string program, string idleFile, string ballsFile, string assets)
    {
        using var display = VirtualDisplay.Start();
        // The idle court's stretch ends at the first frame count (one a second) past its window: the recorded play
        // starts after that, so that its loading is not counted as idle.
        var switchAt = Settle + Window + TimeSpan.FromSeconds(1.5);
        var frameTimes = Path.Combine(Path.GetDirectoryName(idleFile)!, "bare-frames-" + Guid.NewGuid().ToString("N") + ".txt");
        using var bare = GameProcess.Start(program, [idleFile, ballsFile, switchAt.TotalSeconds.ToString(CultureInfo.InvariantCulture), assets, frameTimes], display.Name);
        var first = bare.WaitForLine("first frame shown", TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException(Failed(bare, "no first frame"));
        Thread.Sleep(Settle);
        var rss = bare.ResidentBytes();
        var idle = CpuOver(bare);
        var played = switchAt + WarmUp - (bare.Uptime - first); // past the switch to the recorded play, and its warm-up
        if (played > TimeSpan.Zero) Thread.Sleep(played);
        var balls = CpuOver(bare);
        StopCleanly(bare);
        Console.WriteLine($"  bare threads, ms a frame: idle: {idle.Split(MainThread(program))}; balls: {balls.Split(MainThread(program))}");
        return new Run(first.TotalSeconds, double.NaN, rss, idle.PerFrame, balls.PerFrame, (idle.Fps + balls.Fps) / 2)
        {
            BallsMainPerFrame = balls.MainPerFrame, BallsFrameP99 = FrameP99(frameTimes, balls),
        };
    }

    /// <summary>Where the window's reloading presses go, and how long its tapping takes to complete the first stage.</summary>
    private sealed record Reloads(double TapSeconds, System.Numerics.Vector2 NextStage, System.Numerics.Vector2 NewGame);

    // The 99th percentile of the intervals between the frames of a measured stretch.
    private static double FrameP99(string frameTimes, Cpu stretch) =>
        Percentile(FrameTimes.Read(frameTimes).Intervals(stretch.From, stretch.To), 99);

    // The tapping goes on until the first stage is complete, with seconds to spare (the window's taps fall a little
    // off the headless game's frames, and come slower on a loaded machine); the taps are then stopped and the panel
    // given a second to come in.
    private static void KeepTappingToStageComplete(Started game, TimeSpan tapsFrom, Reloads reload, CancellationTokenSource taps)
    {
        var until = tapsFrom + TimeSpan.FromSeconds(reload.TapSeconds + 4) - game.Process.Uptime;
        if (until > TimeSpan.Zero) Thread.Sleep(until);
        taps.Cancel();
        Thread.Sleep(TimeSpan.FromSeconds(1));
    }

    // The stage is complete when the tapping stops, and a tap on its panel has most likely pressed NEXT STAGE (the
    // keys' focus is on its button); if not, the button is clicked. The reloads past the main scene's first load,
    // each timed from the last press before its first frame.
    private static List<double> NextStageReloads(Started game, DirectInput keys, System.Numerics.Vector2 nextStage)
    {
        if (!FrameTimes.Read(game.FrameTimes).FirstShownOfLoadsAfter(MainSceneLoads).Any())
            return PressToReload(game, keys, nextStage, "NEXT STAGE", MainSceneLoads);
        return ReloadTimes(game, keys, MainSceneLoads);
    }

    // Clicks a button that loads the main scene afresh (NEXT STAGE, NEW GAME) and waits for the new scene's first
    // frame; a press that loads nothing (the button was not there, say the stage had not been completed) is said and
    // not counted.
    private static List<double> PressToReload(Started game, DirectInput pointer, System.Numerics.Vector2 at, string button, long loads)
    {
        pointer.Click((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (FrameTimes.Read(game.FrameTimes).FirstShownOfLoadsAfter(loads).Any()) return ReloadTimes(game, pointer, loads);
            Thread.Sleep(10);
        }
        Console.WriteLine($"  {button}: no scene load came of the press");
        return [];
    }

    // Milliseconds from the last press before each load's first frame to that frame. Presses come 400 ms apart at
    // the closest and a reload takes tens of milliseconds, so the last one before the frame is the one that loaded.
    private static List<double> ReloadTimes(Started game, DirectInput input, long loads)
    {
        var presses = input.Presses;
        return FrameTimes.Read(game.FrameTimes).FirstShownOfLoadsAfter(loads)
            .Select(shown => presses.Where(p => p < shown).DefaultIfEmpty(long.MinValue).Max() is var press and > long.MinValue ? (shown - press) / 1e6 : double.NaN)
            .Where(ms => !double.IsNaN(ms)).ToList();
    }

    // The splash scene is the first load, the main scene the second.
    private const long MainSceneLoads = 2;

    // CPU time a frame over one measuring window, in all and by kind of thread: from one of the program's
    // once-a-second frame counts to the one about a window later, so that the CPU time and the frames are those of
    // one and the same stretch (an average over the whole run would count the splash's scene load as frames missed).
    private static Cpu CpuOver(GameProcess program)
    {
        var first = program.NextFrameCount(TimeSpan.FromSeconds(5)) ?? throw new InvalidOperationException(Failed(program, "no frame count"));
        var before = program.CpuSeconds();
        var mainBefore = program.MainThreadCpuSeconds();
        var threadsBefore = program.ThreadCpuSeconds();
        // Four seconds, then the next count: a stretch of four to five seconds, over before a game's time runs out.
        Thread.Sleep(Window - TimeSpan.FromSeconds(1));
        var last = program.NextFrameCount(TimeSpan.FromSeconds(5)) ?? throw new InvalidOperationException(Failed(program, "no frame count"));
        var cpu = program.CpuSeconds() - before;
        var main = program.MainThreadCpuSeconds() - mainBefore;
        var frames = (double)(last.Frames - first.Frames);
        var threads = program.ThreadCpuSeconds()
            .ToDictionary(t => t.Key, t => (t.Value - threadsBefore.GetValueOrDefault(t.Key)) / frames, StringComparer.Ordinal);
        var seconds = (last.At - first.At).TotalSeconds;
        return new Cpu(cpu / frames, threads, frames / seconds) { PerSecond = cpu / seconds, MainPerFrame = main / frames, From = first.Frames, To = last.Frames };
    }

    private sealed record Cpu(double PerFrame, Dictionary<string, double> Threads, double Fps)
    {
        /// <summary>CPU seconds a second: 1 is a whole core.</summary>
        public double PerSecond { get; init; }

        /// <summary>The main thread's CPU seconds a frame (its own task in /proc, whatever other threads are called).</summary>
        public double MainPerFrame { get; init; }

        /// <summary>The frame counts the stretch ran from and to.</summary>
        public long From { get; init; }

        public long To { get; init; }

        // The main thread, the renderer's threads and the rest, in milliseconds a frame.
        public string Split(string main)
        {
            var ms = (double v) => (v * 1000).ToString("0.00", CultureInfo.InvariantCulture);
            var own = Threads.GetValueOrDefault(main);
            var renderer = Threads.GetValueOrDefault("llvmpipe");
            var rest = Threads.Where(t => t.Key != main && t.Key != "llvmpipe" && t.Value * 1000 >= 0.01)
                .OrderByDescending(t => t.Value).Select(t => $"{t.Key} {ms(t.Value)}");
            return $"main {ms(own)}, llvmpipe {ms(renderer)}" + string.Concat(rest.Select(r => ", " + r));
        }
    }

    // The program asked to quit, and its session line read: a run that does not end cleanly is not measured.
    private static void StopCleanly(GameProcess program)
    {
        if (program.Stop(TimeSpan.FromSeconds(15)) != 0) throw new InvalidOperationException(Failed(program, "did not end cleanly"));
        if (!program.Lines.Any(l => l.Contains("session: ", StringComparison.Ordinal))) throw new InvalidOperationException(Failed(program, "no session line"));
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

    // The main thread carries the program's name, cut to the 15 characters the kernel keeps.
    private static string MainThread(string program)
    {
        var name = Path.GetFileName(program);
        return name.Length > 15 ? name[..15] : name;
    }

    private static string Failed(GameProcess program, string what) => $"{what}:\n" + string.Join('\n', program.Lines.TakeLast(20));

    private sealed record Run(double FirstFrame, double MainFrame, double Rss, double IdleCpuPerFrame, double BallsCpuPerFrame, double Fps)
    {
        /// <summary>The main thread's CPU seconds a frame with balls in play.</summary>
        public double BallsMainPerFrame { get; init; } = double.NaN;

        /// <summary>The 99th percentile of the seconds between frames with balls in play.</summary>
        public double BallsFrameP99 { get; init; } = double.NaN;

        /// <summary>Milliseconds from each press that reloaded the scene to its first frame (the game's only).</summary>
        public List<double> ReloadMs { get; init; } = [];

        /// <summary>Resident memory with the local board's web server running (the game's only; NaN for the bare program).</summary>
        public double RssWithBoard { get; init; } = double.NaN;

        /// <summary>The game's CPU seconds a second with balls in play, on its still game-over panel, and with the pause menu over that.</summary>
        public double BallsCpuPerSecond { get; init; } = double.NaN;

        public double OverCpuPerSecond { get; init; } = double.NaN;

        public double PausedCpuPerSecond { get; init; } = double.NaN;

        public override string ToString()
        {
            var withBoard = double.IsNaN(RssWithBoard) ? "" : string.Create(CultureInfo.InvariantCulture, $" ({RssWithBoard / 1048576.0:0.0} with the board's web server)");
            return string.Create(CultureInfo.InvariantCulture,
                $"first frame {FirstFrame:0.000} s, main scene {MainFrame:0.000} s, rss {Rss / 1048576.0:0.0} MiB{withBoard}, " +
                $"cpu/frame idle {IdleCpuPerFrame * 1000:0.00} ms, balls {BallsCpuPerFrame * 1000:0.00} ms (main thread {BallsMainPerFrame * 1000:0.00}) at {Fps:0} fps, " +
                $"frame interval p99 {BallsFrameP99 * 1000:0.0} ms") +
                (ReloadMs.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"; reloads {string.Join(", ", ReloadMs.Select(r => r.ToString("0", CultureInfo.InvariantCulture)))} ms")) +
                (double.IsNaN(OverCpuPerSecond) ? "" : string.Create(CultureInfo.InvariantCulture,
                    $"; cpu a second: balls {BallsCpuPerSecond * 100:0}%, game over {OverCpuPerSecond * 100:0}%, paused {PausedCpuPerSecond * 100:0}%"));
        }
    }
}
