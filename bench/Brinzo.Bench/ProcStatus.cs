using System.Globalization;

namespace Brinzo.Bench;

/// <summary>What Linux says of a process in /proc/PID/status.</summary>
internal static class ProcStatus
{
    /// <summary>The process's resident set (VmRSS) in bytes.</summary>
    public static long ResidentBytes(int processId)
    {
        foreach (var line in File.ReadLines($"/proc/{processId}/status"))
        {
            if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
            var kilobytes = line["VmRSS:".Length..].Trim().Split(' ')[0];
            return long.Parse(kilobytes, CultureInfo.InvariantCulture) * 1024;
        }
        throw new InvalidOperationException($"no VmRSS for process {processId}");
    }
}
