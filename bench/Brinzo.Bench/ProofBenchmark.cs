using System.Diagnostics;
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Runs;
using Brinzo.Testing.Game;
using static Brinzo.Bench.Statistics;

namespace Brinzo.Bench;

/// <summary>
/// Runs recorded headless as a player plays them (frames of a jittery 60 Hz clock, of 144 Hz and of 30 Hz; plain runs,
/// and runs with a continue by energy, one by a rewarded ad and interstitials between stages), with any recorded in
/// the window (--window DIR: its .brzr files), then each verified by the replayer: seconds of play verified per second
/// of this process's CPU, pinned to one processor; bytes a minute; and a table of forgeries made from every run, each
/// of which must be refused. The bare baseline is reading the recordings alone, without playing them.
/// </summary>
public sealed class ProofBenchmark : IBenchmark
{
    private static readonly (string Name, Func<int, float> Clock)[] Clocks =
    [
        ("jittery-60", f => 1f / 60f + (float)(new GameRandom((uint)f).NextDouble() * 2 - 1) * 0.001f),
        ("144", _ => 1f / 144f),
        ("30", _ => 1f / 30f),
    ];

    // Each a player's habit: shots this many ms off the skin's best moment, in turn.
    private static readonly int[][] Habits =
    [
        [0, 12, -20, 35, 3, -8, 400, 0, 25, -30],
        [0, 15, -10, 25, 600],
        [5, -5, 10, -10, 0, 0, 45],
        [-25, 20, 0, 300, 8],
    ];

    public string Name => "proof";

    public string Description => "recorded runs verified by replay: play seconds per CPU second, bytes a minute, forgeries refused (--rounds N, --window DIR)";

    public async Task<int> RunAsync(string[] args)
    {
        var options = BenchOptions.Parse(Name, args, ["rounds", "window"]);
        var rounds = options.Int("rounds", 5, least: 1);
        var window = options.Text("window");

        var core = await PinToOneProcessorAsync();
        Console.WriteLine(core is null ? "pinned: no (taskset unavailable); CPU time is still this process's alone" : $"pinned: every thread on processor {core}");

        var runs = new List<Run>();
        foreach (var (clock, tick) in Clocks)
            for (var h = 0; h < Habits.Length; h++)
            {
                runs.Add(Record($"{clock}/habit{h}", tick, Habits[h], continues: false));
                runs.Add(Record($"{clock}/habit{h}/continues", tick, Habits[h], continues: true));
            }
        if (window is not null)
        {
            foreach (var file in Directory.EnumerateFiles(window, "*.brzr").Order(StringComparer.Ordinal))
            {
                var bytes = File.ReadAllBytes(file);
                var first = RunReplay.Play(bytes);
                // A window run's score is what the window printed beside it ("NAME.score"), or the first replay's when none.
                var scoreFile = file + ".score";
                var score = File.Exists(scoreFile) ? int.Parse(File.ReadAllText(scoreFile).Trim(), CultureInfo.InvariantCulture) : first.Score;
                runs.Add(new Run("window/" + Path.GetFileNameWithoutExtension(file), RunRecording.Decode(bytes), bytes, score, -1));
            }
        }

        Console.WriteLine($"{"run",-30} {"score",5} {"frames",7} {"play s",7} {"bytes",6} {"B/min",6} {"held",5} continues");
        foreach (var r in runs)
        {
            var continues = r.Recording.Events.Count(e => e.Kind is RunEvents.EnergyContinue or RunEvents.RewardedContinue);
            var held = Enumerable.Range(0, r.Recording.FrameCount).Count(r.Recording.Held);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Name,-30} {r.Score,5} {r.Recording.FrameCount,7} {r.PlaySeconds,7:0.0} {r.Bytes.Length,6} {r.BytesPerMinute,6:0} {held,5} {continues}"));
        }

        // Honest runs: each must verify to its own score.
        var honestRefused = 0;
        foreach (var r in runs)
        {
            var result = RunReplay.Play(r.Bytes);
            if (!Taken(result, r.Score))
            {
                honestRefused++;
                Console.WriteLine($"honest run refused: {r.Name}: {result.Refusal ?? $"score {result.Score}, not {r.Score}"}");
            }
        }

