using System.Diagnostics;

namespace Brinzo.Bench.Desktop;

/// <summary>An Xvfb server of the benchmark's own on a free display number, stopped when disposed.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;

    private VirtualDisplay(int number, Process xvfb)
    {
        Name = $":{number}";
        _xvfb = xvfb;
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    public static VirtualDisplay Start(int width = 1280, int height = 720)
    {
        for (var n = 600 + Random.Shared.Next(300); n < 1000; n++)
        {
            // A lock whose server is gone (killed without its clean-up) leaves the number free; its files go first,
            // or the old socket would pass for the new server's.
            if (LockHolder(n) is var holder && holder > 0 && Directory.Exists($"/proc/{holder}")) continue;
            if (File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) continue; // someone else's, without a lock
            TryDelete($"/tmp/.X{n}-lock");
            TryDelete($"/tmp/.X11-unix/X{n}");
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not start");
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!process.HasExited && LockHolder(n) == process.Id) return new VirtualDisplay(n, process);
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
        throw new InvalidOperationException("no free display number for Xvfb");
    }

    private static int LockHolder(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : -1; }
        catch (IOException) { return -1; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // Asked to end (SIGTERM), the server removes its lock and socket; killed, it would leave them behind.
    public void Dispose()
    {
        if (!_xvfb.HasExited)
        {
            _ = Kill(_xvfb.Id, SigTerm);
            if (!_xvfb.WaitForExit(TimeSpan.FromSeconds(3))) _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        _xvfb.Dispose();
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
