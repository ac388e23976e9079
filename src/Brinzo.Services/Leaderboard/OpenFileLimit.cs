using System.Runtime.InteropServices;

namespace Brinzo.Services.Leaderboard;

/// <summary>The process's limit on open files (RLIMIT_NOFILE), which every connection counts against.</summary>
internal static partial class OpenFileLimit
{
    /// <summary>The soft limit, or null where there is none or it cannot be read.</summary>
    public static long? Current()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return null;
        var resource = OperatingSystem.IsLinux() ? 7 : 8;
        try
        {
            if (getrlimit(resource, out var limit) != 0) return null;
            return limit.Current is 0 or > long.MaxValue ? null : (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The connections the service takes at most with this many files: the rest stay free for the database,
    /// the log and the runtime, so that a flood is refused at the door rather than failing deep inside.
    /// </summary>
    public static long ConnectionsFor(long openFiles) => Math.Max(16, openFiles - Math.Max(256, openFiles / 8));

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
