using System.Diagnostics;

namespace Brinzo.EndToEnd.Tests.Support;

/// <summary>
/// The desktop program published as players get it (dotnet publish -c Release -r linux-x64: trimmed and compiled
/// ahead of time to one native program), from the repository's sources into a folder of the caller's.
/// </summary>
public static class PublishedDesktop
{
    private static readonly Lock Once = new();
    private static TempFolder? _sharedFolder;
    private static string? _shared;

    /// <summary>
    /// The program published once for all the tests of this run that play it (a publish costs a minute or more), into a
    /// folder removed when the run ends; a publish that failed is tried again by the next test that asks.
    /// </summary>
    public static string Shared(TimeSpan timeout)
    {
        lock (Once)
        {
            if (_shared is not null) return _shared;
            var folder = new TempFolder();
            try { _shared = Publish(folder.Path, timeout); }
            catch
            {
                folder.Dispose();
                throw;
            }
            _sharedFolder = folder;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => _sharedFolder?.Dispose();
            return _shared;
        }
    }

    /// <summary>Publishes into <paramref name="folder"/> and returns the program's path; throws with the output when publishing fails.</summary>
    public static string Publish(string folder, TimeSpan timeout)
    {
        var root = Repository.Root();
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = root,
        };
        // Its own build folders, so that it neither disturbs nor trips over the builds made in the repository; no build
        // server or node stays behind once it is done.
        foreach (var a in new[]
                 {
                     "publish", Path.Combine(root, "src", "Brinzo.Desktop"), "-c", "Release", "-r", "linux-x64",
                     "-o", Path.Combine(folder, "out"), "--artifacts-path", Path.Combine(folder, "build"),
                     "-nologo", "-nodeReuse:false", "-p:UseSharedCompilation=false",
                 })
            start.ArgumentList.Add(a);
        // The test run's own MSBuild settings must not steer the publish.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);

        var (exitCode, stdout, stderr) = ProcessOutput.Collect(start, timeout, "publishing");
        if (exitCode != 0) throw new InvalidOperationException($"publishing failed ({exitCode}):\n{stdout}{stderr}");
        return Path.Combine(folder, "out", "Brinzo.Desktop");
    }
}
