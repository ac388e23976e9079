namespace Brinzo.Engine;

/// <summary>
/// Game time. One time scale governs game time, physics, delayed calls and timed waits; a scene load keeps it.
/// A frame's real time is taken in whole milliseconds, the remainder carried to the next frame so the clock never
/// drifts: time is counted in whole microseconds, so a sum or a difference of times is exact whatever came
/// before. That is what lets a run replay to the same result from its frames' times alone.
/// </summary>
public sealed class GameTime
{
    /// <summary>Clock ticks in a second.</summary>
    public const long TicksPerSecond = 1_000_000;

    /// <summary>Clock ticks in a millisecond, the unit a frame's real time is taken in.</summary>
    public const long TicksPerMillisecond = 1_000;

    private float _timeScale = 1f;
    private double _carry;

    /// <summary>1 lets game time run, 0 stops it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time => (double)Ticks / TicksPerSecond;

    /// <summary>Scaled ticks since the engine started.</summary>
    public long Ticks { get; private set; }

    /// <summary>Scaled seconds since the active scene loaded.</summary>
    public float TimeSinceLevelLoad => (float)((double)(Ticks - LevelLoadTicks) / TicksPerSecond);

    internal long LevelLoadTicks { get; set; }

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the engine started, whatever the time scale.</summary>
    public double UnscaledTime => (double)UnscaledTicks / TicksPerSecond;

    public long UnscaledTicks { get; private set; }

    /// <summary>The length of one physics step, in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.01f;

    /// <summary>The longest real frame that is taken whole; longer frames are cut so physics never spirals.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public long FrameCount { get; internal set; }

    /// <summary>
    /// The grain, in whole milliseconds (1 to 10), that a frame's real time is taken in: 1 by default. A host whose frames
    /// come faster than a run's recording can keep each one's time in its small size takes them in a coarser grain; the
    /// remainder is carried as ever, so game time stays within half a grain of real time.
    /// </summary>
    public int FrameGrainMilliseconds
    {
        get => _grain;
        set => _grain = Math.Clamp(value, 1, 10);
    }

    private int _grain = 1;

    /// <summary>The milliseconds of real time the frame under way was taken as.</summary>
    public int FrameMilliseconds { get; private set; }

    internal long FrameDeltaTicks;

    /// <summary>Seconds as whole ticks, rounded to the nearest.</summary>
    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond, MidpointRounding.AwayFromZero);

    /// <summary>The longest frame, in whole milliseconds.</summary>
    public int MaximumFrameMilliseconds => (int)Math.Min(int.MaxValue, Math.Floor((double)MaximumDeltaTime * 1000));

    /// <summary>
    /// The whole milliseconds a frame of <paramref name="realDelta"/> seconds is taken as: rounded to the grain, with what
    /// rounding left over carried into the next frame, and at most <see cref="MaximumDeltaTime"/>.
    /// </summary>
    internal int Quantise(float realDelta)
    {
        if (!(realDelta >= 0)) realDelta = 0;
        if (realDelta > MaximumDeltaTime) realDelta = MaximumDeltaTime;
        var wanted = _carry + realDelta;
        var ms = (long)Math.Round(wanted * 1000 / _grain, MidpointRounding.AwayFromZero) * _grain;
        ms = Math.Clamp(ms, 0, MaximumFrameMilliseconds);
        var half = _grain / 2000.0;
        _carry = Math.Clamp(wanted - ms / 1000.0, -half, half);
        return (int)ms;
    }

    internal void BeginFrame(float realDelta) => BeginFrameTaken(Quantise(realDelta));

    /// <summary>Begins a frame of exactly <paramref name="milliseconds"/> of real time.</summary>
    internal void BeginFrameTaken(int milliseconds)
    {
        if (milliseconds < 0) milliseconds = 0;
        FrameMilliseconds = milliseconds;
        var real = milliseconds * TicksPerMillisecond;
        UnscaledDeltaTime = milliseconds / 1000f;
        UnscaledTicks += real;
        // 0 and 1, the only scales the game sets, are exact; any other is rounded to the tick.
        FrameDeltaTicks = _timeScale == 1f ? real : _timeScale == 0f ? 0 : (long)Math.Round(real * (double)_timeScale, MidpointRounding.AwayFromZero);
        DeltaTime = (float)((double)FrameDeltaTicks / TicksPerSecond);
        Ticks += FrameDeltaTicks;
    }

    internal float FrameDeltaTime => (float)((double)FrameDeltaTicks / TicksPerSecond);
}
