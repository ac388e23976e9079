using System.Runtime.InteropServices;

namespace Brinzo.Desktop.Window;

/// <summary>
/// Waits out the rest of a frame by sleeping to the nanosecond. Raylib's own wait sleeps for most of it and spins on
/// its clock for the last twentieth: at 60 frames a second that spin was a third of the main thread's time on a
/// software renderer, for a frame that comes no sooner. A thread's sleep is a millisecond coarse, which would make
/// every frame short of its time.
/// </summary>
public static partial class FrameWait
{
    /// <summary>Whether the C library's sleep to the nanosecond is at hand (Linux); elsewhere raylib paces the frames itself.</summary>
    public static bool Available => OperatingSystem.IsLinux();

    /// <summary>Seconds as the system's time span: whole seconds and nanoseconds.</summary>
    public static (long Seconds, long Nanoseconds) Split(double seconds)
    {
        var whole = Math.Floor(seconds);
        return ((long)whole, Math.Min(999_999_999, (long)Math.Round((seconds - whole) * 1e9)));
    }

    /// <summary>Sleeps <paramref name="seconds"/>; a signal that cuts the sleep short is slept through.</summary>
    public static void Sleep(double seconds)
    {
        if (seconds <= 0) return;
        var (s, ns) = Split(seconds);
        var wanted = new TimeSpec { Seconds = s, Nanoseconds = ns };
        while (NanoSleep(in wanted, out var left) != 0 && Marshal.GetLastPInvokeError() == Eintr) wanted = left;
    }

    private const int Eintr = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static partial int NanoSleep(in TimeSpec wanted, out TimeSpec left);
}
