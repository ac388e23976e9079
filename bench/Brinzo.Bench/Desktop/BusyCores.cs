/*
 * Loads the processors by starting threads in the constructor that spin until Dispose sets a
 * shared volatile flag and joins them.
 */
namespace Brinzo.Bench.Desktop;

/// <summary>One spinning thread per core, as a busy machine has, until disposed.</summary>
public sealed class BusyCores : IDisposable
{
    private readonly List<Thread> _threads = new();
    private volatile bool _stop;

    public BusyCores()
    {
        for (var i = 0; i < Environment.ProcessorCount; i++)
        {
            var thread = new Thread(Spin) { IsBackground = true, Name = "busy" };
            thread.Start();
            _threads.Add(thread);
        }
    }

    private void Spin()
    {
        var x = 0UL;
        while (!_stop) x = x * 6364136223846793005UL + 1442695040888963407UL;
        GC.KeepAlive(x);
    }

    public void Dispose()
    {
        // Set before the joins, which would otherwise wait forever on loops that never end.
        _stop = true;
        foreach (var t in _threads) t.Join();
    }
}
