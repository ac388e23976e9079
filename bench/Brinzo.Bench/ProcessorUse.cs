using System.Globalization;

namespace Brinzo.Bench;

/// <summary>
/// Processor time as Linux counts it in /proc: a process's own, a process's with its children's (the PostgreSQL
/// server and its backends), and the busy time of given processors, whoever ran on them.
/// </summary>
internal static class ProcessorUse
{
    // The clock ticks /proc counts in: 100 a second on every Linux the benchmarks run on (USER_HZ).
    private const double TicksPerSecond = 100;

    /// <summary>The user and system time of a process so far; zero once it is gone.</summary>
    public static TimeSpan OfProcess(int processId) =>
        Stat(processId) is { } fields ? Ticks(fields[11] + fields[12]) : TimeSpan.Zero;

    /// <summary>
    /// The time of a process and of every process under it: its own, its children's that it has reaped, and its
    /// live children's (one level: a PostgreSQL server's backends are all its own children).
    /// </summary>
    public static TimeSpan OfProcessAndChildren(int processId)
    {
        if (Stat(processId) is not { } root) return TimeSpan.Zero;
        var ticks = root[11] + root[12] + root[13] + root[14];
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var child)) continue;
            if (Stat(child) is { } fields && fields[1] == processId) ticks += fields[11] + fields[12];
        }
        return Ticks(ticks);
    }

    /// <summary>The time the given processors were busy since boot (not idle, not waiting on a disk), whatever ran there.</summary>
    public static TimeSpan BusyOf(IReadOnlyCollection<int> processors)
    {
        long ticks = 0;
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsAsciiDigit(line[3])) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!processors.Contains(int.Parse(parts[0].AsSpan(3), CultureInfo.InvariantCulture))) continue;
            // user nice system idle iowait irq softirq steal ...: all but idle and iowait is work.
            for (var i = 1; i < parts.Length && i <= 8; i++)
                if (i is not (4 or 5)) ticks += long.Parse(parts[i], CultureInfo.InvariantCulture);
        }
        return Ticks(ticks);
    }

    /// <summary>A processor list in taskset's form ("0,1" or "4-7").</summary>
    public static IReadOnlyList<int> Processors(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).SelectMany(part =>
        {
            var range = part.Split('-');
            var first = int.Parse(range[0], CultureInfo.InvariantCulture);
            var last = range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : first;
            return Enumerable.Range(first, last - first + 1);
        }).ToList();

    private static TimeSpan Ticks(long ticks) => TimeSpan.FromSeconds(ticks / TicksPerSecond);

    // The numeric fields of /proc/PID/stat after the command's name (which may hold spaces): [0] is the state,
    // [1] the parent, [11] utime, [12] stime, [13] cutime, [14] cstime. Null when the process is gone.
    private static long[]? Stat(int processId)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/proc/{processId}/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return fields.Take(15).Select((f, i) => i == 0 ? 0 : long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
    }
}
