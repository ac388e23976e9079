/*
 * Runs the built desktop program in a child process under the dotnet host, so a test sees its exit
 * code and both output streams. Run takes its start settings from StartInfo and waits for the end
 * up to a time limit; a test that must talk to the live program calls StartInfo and starts the
 * process itself.
 */
using System.Diagnostics;

namespace Brinzo.Desktop.Tests.Support;

/// <summary>Runs the built Brinzo.Desktop (copied beside the tests by the project reference) as its own process.</summary>
public static class DesktopProgram
{
    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Brinzo.Desktop.dll");

    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? environment = null)
    {
        using var process = Process.Start(StartInfo(args, environment)) ?? throw new InvalidOperationException("could not start the program");
        // Both pipes are drained from the start, before the wait: a child that fills an unread
        // pipe blocks on its write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Child processes inherit the pipes, so the whole tree has to go before the two reads
            // can end and Result can return what was written.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the program did not end within {timeout.TotalSeconds} s; it wrote: {stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>How to start the program, its output redirected, for a test that talks to it while it runs.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Entries given here are laid over the inherited environment: a key already there is
        // replaced, the rest stay.
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        return start;
    }
}
