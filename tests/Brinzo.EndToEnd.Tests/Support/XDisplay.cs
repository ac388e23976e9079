using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brinzo.EndToEnd.Tests.Support;

/// <summary>
/// An X display for the window test: the one in DISPLAY, or else a virtual one started with Xvfb (when it is
/// installed) on a free display number and stopped afterwards.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    private XDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>A display, or null with the reason there is none.</summary>
    /// <param name="ownServer">always a virtual display of the test's own, never the desktop the tests run on</param>
    public static XDisplay? Find(out string reason, bool ownServer = false)
    {
        reason = "";
        if (!ownServer && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } current) return new XDisplay(current, null);
        if (!OperatingSystem.IsLinux()) { reason = "no DISPLAY and not on Linux"; return null; }
        var xvfb = ProgramPath.Find("Xvfb");
        if (xvfb is null) { reason = "no DISPLAY is set and Xvfb is not installed"; return null; }

        for (var n = FreeNumber(90 + Random.Shared.Next(200)); n < 400; n = FreeNumber(n + 1))
            if (StartOn(n, xvfb) is { } started) return started;
        reason = "Xvfb could not start a display";
        return null;
    }

    /// <summary>A virtual display started on number <paramref name="n"/>, or null when it could not be ours.</summary>
    public static XDisplay? StartOn(int n, string? xvfb = null)
    {
        xvfb ??= ProgramPath.Find("Xvfb");
        if (xvfb is null) return null;
        KeepDescriptorsFromChildren();
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
#pragma warning disable RS0030 // the tests' own X server
        var process = Process.Start(start)!;
#pragma warning restore RS0030
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        SpinWait.SpinUntil(() => process.HasExited || File.Exists($"/tmp/.X11-unix/X{n}"), TimeSpan.FromSeconds(10));
        // Ours only if the lock names our server: another run may have taken the same number a moment earlier.
        if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && LockHolder(n) == process.Id) return new XDisplay($":{n}", process);
        if (!process.HasExited) process.Kill();
        process.WaitForExit(5000);
        process.Dispose();
        return null;
    }

    /// <summary>The first display number from <paramref name="from"/> on that no server holds.</summary>
    public static int FreeNumber(int from)
    {
        var n = from;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        return n;
    }

    /// <summary>Whether Xvfb can be started here.</summary>
    public static bool XvfbInstalled => OperatingSystem.IsLinux() && ProgramPath.Find("Xvfb") is not null;

    private static int LockHolder(int display)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out var pid) ? pid : -1; }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    // Descriptors the test run inherited (the lock of the script that runs the tests, say) are marked close-on-exec,
    // so a server left behind by a killed run cannot keep them open.
    private static void KeepDescriptorsFromChildren()
    {
        foreach (var entry in Directory.GetFiles("/proc/self/fd"))
            if (int.TryParse(Path.GetFileName(entry), out var fd) && fd > 2) _ = SetDescriptorFlags(fd, 2 /* F_SETFD */, 1 /* FD_CLOEXEC */);
    }

    [DllImport("libc", EntryPoint = "fcntl")]
    private static extern int SetDescriptorFlags(int fd, int command, int flags);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);


    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            // A polite stop lets Xvfb remove its lock file and socket; a hard kill is the fallback.
            if (!_xvfb.HasExited && (Terminate(_xvfb.Id, 15) != 0 || !_xvfb.WaitForExit(5000)))
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
