using System.Diagnostics;

namespace Brinzo.Bench.Desktop;

/// <summary>
/// The desktop program as a player gets it: published for linux-x64 into the benchmark's own folder, NativeAOT (as
/// shipped) or ReadyToRun (as the Windows and macOS programs are, to compare). <c>--program PATH</c> measures a build
/// made elsewhere.
/// </summary>
public static class DesktopBuild
{
    public static string Publish(string flavour)
    {
        var root = Repository.Root();
        var output = Path.Combine(root, "bench", "Brinzo.Bench", "obj", "desktop-" + flavour);
        // A publish over an earlier one can leave the native libraries out: each starts afresh.
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        var args = new List<string> { "publish", Path.Combine(root, "src", "Brinzo.Desktop"), "-c", "Release", "-r", "linux-x64", "-o", output };
        if (flavour == "r2r") args.Add("-p:BrinzoReadyToRun=true");
        else if (flavour != "aot") throw new ArgumentException($"--build is aot or r2r, not '{flavour}'");
        Run(args, $"the desktop program ({flavour})");
        return Path.Combine(output, "Brinzo.Desktop");
    }

    /// <summary>Runs dotnet with <paramref name="args"/>, saying what it makes; throws with its output when it fails.</summary>
    public static void Run(IReadOnlyList<string> args, string what)
    {
        Console.WriteLine($"publishing {what} ...");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"publishing {what} failed:\n{stdout.Result}\n{stderr}");
    }

    /// <summary>The program named by --program, or the one published for --build (aot by default).</summary>
    public static string FromArgs(BenchOptions options) =>
        options.Text("program") is { } program ? Path.GetFullPath(program) : Publish(options.Text("build", "aot"));

    /// <summary>The size of the program's folder, in megabytes of 10^6 bytes, without its debug symbols: what a player downloads.</summary>
    public static double SizeMegabytes(string program) =>
        new DirectoryInfo(Path.GetDirectoryName(program)!).EnumerateFiles("*", SearchOption.AllDirectories)
            .Where(f => f.Extension is not (".dbg" or ".pdb"))
            .Sum(f => f.Length) / 1e6;
}
