using System.Diagnostics;
using System.Numerics;
using Brinzo.Engine;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using static Brinzo.Bench.Statistics;

namespace Brinzo.Bench;

/// <summary>
/// The headless engine's frame against a bare Aether step of the same world: ten pools of fifteen balls, as the
/// main scene holds them (hidden copies of a template under their pool), ten of them shown and bouncing in a box.
/// Every frame is one fixed step. Reports time and bytes allocated per frame in the steady state.
/// Both worlds move bit for bit alike, so each round of frames costs the physics the same on both sides and the
/// ratio of a round's times shows the engine's own share.
/// </summary>
public sealed class EngineBenchmark : IBenchmark
{
    private const int Pools = 10;
    private const int BallsPerPool = 15;
    private const float Radius = 0.3f;
    private const float BallMass = 0.6f;
    private const float HalfWidth = 8, HalfHeight = 4.5f, WallThickness = 0.5f;
    private const int Rounds = 50;

    public string Name => "engine";

    public string Description => "headless engine frame vs a bare Aether step: 150 pooled balls, 10 bouncing (--frames N, default 100000)";

    public Task<int> RunAsync(string[] args)
    {
        var frames = BenchOptions.Parse(Name, args, ["frames"]).Int("frames", 100_000, least: Rounds);

        var engine = new EngineSide();
        var bare = new BareSide();
        Console.WriteLine($"bodies: engine {engine.BodyCount}, bare {bare.BodyCount}; shown balls {ShownBalls.Length}; step {engine.Step * 1000:0.##} ms");
        if (engine.BodyCount != bare.BodyCount)
        {
            Console.Error.WriteLine("engine: the two worlds differ in their bodies");
            return Task.FromResult(1);
        }

        // Warm-up: JIT, tiered compilation, the worlds' contact pools and buffers reach their working size.
        var warmup = Math.Max(frames / 5, 2_000);
        engine.Run(warmup);
        bare.Run(warmup);

        // Interleaved rounds over the same stretch of simulated time, so each pair sees the same machine and the
        // same contacts; the order within a pair alternates. The figures are medians, robust to a busy neighbour.
        var perRound = frames / Rounds;
        var engineNs = new double[Rounds];
        var bareNs = new double[Rounds];
        var ratios = new double[Rounds];
        long engineBytes = 0, bareBytes = 0;
        for (var r = 0; r < Rounds; r++)
        {
            long eb, bb;
            if (r % 2 == 0)
            {
                (engineNs[r], eb) = Measure(engine.Run, perRound);
                (bareNs[r], bb) = Measure(bare.Run, perRound);
            }
            else
            {
                (bareNs[r], bb) = Measure(bare.Run, perRound);
                (engineNs[r], eb) = Measure(engine.Run, perRound);
            }
            engineBytes += eb;
            bareBytes += bb;
            ratios[r] = engineNs[r] / bareNs[r];
        }
        var measured = (double)perRound * Rounds;
        var engineFrame = Median(engineNs);
        var bareFrame = Median(bareNs);
        var engineAlloc = engineBytes / measured;
        var bareAlloc = bareBytes / measured;
        var drift = engine.MaxDistanceTo(bare.ShownPositions());

        Console.WriteLine($"frames measured: {perRound * Rounds} each, in {Rounds} interleaved rounds, after {warmup} warm-up frames");
        Console.WriteLine($"engine frame:   {engineFrame,9:0} ns (median of rounds; {engineNs.Min():0} .. {engineNs.Max():0}), {engineAlloc,8:0.0} bytes allocated per frame");
        Console.WriteLine($"bare Aether:    {bareFrame,9:0} ns (median of rounds; {bareNs.Min():0} .. {bareNs.Max():0}), {bareAlloc,8:0.0} bytes allocated per frame");
        Console.WriteLine($"still moving:   mean speed {engine.MeanSpeed():0.00} m/s; {EngineSide.Collisions / (double)(warmup + perRound * Rounds):0.00} collision callbacks per frame; worlds apart by {drift:0.######} m");
        if (drift > 1e-3)
        {
            Console.Error.WriteLine("engine: the two worlds no longer move alike, so their times do not compare");
            return Task.FromResult(1);
        }

        var ratio = Median(ratios);
        Console.WriteLine($"frame-ratio is the median of the {Rounds} rounds' engine/bare ratios ({ratios.Min():0.00} .. {ratios.Max():0.00})");
        var extra = Math.Max(0, (long)Math.Round(engineAlloc - bareAlloc));
        Console.WriteLine($"engine frame-ratio={ratio:0.00} extra-alloc-bytes-per-frame={extra}");
        return Task.FromResult(0);
    }

