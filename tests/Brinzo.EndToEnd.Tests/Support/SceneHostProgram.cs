using System.Diagnostics;

namespace Brinzo.EndToEnd.Tests.Support;

/// <summary>Runs the built scene host (copied beside the tests by the project reference) as its own process.</summary>
public static class SceneHostProgram
{
    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Brinzo.Desktop.SceneHost.dll");

    /// <summary>Shows the demo scene and writes a screenshot of it after <paramref name="seconds"/>.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Screenshot(string shot, double seconds, TimeSpan timeout, IDictionary<string, string> environment)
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
        start.ArgumentList.Add(shot);
        start.ArgumentList.Add(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (k, v) in environment) start.Environment[k] = v;
        return ProcessOutput.Collect(start, timeout, "the scene host");
    }
}
