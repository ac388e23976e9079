using System.Diagnostics;
using Brinzo.Engine;

namespace Brinzo.Desktop.Tests.Support;

/// <summary>
/// Hands other threads' work to the engine, as the program's post does, and tells a waiting test when some has
/// come: frames are stepped as work arrives, or one frame's time apart when none does, as the window's loop would.
/// </summary>
public sealed class PostedWork(GameEngine engine)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly object _gate = new();
    private int _arrived;

    public void Post(Action action)
    {
        engine.Post(action);
        lock (_gate)
        {
            _arrived++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails with <paramref name="never"/> if it does not within the patience.</summary>
    public void StepUntil(HeadlessHost host, Func<bool> condition, string never)
    {
        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(host.FrameTime);
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, never);
            host.Step();
            if (!condition()) WaitForWork(frame);
        }
    }

    // The next frame runs all that has come by then, so what has come is taken at once.
    private void WaitForWork(TimeSpan atMost)
    {
        lock (_gate)
        {
            if (_arrived == 0) Monitor.Wait(_gate, atMost);
            _arrived = 0;
        }
    }
}