    private static (double NsPerFrame, long Bytes) Measure(Action<int> run, int frames)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        run(frames);
        var elapsed = Stopwatch.GetElapsedTime(start);
        return (elapsed.TotalNanoseconds / frames, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }


    /// <summary>Where the shown balls start and how they move: one per pool, spread over the box.</summary>
    private static readonly (Vector2 At, Vector2 Velocity)[] ShownBalls = Enumerable.Range(0, Pools)
        .Select(i => (new Vector2(-6.5f + i * 1.45f, -1 + (i % 3) * 1.5f), new Vector2(i % 2 == 0 ? 4.5f : -3.5f, 2 + i % 4)))
        .ToArray();

    private static Vector2 PoolPosition(int pool) => new(-7 + pool * 1.5f, 3.5f);

    /// <summary>The walls, floor and ceiling of the box: centre and size.</summary>
    private static readonly (Vector2 At, Vector2 Size)[] Walls =
    [
        (new Vector2(0, -HalfHeight - WallThickness / 2), new Vector2(2 * HalfWidth + 2 * WallThickness, WallThickness)),
        (new Vector2(0, HalfHeight + WallThickness / 2), new Vector2(2 * HalfWidth + 2 * WallThickness, WallThickness)),
        (new Vector2(-HalfWidth - WallThickness / 2, 0), new Vector2(WallThickness, 2 * HalfHeight)),
        (new Vector2(HalfWidth + WallThickness / 2, 0), new Vector2(WallThickness, 2 * HalfHeight)),
    ];

    /// <summary>The engine with its scene: the pools fill themselves as the game's do, then one ball of each is thrown.</summary>
    private sealed class EngineSide
    {
        private readonly HeadlessHost _host;
        private readonly List<Rigidbody2D> _shown = new();

        public EngineSide()
        {
            _host = new HeadlessHost(e => e.Scenes.Register("bench", Build), frameTime: 0.01f);
            _host.FrameTime = _host.Engine.Time.FixedDeltaTime;
            _host.Load("bench");
            for (var p = 0; p < Pools; p++)
            {
                var pool = _host.Find($"PoolManager{p + 1}")!.GetComponent<BallPool>()!;
                var ball = pool.Balls[0];
                ball.Tag = "ball";
                ball.Transform.Position = ShownBalls[p].At;
                ball.SetActive(true);
                var rb = ball.GetComponent<Rigidbody2D>()!;
                rb.Velocity = ShownBalls[p].Velocity;
                _shown.Add(rb);
            }
        }

        public float Step => _host.Engine.Time.FixedDeltaTime;

        public int BodyCount => _host.Engine.Physics.BodyCount;

        public static long Collisions => BallCounter.Count;

        public void Run(int frames) => _host.Step(frames);

        public double MeanSpeed() => _shown.Average(rb => rb.Velocity.Length());

        public double MaxDistanceTo(Vector2[] positions) => _shown.Select((rb, i) => Vector2.Distance(rb.Position, positions[i])).Max();

