using System.Diagnostics;

namespace Brinzo.EndToEnd.Tests.Support;

/// <summary>Runs the built Brinzo.Desktop (copied beside the tests by the project reference) as its own process.</summary>
public static class DesktopProgram
{
    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Brinzo.Desktop.dll");

    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? environment = null) =>
        ProcessOutput.Collect(StartInfo(args, environment), timeout, "the program");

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
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        return start;
    }
}
