using System.Runtime;
using System.Runtime.InteropServices;
using Brinzo.Engine;

namespace Brinzo.Desktop.Window;

/// <summary>
/// Keeps the program's resident memory where start-up left it. The game makes little garbage (about a kilobyte a
/// frame) and the collector's first generation is sized from the processor's cache (tens of megabytes here), so
/// collections came minutes apart and every page the allocator had touched in between stayed resident: memory grew
/// in steps over play with nothing leaked. A scene load is a natural pause: the young garbage is collected there,
/// as the game itself does when it restarts a stage. Once start-up is over (the first scene after the splash has
/// run a second), what start-up used and dropped (settings, the remote settings' exchange, the scenes' building) is
/// compacted and given back to the system, once. The native side is trimmed at the same moments: the C allocator
/// keeps what its many threads (the software renderer's among them) freed, in arenas that only grow, until asked to
/// hand it back.
/// </summary>
public sealed partial class MemoryUpkeep
{
    private static readonly TimeSpan AfterStart = TimeSpan.FromSeconds(1);

    private Scene? _scene;
    private int _loads;
    private double _secondSceneAt = double.NaN;
    private bool _startUpReturned;

    /// <summary>Called after each frame has been presented.</summary>
    public void FrameShown(GameEngine engine)
    {
        var now = engine.Time.UnscaledTime;
        if (engine.ActiveScene is { } scene && !ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            if (++_loads == 2) _secondSceneAt = now;
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            TrimNative();
        }
        if (_startUpReturned || double.IsNaN(_secondSceneAt) || now - _secondSceneAt < AfterStart.TotalSeconds) return;
        _startUpReturned = true;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNative();
    }

    private static void TrimNative()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); } // 1 if memory went back to the system; either way there is nothing more to do
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* not glibc */ }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
