using System.Runtime.InteropServices;

namespace Brinzo.Testing;

/// <summary>Named pipes (Unix only) where a program expects a file.</summary>
public static class Fifo
{
    public static void Make(string path)
    {
        if (MakeFifo(path, Convert.ToInt32("600", 8)) != 0) throw new IOException($"mkfifo {path}: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// Runs <paramref name="use"/>, which opens the FIFO and must not wait for the other end of it. Should it wait,
    /// the FIFO is opened both ways so that it lets go, and this throws instead of hanging the test run.
    /// </summary>
    public static T WithoutWaiting<T>(string fifo, Func<T> use)
    {
        var opening = Task.Run(use);
        if (opening.Wait(TimeSpan.FromSeconds(30))) return opening.Result;
        using (new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite)) { }
        try { opening.Wait(); }
        catch (AggregateException) { /* what it does once let go does not matter: it waited */ }
        throw new InvalidOperationException($"opening {fifo} waited for its other end");
    }

#pragma warning disable CA2101 // the path is marshalled as UTF-8, as Linux takes it, and says so on the parameter
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
#pragma warning restore CA2101
}
