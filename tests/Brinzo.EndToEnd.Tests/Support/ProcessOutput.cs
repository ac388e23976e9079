using System.Diagnostics;

namespace Brinzo.EndToEnd.Tests.Support;

/// <summary>Runs a process started with redirected output to its end, or kills it with everything it started.</summary>
public static class ProcessOutput
{
    /// <summary>The exit code and all the process wrote; a <see cref="TimeoutException"/> naming <paramref name="what"/> when it runs too long.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Collect(ProcessStartInfo start, TimeSpan timeout, string what)
    {
#pragma warning disable RS0030 // the tests' one way to run a tool and collect its output
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{what} could not be started");
#pragma warning restore RS0030
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{what} did not end within {timeout.TotalSeconds} s; it wrote: {stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
