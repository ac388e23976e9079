using System.Diagnostics;

namespace Brinzo.Bench;

/// <summary>
/// Which processors each part of a cluster run gets, so that none takes time from another: two for each
/// service instance, the rest shared between the database and the load generator (this process).
/// Lists are in taskset's form ("0,1").
/// </summary>
internal sealed record CoreLayout(string First, string Second, string Database, string Generator, int GeneratorCount)
{
    public const int PerInstance = 2;

    /// <summary>The layout over the processors this process may run on, or null when there are too few of them (or no taskset: Linux only).</summary>
    public static CoreLayout? OfThisMachine()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var mask = (long)Process.GetCurrentProcess().ProcessorAffinity;
        var cores = Enumerable.Range(0, 64).Where(c => (mask >> c & 1) != 0).ToList();
        // Each instance its two, and at least one each for the database and the generator.
        if (cores.Count < 2 * PerInstance + 2) return null;
        var rest = cores.Skip(2 * PerInstance).ToList();
        var database = Math.Max(1, rest.Count * 2 / 5);
        return new CoreLayout(
            List(cores.Take(PerInstance)),
            List(cores.Skip(PerInstance).Take(PerInstance)),
            List(rest.Take(database)),
            List(rest.Skip(database)),
            rest.Count - database);
    }

    /// <summary>Moves every thread of this process onto the generator's processors; threads started later inherit them.</summary>
    public async Task PinThisProcessAsync()
    {
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-a", "-c", "-p", Generator, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0) throw new InvalidOperationException($"taskset could not pin the generator: {(await errors).Trim()}");
    }

    private static string List(IEnumerable<int> cores) => string.Join(",", cores);
}
