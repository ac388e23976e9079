using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Brinzo.Bench.Desktop;

/// <summary>
/// A program started for a measurement: its output lines with the moment each arrived (on the benchmark's clock,
/// from the start), and its resident memory and CPU time read from /proc.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _clock;
    private readonly ConcurrentQueue<(TimeSpan At, string Line)> _lines = new();

    private GameProcess(Process process, Stopwatch clock)
    {
        _process = process;
        _clock = clock;
        process.OutputDataReceived += (_, e) => { if (e.Data is { } l) _lines.Enqueue((_clock.Elapsed, l)); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) _lines.Enqueue((_clock.Elapsed, l)); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public IEnumerable<string> Lines => _lines.Select(l => l.Line);

    /// <summary>Time since the start, on the benchmark's clock.</summary>
    public TimeSpan Uptime => _clock.Elapsed;

    public static GameProcess Start(string program, IEnumerable<string> args, string display, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? Path.GetDirectoryName(program)!,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        var clock = Stopwatch.StartNew();
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not start");
        return new GameProcess(process, clock);
    }

    /// <summary>When the first line containing <paramref name="text"/> arrived; null if none did in time or the program ended.</summary>
    public TimeSpan? WaitForLine(string text, TimeSpan timeout)
    {
        var deadline = _clock.Elapsed + timeout;
        while (_clock.Elapsed < deadline)
        {
            foreach (var (at, line) in _lines)
                if (line.Contains(text, StringComparison.Ordinal)) return at;
            if (_process.HasExited) { _process.WaitForExit(); continue; }
            Thread.Sleep(5);
        }
        foreach (var (at, line) in _lines)
            if (line.Contains(text, StringComparison.Ordinal)) return at;
        return null;
    }

    /// <summary>
    /// The count of the next "frames: N" line (the programs' once-a-second frame count) to arrive from now on, and
    /// when it came; null if none came in time.
    /// </summary>
    public (long Frames, TimeSpan At)? NextFrameCount(TimeSpan timeout)
    {
        const string prefix = "frames: ";
        var seen = _lines.Count;
        var deadline = _clock.Elapsed + timeout;
        while (_clock.Elapsed < deadline && !_process.HasExited)
        {
            foreach (var (at, line) in _lines.Skip(seen))
                if (line.StartsWith(prefix, StringComparison.Ordinal) && long.TryParse(line.AsSpan(prefix.Length), out var frames)) return (frames, at);
            Thread.Sleep(1);
        }
        return null;
    }

    /// <summary>Resident memory in bytes (VmRSS).</summary>
    public long ResidentBytes() => StatusField("VmRSS:") * 1024;

    /// <summary>The program's threads now.</summary>
    public long Threads() => StatusField("Threads:");

    /// <summary>The program's open file descriptors now (files, sockets, pipes, the display's connection).</summary>
    public int OpenFiles() => Directory.EnumerateFileSystemEntries($"/proc/{_process.Id}/fd").Count();

    /// <summary>
    /// CPU seconds used so far by each kind of thread, by thread name with any trailing number dropped (the
    /// renderer's "llvmpipe-3" counts as "llvmpipe"); a thread that ended is not counted.
    /// </summary>
    public Dictionary<string, double> ThreadCpuSeconds()
    {
        var byName = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var task in Directory.EnumerateDirectories($"/proc/{_process.Id}/task"))
        {
            string stat;
            try { stat = File.ReadAllText(Path.Combine(task, "stat")); }
            catch (IOException) { continue; } // the thread ended meanwhile
            var open = stat.IndexOf('(');
            var close = stat.LastIndexOf(')');
            var name = stat[(open + 1)..close].TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').TrimEnd('-', ' ');
            var fields = stat[(close + 2)..].Split(' ');
            byName[name] = byName.GetValueOrDefault(name) + (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / (double)ClockTicks;
        }
        return byName;
    }

    /// <summary>CPU seconds used so far by the main thread alone (the task whose id is the process's).</summary>
    public double MainThreadCpuSeconds() => StatCpuSeconds($"/proc/{_process.Id}/task/{_process.Id}/stat");

    private static double StatCpuSeconds(string path)
    {
        var stat = File.ReadAllText(path);
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / (double)ClockTicks;
    }

    /// <summary>CPU time used so far, user and system, in seconds.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / (double)ClockTicks;
    }

    private const int ClockTicks = 100;

    private long StatusField(string name)
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith(name, StringComparison.Ordinal))
                return long.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>
    /// Asks the program to quit (SIGTERM, as closing its window) and waits; kills it if it does not end in time.
    /// Not <paramref name="politely"/>: only waits for it to end by itself.
    /// </summary>
    public int Stop(TimeSpan timeout, bool politely = true)
    {
        if (!_process.HasExited)
        {
            if (politely) _ = Terminate(_process.Id, 15); // one that has just ended is waited for all the same
            if (!_process.WaitForExit(timeout)) _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
