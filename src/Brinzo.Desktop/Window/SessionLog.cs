using System.Diagnostics;
using Brinzo.Engine;

namespace Brinzo.Desktop.Window;

/// <summary>
/// A few lines about the session for the log: when the first frame, and the first frame of each scene, was on
/// the screen (counted from the process's start, runtime start-up included), and at the end how many frames and
/// scene loads it ran and how often memory was collected. Start-up and long-play problems show up here first.
/// </summary>
public sealed class SessionLog(Log log)
{
    private readonly HashSet<string> _scenesSeen = new(StringComparer.Ordinal);
    private Scene? _scene;
    private long _frames;
    private int _loads;

    /// <summary>Called after each frame has been presented.</summary>
    public void FrameShown(GameEngine engine)
    {
        _frames++;
        if (_frames == 1) log.Info($"first frame shown after {SinceStart():0.000} s");
        if (engine.ActiveScene is not { } scene || ReferenceEquals(scene, _scene)) return;
        _scene = scene;
        _loads++;
        if (_scenesSeen.Add(scene.Name)) log.Info($"first frame of {scene.Name} shown after {SinceStart():0.000} s");
    }

    /// <summary>The summary at the end of the session; <paramref name="drawn"/>: how many of its frames were drawn (the others showed a still picture).</summary>
    public void End(long drawn)
    {
        var heap = GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0);
        var perFrame = _frames == 0 ? 0 : GC.GetTotalAllocatedBytes() / _frames;
        log.Info($"session: {_frames} frames, {_loads} scene loads; garbage collections gen0 {GC.CollectionCount(0)}, " +
                 $"gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; managed heap {heap:0.0} MiB; {perFrame} bytes allocated a frame; {drawn} frames drawn");
    }

    private static double SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalSeconds;
    }
}
