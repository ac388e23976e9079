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
    /// The connections the service takes at most with this many files: half of what is left after 512 for the
    /// runtime (it keeps some 250 open for its assemblies alone), the database and the log. The other half is for
    /// the connections of a flood that the web server has accepted only to close them (at 4,096 files, 10,000
    /// connections at once kept some 400 of those open at a time). So a flood is refused at the door rather than
    /// failing deep inside: with too few files left, the runtime aborts ("Out of memory.").
    /// </summary>
    public static long ConnectionsFor(long openFiles) => Math.Max(16, (openFiles - 512) / 2);

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