        // Speed: rounds over every run, after the run above warmed the code; CPU time of the whole process.
        var playSeconds = runs.Sum(r => r.PlaySeconds);
        var speeds = new double[rounds];
        var bareSpeeds = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            var cpu = Cpu();
            foreach (var r in runs) RunReplay.Play(r.Bytes);
            speeds[i] = playSeconds / (Cpu() - cpu).TotalSeconds;
            cpu = Cpu();
            foreach (var r in runs) RunRecording.Decode(r.Bytes);
            bareSpeeds[i] = playSeconds / Math.Max(1e-9, (Cpu() - cpu).TotalSeconds);
        }
        var realtimeX = Median(speeds);
        // Each frame rate apart: a faster display gives the replay more frames for each second of play.
        foreach (var group in runs.GroupBy(r => r.Name[..r.Name.IndexOf('/', StringComparison.Ordinal)]))
        {
            var cpu = Cpu();
            foreach (var r in group) RunReplay.Play(r.Bytes);
            var seconds = group.Sum(r => r.PlaySeconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {group.Key,-12} {seconds,6:0} s of play, {group.Sum(r => r.Recording.FrameCount),8} frames: {seconds / (Cpu() - cpu).TotalSeconds,6:0} s of play per CPU second"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verified: {playSeconds:0} s of play in {runs.Count} runs, {rounds} rounds: {realtimeX:0} s of play per CPU second (median; {speeds.Min():0} .. {speeds.Max():0})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare baseline, reading the recordings alone: {Median(bareSpeeds):0} s of play per CPU second"));
        var bytesPerMinute = runs.Sum(r => r.Bytes.Length) / (playSeconds / 60);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"size: {bytesPerMinute:0} bytes a minute over all runs; the largest a run {runs.Max(r => r.BytesPerMinute):0}"));

        // Forgeries: every class from every run that has what it changes.
        var forgedAccepted = 0;
        var tried = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var r in runs)
            foreach (var (name, bytes, claimed) in Forgeries(r))
            {
                tried[name] = tried.GetValueOrDefault(name) + 1;
                var result = RunReplay.Play(bytes);
                if (Taken(result, claimed))
                {
                    forgedAccepted++;
                    Console.WriteLine($"forgery accepted: {name} of {r.Name}, score {result.Score}");
                }
            }
        foreach (var (name, count) in tried) Console.WriteLine($"forged: {name,-36} {count,3} tried");

        // A byte flipped in the packed body is damage rather than a forgery: what it leaves may be a run that plays the same.
        var flippedTaken = runs.Count(r =>
        {
            var flipped = (byte[])r.Bytes.Clone();
            flipped[flipped.Length / 2] ^= 0x10;
            return Taken(RunReplay.Play(flipped), r.Score);
        });
        Console.WriteLine($"damaged: a byte flipped in the middle, {runs.Count} tried, {flippedTaken} still a sound run to the same score");
        Console.WriteLine("not tried here (they need the service's tickets and clock): a replayed ticket, a foreign signature, a run at half speed against the service's clock");

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"proof runs={runs.Count} realtime-x={realtimeX:0} bytes-per-min={bytesPerMinute:0} honest-refused={honestRefused} forged-accepted={forgedAccepted}"));
        return honestRefused == 0 && forgedAccepted == 0 ? 0 : 1;
    }

    /// <summary>What a board that asks for proofs takes: a replay that ends in game over with exactly the score sent.</summary>
    private static bool Taken(ReplayResult result, int claimed) => result.Verified && result.Score == claimed;

    private static TimeSpan Cpu() => Process.GetCurrentProcess().TotalProcessorTime;

    private sealed record Run(string Name, RunRecording Recording, byte[] Bytes, int Score, int LastBasketShot)
    {
        public double PlaySeconds { get; } =
            Enumerable.Range(0, Recording.FrameCount).Where(f => !Recording.Held(f)).Sum(f => (double)Recording.FrameMilliseconds(f)) / 1000;

        public double BytesPerMinute => Bytes.Length / (PlaySeconds / 60);
    }

    private static Run Record(string name, Func<int, float> clock, int[] habit, bool continues)
    {
        using var play = new RecordedPlay(clock, power: continues ? 1 : 0, interstitialEvery: continues ? 1 : 0);
        play.WarmUpGame();
        play.PlayUntilOver(habit);
        if (!play.Until(() => play.GameOvers == 1)) throw new InvalidOperationException($"{name}: the run never ended");
        if (continues)
        {
            play.Frames(30);
            play.CloseAnyAd();
            play.ContinueWithEnergy();
            play.PlayUntilOver(habit);
            if (!play.Until(() => play.GameOvers == 2)) throw new InvalidOperationException($"{name}: the run never ended after its continue by energy");
            play.CloseAnyAd();
            play.ContinueWithRewardedAd();
            play.PlayUntilOver(habit);
            if (!play.Until(() => play.GameOvers == 3)) throw new InvalidOperationException($"{name}: the run never ended after its rewarded continue");
        }
        var recording = play.Recording!;
        return new Run(name, recording, recording.Encode(), play.Score, play.LastBasketShot);
    }

    private static IEnumerable<(string Name, byte[] Bytes, int Claimed)> Forgeries(Run run)
    {
        var r = run.Recording;
        yield return ("a score one higher", run.Bytes, run.Score + 1);

        var shot = r.Inputs.Select((x, i) => (x, i)).Where(p => p.x.Frame == run.LastBasketShot && p.x.Input.Pressed).ToList();
        if (shot.Count == 1)
        {
            var (input, at) = shot[0];
            yield return ("the last basket's shot a frame later", Changed(r, inputs: l => l[at] = input with { Frame = input.Frame + 1 }), run.Score);
            yield return ("the last basket's shot a frame sooner", Changed(r, inputs: l => l[at] = input with { Frame = input.Frame - 1 }), run.Score);
            var f = input.Frame - 1;
            yield return ("a frame's time altered", Changed(r, frames: a => a[f] = RunRecording.FrameCode(r.FrameMilliseconds(f) + 40, held: false)), run.Score);
            yield return ("an extra continue by energy", Changed(r, events: l => InOrder(l, new RunEvent(input.Frame, RunEvents.EnergyContinue, BeforeFrame: false))), run.Score);
            yield return ("an extra continue by a rewarded ad", Changed(r, events: l => InOrder(l, new RunEvent(input.Frame + 30, RunEvents.RewardedContinue, BeforeFrame: false))), run.Score);
        }

        // Cut short: the end of the run gone (its last game over with it), claiming the score it had.
        yield return ("cut short", Cut(r, r.FrameCount - Math.Min(120, r.FrameCount / 2)), run.Score);
        // Every frame taken as half its time, as a game slowed down to half speed would report it.
        yield return ("every frame's time halved", Changed(r, frames: a =>
        {
            for (var i = 0; i < a.Length; i++) a[i] = RunRecording.FrameCode(r.FrameMilliseconds(i) / 2, r.Held(i));
        }), run.Score);
        var foreign = (byte[])r.BuildId.Clone();
        foreign[0] ^= 1;
        yield return ("another build", Changed(r, buildId: foreign), run.Score);
        yield return ("cut through its bytes", run.Bytes[..^7], run.Score);
    }

    // An added event goes where a forger would put it: in the order of frames, which the packed form needs.
    private static void InOrder(List<RunEvent> events, RunEvent added)
    {
        var after = events.FindIndex(e => e.Frame > added.Frame);
        events.Insert(after < 0 ? events.Count : after, added);
    }

    private static byte[] Changed(RunRecording r, Action<ushort[]>? frames = null, Action<List<InputFrame>>? inputs = null,
        Action<List<RunEvent>>? events = null, byte[]? buildId = null)
    {
        var f = r.CopyFrames();
        var i = r.Inputs.ToList();
        var e = r.Events.ToList();
        frames?.Invoke(f);
        inputs?.Invoke(i);
        events?.Invoke(e);
        return new RunRecording(buildId ?? r.BuildId, r.Seed, r.StartTimeScale, r.StartWidth, r.StartHeight, r.Stored, f, i, r.Screens, e)
        { StartPhysicsCarry = r.StartPhysicsCarry }.Encode();
    }

    private static byte[] Cut(RunRecording r, int frames) =>
        new RunRecording(r.BuildId, r.Seed, r.StartTimeScale, r.StartWidth, r.StartHeight, r.Stored, r.CopyFrames()[..frames],
            r.Inputs.Where(x => x.Frame < frames).ToList(), r.Screens.Where(x => x.Frame < frames).ToList(), r.Events.Where(x => x.Frame < frames).ToList())
        { StartPhysicsCarry = r.StartPhysicsCarry }.Encode();

    /// <summary>Every thread of this process, and those it starts later, onto the last processor it may use; its number, or null.</summary>
    private static async Task<int?> PinToOneProcessorAsync()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var mask = (long)Process.GetCurrentProcess().ProcessorAffinity;
        var core = Enumerable.Range(0, 64).Last(c => (mask >> c & 1) != 0);
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-c", "-p", core.ToString(CultureInfo.InvariantCulture), Environment.ProcessId.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            await process.StandardOutput.ReadToEndAsync();
            await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            return process.ExitCode == 0 ? core : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
