using System.Diagnostics;

namespace Brinzo.EndToEnd.Tests.Support;

/// <summary>The leaderboard service program as the tests start it: its settings from the test alone, its output read.</summary>
public static class ServiceProgram
{
    /// <summary>
    /// The service listening on 127.0.0.1:<paramref name="port"/> in <paramref name="folder"/> with
    /// <paramref name="settings"/> (environment names); boards and web-host settings of the test's own environment are
    /// left out, so only these count.
    /// </summary>
    public static Process Start(string folder, int port, IReadOnlyDictionary<string, string> settings)
    {
        var start = new ProcessStartInfo(Dotnet.Host())
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Brinzo.Services.dll"), "--urls", $"http://127.0.0.1:{port}" })
            start.ArgumentList.Add(a);
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("Boards", StringComparison.OrdinalIgnoreCase) || k.StartsWith("ASPNETCORE_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        foreach (var (key, value) in settings) start.Environment[key] = value;
#pragma warning disable RS0030 // the tests run the service program
        var process = Process.Start(start)!;
#pragma warning restore RS0030
        // Read, so a full pipe never holds the service up.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
