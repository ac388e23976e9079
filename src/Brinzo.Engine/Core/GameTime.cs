namespace Brinzo.Engine;

/// <summary>
/// Game time. One time scale governs game time, physics, delayed calls and timed waits; a scene load keeps it.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>1 lets game time run, 0 stops it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds since the active scene loaded.</summary>
    public float TimeSinceLevelLoad => (float)(Time - LevelLoadTime);

    internal double LevelLoadTime { get; set; }

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the engine started, whatever the time scale.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>The length of one physics step, in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.01f;

    /// <summary>The longest real frame that is taken whole; longer frames are cut so physics never spirals.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public long FrameCount { get; internal set; }

    internal float FrameDeltaTime;

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0)) realDelta = 0;
        if (realDelta > MaximumDeltaTime) realDelta = MaximumDeltaTime;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        FrameDeltaTime = realDelta * _timeScale;
        DeltaTime = FrameDeltaTime;
        Time += FrameDeltaTime;
    }
}
