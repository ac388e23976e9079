namespace Brinzo.Engine.Tests;

/// <summary>
/// Game time moved by hand, one frame at a time, for the delayed calls and the tasks on their own: no engine,
/// no host. Each frame runs the scheduler's due calls, then the tasks, then the end-of-frame tasks, as the
/// engine's frame does.
/// </summary>
internal sealed class HandClock
{
    public HandClock()
    {
        Log = new Log(Lines);
        Time = new GameTime { MaximumDeltaTime = float.MaxValue };
        Scheduler = new Scheduler(Time);
        Tasks = new TaskRunner(Time, Log);
    }

    public MemoryLogSink Lines { get; } = new();
    public Log Log { get; }
    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public TaskRunner Tasks { get; }

    /// <summary>One frame of <paramref name="seconds"/> (scaled by the time scale, as game time is).</summary>
    public void Frame(float seconds = 0)
    {
        Tasks.InFrame = true;
        Time.BeginFrame(seconds);
        Scheduler.RunDue(Log);
        Tasks.Step();
        Tasks.StepEndOfFrame();
        Time.FrameCount++;
        Tasks.InFrame = false;
    }

    public void Frames(int count, float seconds)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }
}

/// <summary>A behaviour that only owns work: it is never put on an object.</summary>
internal sealed class Owner : Behaviour
{
    public void Remove() => Removed = true;
}
