using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Scenes;
using GameTimer = Brinzo.Game.Timer;

namespace Brinzo.Bench;

/// <summary>
/// For each ball skin, throws on the real main scene in the headless host with real physics: the launching
/// tap, then the shot after a delay swept in 1 ms steps, and prints the delays that score as windows of
/// contiguous milliseconds. A skin is fair when one of its windows is 50 to 150 ms wide: wide enough to learn,
/// narrow enough to miss.
/// </summary>
public sealed class ThrowSweepBenchmark : IBenchmark
{
    public const int FairMin = 50;
    public const int FairMax = 150;

    private const float TapFrame = 0.001f;
    private const float FlightFrame = 0.01f;
    private const float MaxFlightSeconds = 8f;

    public string Name => "throw-sweep";

    public string Description => "scoring windows of the shot timing for every ball skin (--max-ms 1500 --seed 1234 --skins 1,2,...)";

    public Task<int> RunAsync(string[] args)
    {
        var options = BenchOptions.Parse(Name, args, ["max-ms", "seed", "skins"]);
        var maxMs = options.Int("max-ms", 1500, least: 1);
        var seed = options.Int("seed", 1234);
        var skins = options.Ints("skins", BallSkins.All.Select(s => s.Stage).ToList(), least: 1, most: 10);

        Console.WriteLine($"throw-sweep: shot delay after the launching tap, 1..{maxMs} ms in 1 ms steps; host frame 1 ms until the shot;");
        Console.WriteLine($"physics step {new GameTime().FixedDeltaTime * 1000:0} ms; random seed {seed}; a throw counts when it scores before it touches the floor.");
        Console.WriteLine();
        Console.WriteLine($"{"skin",-4}  {"ball",-7} {"title",-10} {"mass",5} {"bounce",6} {"drag",5}  {"scoring",7}  {"widest",6}  fair  windows (ms)");

        var fair = 0;
        var clock = Stopwatch.StartNew();
        foreach (var stage in skins)
        {
            var skin = BallSkins.All[stage - 1];
            var scores = Sweep(skin, maxMs, seed);
            var windows = Windows(scores);
            var widest = windows.Count == 0 ? 0 : windows.Max(w => w.Width);
            var isFair = windows.Any(w => w.Width is >= FairMin and <= FairMax);
            if (isFair) fair++;
            var list = windows.Count == 0 ? "none" : string.Join(", ", windows.Select(w => $"{w.From}-{w.To} ({w.Width})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{stage,-4}  {skin.TemplateName,-7} {skin.Title,-10} {skin.Mass,5:0.00} {skin.Bounciness,6:0.00} {skin.Drag,5:0.00}  {scores.Count(x => x),7}  {widest,6}  {(isFair ? "yes" : "no"),-4}  {list}"));
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"swept {skins.Count * maxMs} throws in {clock.Elapsed.TotalSeconds:0.0} s"));
        Console.WriteLine($"throw-sweep fair-skins={fair}/{skins.Count}");
        return Task.FromResult(0);
    }

    /// <summary>Whether each delay from 1 to <paramref name="maxMs"/> ms scores (index = delay in ms; index 0 unused).</summary>
    public static bool[] Sweep(BallSkin skin, int maxMs, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.PlayerName, "Sweep");
        var services = GameServices.Offline();
        var host = new HeadlessHost(e => GameScenes.Register(e, services), frameTime: TapFrame, prefs: prefs, randomSeed: seed);
        host.Load(GameScenes.Main);

        // Stage 1 throws from the first pool: point it at the skin under test before the game sets up, and give
        // the clock so much time that it never runs out during the sweep.
        var game = GameManager.Instance ?? throw new InvalidOperationException("the main scene holds no GameManager");
        game.PoolManager = host.Find(BallSkins.PoolName(skin.Stage)) ?? throw new InvalidOperationException("no pool for " + skin.TemplateName);
        var timer = GameTimer.Instance ?? throw new InvalidOperationException("the main scene holds no Timer");
        timer.gameTime = 1e7f;
        host.Step();

        var tap = MainScene.CourtPointFor(host.Platform.ScreenWidth, host.Platform.ScreenHeight);
        var result = new bool[maxMs + 1];
        for (var delay = 1; delay <= maxMs; delay++)
        {
            // Every launch at the same point of the physics step, so a delay means the same number of steps each time.
            host.FrameTime = TapFrame;
            for (var i = 0; i < 12 && host.Engine.Interpolation >= 0.1f; i++) host.Step();
            host.Tap(tap);
            host.Step();
            var ball = game.ActiveBall ?? throw new InvalidOperationException("the launch took no ball");
            host.Step(delay - 1);
            host.Tap(tap);
            host.Step();

            host.FrameTime = FlightFrame;
            var baskets = game.LevelScore;
            var scored = false;
            for (var t = 0f; t < MaxFlightSeconds; t += FlightFrame)
            {
                host.Step();
                if (game.LevelScore > baskets) { scored = true; break; }
                if (!ball.ActiveInHierarchy || ball.Tag == "balltouched") break;
            }
            result[delay] = scored;

            // Back to the pool at rest, and no stage completes however many baskets the sweep makes.
            if (ball.GetComponent<Rigidbody2D>() is { } body)
            {
                body.Velocity = default;
                body.AngularVelocity = 0;
            }
            ball.SetActive(false);
            game.LevelScore = 0;
            if (game.gameFinished) throw new InvalidOperationException("the game stopped during the sweep");
        }
        return result;
    }

    public readonly record struct Window(int From, int To)
    {
        public int Width => To - From + 1;
    }

    /// <summary>Contiguous runs of scoring delays.</summary>
    public static List<Window> Windows(bool[] scores)
    {
        var windows = new List<Window>();
        for (var i = 0; i < scores.Length; i++)
        {
            if (!scores[i]) continue;
            var j = i;
            while (j + 1 < scores.Length && scores[j + 1]) j++;
            windows.Add(new Window(i, j));
            i = j;
        }
        return windows;
    }
}
