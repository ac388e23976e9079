using System.Collections;

namespace Brinzo.Engine;

/// <summary>Something a task can wait for: an HTTP request, a sign-in. Read on the main thread only.</summary>
public interface IOperation
{
    bool IsDone { get; }
}

/// <summary>Yield this to resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume after the given seconds of game time; it stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running task; <see cref="IsRunning"/> turns false when it ends, fails or is stopped.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Behaviour? owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour? Owner { get; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal long WakeAt;
    internal long LastFrame = -1;

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Resumable tasks (C# iterators) stepped once per frame on the main thread. A task may yield null (next frame),
/// <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>, an <see cref="IOperation"/>, or another
/// iterator to run it to its end first. A failure inside a task ends that task alone and is logged.
/// </summary>
internal sealed class TaskRunner
{
    private readonly List<TaskHandle> _tasks = new();
    private readonly List<TaskHandle> _endOfFrame = new();
    private readonly GameTime _time;
    private readonly Log _log;

    public TaskRunner(GameTime time, Log log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>Set by the engine while a frame runs; a task started between frames is due in the next one.</summary>
    public bool InFrame { get; set; }

    public TaskHandle Start(Behaviour? owner, IEnumerator routine)
    {
        var task = new TaskHandle(owner, routine);
        if (owner is { Removed: true }) { task.IsRunning = false; return task; }
        Advance(task); // runs up to its first wait, as the caller expects
        if (!InFrame) task.LastFrame = -1;
        if (task.IsRunning) _tasks.Add(task);
        return task;
    }

    public static void Stop(TaskHandle task) => task.IsRunning = false;

    public void StopOwnedBy(Behaviour owner)
    {
        foreach (var t in _tasks)
            if (t.Owner == owner) t.IsRunning = false;
    }

    /// <summary>Steps every task whose wait is over; end-of-frame waits are left for <see cref="StepEndOfFrame"/>.</summary>
    public void Step()
    {
        var count = _tasks.Count; // tasks started meanwhile have already run to their first wait
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (!t.IsRunning) continue;
            if (t.Owner is { Removed: true }) { t.IsRunning = false; continue; }
            if (t.Waiting is WaitForEndOfFrame || t.LastFrame == _time.FrameCount) continue;
            if (!Ready(t)) continue;
            Advance(t);
        }
        RemoveEnded();
    }

    public void StepEndOfFrame()
    {
        _endOfFrame.Clear();
        foreach (var t in _tasks)
            if (t.IsRunning && t.Waiting is WaitForEndOfFrame) _endOfFrame.Add(t);
        foreach (var t in _endOfFrame)
        {
            if (t.Owner is { Removed: true }) { t.IsRunning = false; continue; }
            Advance(t);
        }
        RemoveEnded();
    }

    private bool Ready(TaskHandle t) => t.Waiting switch
    {
        null => true,
        WaitForSeconds => _time.Ticks >= t.WakeAt,
        IOperation op => op.IsDone,
        _ => true,
    };

    private void Advance(TaskHandle t)
    {
        t.LastFrame = _time.FrameCount;
        try
        {
            while (t.Stack.Count > 0)
            {
                var top = t.Stack.Peek();
                if (!top.MoveNext())
                {
                    t.Stack.Pop();
                    continue;
                }
                var y = top.Current;
                if (y is IEnumerator nested)
                {
                    t.Stack.Push(nested);
                    continue;
                }
                t.Waiting = y;
                if (y is WaitForSeconds w) t.WakeAt = _time.Ticks + GameTime.ToTicks(w.Seconds);
                return;
            }
            t.IsRunning = false;
        }
        catch (Exception ex)
        {
            t.IsRunning = false;
            _log.Error($"task of {t.Owner?.GetType().Name ?? "engine"} failed: {ex}");
        }
        if (!t.IsRunning) t.Stack.Clear();
    }

    private void RemoveEnded()
    {
        for (var i = _tasks.Count - 1; i >= 0; i--)
            if (!_tasks[i].IsRunning) _tasks.RemoveAt(i);
    }
}
