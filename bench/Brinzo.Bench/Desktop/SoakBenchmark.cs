using System.Globalization;
using System.Text.RegularExpressions;

namespace Brinzo.Bench.Desktop;

/// <summary>
/// Plays the real program in its window under Xvfb for a while: a tap (the space key) twice a second, and a click
/// on NEW GAME every few seconds, which reloads the main scene whenever a game has ended (a game with no basket
/// lasts about ten seconds). Resident memory is sampled throughout; its growth is the last figure against the one
/// at one minute, and so are its open file descriptors and threads. The program's own session line gives its scene
/// loads and garbage collections. The local board's
/// web server runs from the start (a kept score is sent then).
/// </summary>
public sealed partial class SoakBenchmark : IBenchmark
{
    // NEW GAME on the game-over panel in a 1280x720 window.
    private const int NewGameX = 640, NewGameY = 391;
    private static readonly TimeSpan Baseline = TimeSpan.FromMinutes(1);

    public string Name => "soak";

    public string Description => "the real program played in its window with taps and scene reloads (--minutes N, default 30; --build r2r|aot or --program PATH)";

    public Task<int> RunAsync(string[] args)
    {
        var options = BenchOptions.Parse(Name, args, ["minutes", "build", "program"]);
        var minutes = options.Number("minutes", 30, least: 1.5);
        var program = DesktopBuild.FromArgs(options);

        using var display = VirtualDisplay.Start();
        var data = Directory.CreateTempSubdirectory("brinzo-soak-");
        // A best score an earlier run could not send: sent at the start, it starts the local board's web server
        // (which otherwise waits until a game needs it), so that its one start is not counted as growth.
        Directory.CreateDirectory(Path.Combine(data.FullName, "config"));
        File.WriteAllText(Path.Combine(data.FullName, "config", "pending-score.json"), """{"Name": "Soak", "Score": 1}""");
        var pointer = new Pointer(display.Name);
        using var game = GameProcess.Start(program, ["--data-dir", data.FullName, "--muted"], display.Name);
        if (game.WaitForLine("first frame of MainScene", TimeSpan.FromSeconds(30)) is null)
        {
            Console.Error.WriteLine("soak: the main scene never showed:\n" + string.Join('\n', game.Lines));
            return Task.FromResult(1);
        }
        // The first start asks for the player's name.
        Thread.Sleep(500);
        pointer.Type("Soak");
        pointer.Key("Return");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var length = TimeSpan.FromMinutes(minutes);
        long atBaseline = 0, last = 0, peak = 0;
        // Open descriptors and threads: at one minute, the last sample and the most seen.
        (long AtBaseline, long Last, long Most) files = default, threads = default;
        var nextSample = TimeSpan.Zero;
        var tick = 0;
        while (clock.Elapsed < length && !game.HasExited)
        {
            pointer.Key("space");
            if (++tick % 6 == 0) pointer.Click(NewGameX, NewGameY);
            if (clock.Elapsed >= nextSample && !game.HasExited)
            {
                last = game.ResidentBytes();
                peak = Math.Max(peak, last);
                files = Sampled(files, game.OpenFiles());
                threads = Sampled(threads, game.Threads());
                if (atBaseline == 0 && clock.Elapsed >= Baseline)
                {
                    atBaseline = last;
                    files.AtBaseline = files.Last;
                    threads.AtBaseline = threads.Last;
                }
                if (nextSample.Ticks % TimeSpan.FromMinutes(1).Ticks == 0)
                    Console.WriteLine($"{clock.Elapsed.TotalMinutes,5:0.0} min  rss {last / 1048576.0,7:0.0} MiB  open files {files.Last}  threads {threads.Last}");
                nextSample += TimeSpan.FromSeconds(5);
            }
            Thread.Sleep(500);
        }

        var crashed = game.HasExited;
        var exit = game.Stop(TimeSpan.FromSeconds(15));
        crashed |= exit != 0;
        var session = game.Lines.LastOrDefault(l => l.Contains("session: ", StringComparison.Ordinal)) ?? "";
        var numbers = SessionLine().Match(session);
        var loads = numbers.Success ? numbers.Groups["loads"].Value : "?";
        var gen2 = numbers.Success ? numbers.Groups["gen2"].Value : "?";
        var growth = atBaseline > 0 ? (last - atBaseline) * 100.0 / atBaseline : double.NaN;
        Console.WriteLine($"program: {program}");
        Console.WriteLine($"rss at 1 min {atBaseline / 1048576.0:0.0} MiB, at the end {last / 1048576.0:0.0} MiB, peak {peak / 1048576.0:0.0} MiB");
        Console.WriteLine($"open files at 1 min {files.AtBaseline}, at the end {files.Last}, most {files.Most}; threads at 1 min {threads.AtBaseline}, at the end {threads.Last}, most {threads.Most}");
        Console.WriteLine(session.Length > 0 ? session.Trim() : "no session line: the program did not end cleanly");
        if (crashed) Console.WriteLine($"the program ended with {exit}:\n" + string.Join('\n', game.Lines.TakeLast(20)));
        try { data.Delete(recursive: true); } catch (IOException) { }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak minutes={minutes:0.#} rss-growth-pct={growth:0.0} files-growth={files.Last - files.AtBaseline} threads-growth={threads.Last - threads.AtBaseline} scene-loads={loads} gc-gen2={gen2} crashes={(crashed ? 1 : 0)}"));
        return Task.FromResult(crashed ? 1 : 0);
    }

    private static (long AtBaseline, long Last, long Most) Sampled((long AtBaseline, long Last, long Most) counts, long now) =>
        (counts.AtBaseline, now, Math.Max(counts.Most, now));

    [GeneratedRegex(@"(?<frames>\d+) frames, (?<loads>\d+) scene loads; garbage collections gen0 (?<gen0>\d+), gen1 (?<gen1>\d+), gen2 (?<gen2>\d+)")]
    private static partial Regex SessionLine();
}