        private static void Build(Scene scene)
        {
            var box = scene.CreateObject("court");
            for (var i = 0; i < Walls.Length; i++)
            {
                var wall = scene.CreateObject($"wall{i}", box);
                wall.Transform.Position = Walls[i].At;
                wall.AddComponent(new BoxCollider2D { Size = Walls[i].Size, Bounciness = 1, Friction = 0 });
            }

            var template = SceneObject.CreateTemplate("Ball5");
            template.AddComponent(new Rigidbody2D { Mass = BallMass, IsBullet = true });
            template.AddComponent(new CircleCollider2D { Radius = Radius, Bounciness = 1, Friction = 0 });
            template.AddComponent(new BallCounter());
            for (var p = 0; p < Pools; p++)
            {
                var pool = scene.CreateObject($"PoolManager{p + 1}");
                pool.Transform.Position = PoolPosition(p);
                pool.AddComponent(new BallPool { Template = template, Amount = BallsPerPool });
            }
        }
    }

    /// <summary>Makes its balls when created: copies of the template under the pool, keeping their place, hidden.</summary>
    private sealed class BallPool : Behaviour
    {
        public SceneObject Template = null!;
        public int Amount;
        public readonly List<SceneObject> Balls = new();

        protected override void Awake()
        {
            for (var i = 0; i < Amount; i++)
            {
                var ball = Instantiate(Template);
                ball.SetParent(Object, keepWorldPosition: true);
                ball.SetActive(false);
                Balls.Add(ball);
            }
        }
    }

    /// <summary>What a ball's contact behaviour costs: it is told of every collision and looks at the other side.</summary>
    private sealed class BallCounter : Behaviour
    {
        public static long Count;

        protected override void OnCollisionEnter2D(Collision2D collision)
        {
            if (collision.GameObject.Tag != "ballscored") Count++;
        }
    }

    /// <summary>
    /// The same bodies in an Aether world of its own, stepped alone. Aether has no per-body gravity scale, so the
    /// engine pulls each awake body with a force instead; this world does the same, so both move alike.
    /// </summary>
    private sealed class BareSide
    {
        private static readonly AVector2 Gravity = new(0, -9.81f);
        private readonly World _world = new(AVector2.Zero);
        private readonly List<Body> _shown = new();
        private readonly float _step = 0.01f;

        public BareSide()
        {
            foreach (var (at, size) in Walls)
            {
                var wall = _world.CreateBody(new AVector2(at.X, at.Y), 0, BodyType.Static);
                var f = wall.CreateRectangle(size.X, size.Y, 1, AVector2.Zero);
                f.Restitution = 1;
                f.Friction = 0;
            }
            for (var p = 0; p < Pools; p++)
            {
                for (var i = 0; i < BallsPerPool; i++)
                {
                    var shown = i == 0;
                    var at = shown ? ShownBalls[p].At : Vector2.Zero;
                    var body = _world.CreateBody(new AVector2(at.X, at.Y), 0, BodyType.Dynamic);
                    body.IsBullet = true;
                    body.IgnoreGravity = true;
                    body.AngularDamping = 0.05f;
                    var f = body.CreateCircle(Radius, 1, AVector2.Zero);
                    f.Restitution = 1;
                    f.Friction = 0;
                    var inertia = body.Inertia * (BallMass / body.Mass);
                    body.Mass = BallMass;
                    body.Inertia = inertia;
                    if (shown)
                    {
                        body.LinearVelocity = new AVector2(ShownBalls[p].Velocity.X, ShownBalls[p].Velocity.Y);
                        _shown.Add(body);
                    }
                    else body.Enabled = false;
                }
            }
        }

        public int BodyCount => _world.BodyList.Count;

        public void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                for (var b = 0; b < _shown.Count; b++)
                {
                    var body = _shown[b];
                    if (body.Awake) body.ApplyForce(Gravity * body.Mass);
                }
                _world.Step(_step);
            }
        }

        public Vector2[] ShownPositions() => _shown.Select(b => new Vector2(b.Position.X, b.Position.Y)).ToArray();
    }
}
