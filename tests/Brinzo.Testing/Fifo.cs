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
    /// Runs <paramref name="read"/>, which touches the FIFO and must not wait for a writer to it. Should it wait,
    /// a writer is opened so that it lets go, and this throws instead of hanging the test run.
    /// </summary>
    public static T ReadWithoutAWriter<T>(string fifo, Func<T> read)
    {
        var reading = Task.Run(read);
        if (reading.Wait(TimeSpan.FromSeconds(30))) return reading.Result;
        using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
        try { reading.Wait(); }
        catch (AggregateException) { /* what it does once let go does not matter: it waited */ }
        throw new InvalidOperationException($"the read of {fifo} waited for a writer to the FIFO");
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
