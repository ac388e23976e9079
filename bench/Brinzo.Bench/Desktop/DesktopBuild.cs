using System.Diagnostics;

namespace Brinzo.Bench.Desktop;

/// <summary>
/// The desktop program as a player gets it: published for linux-x64 into the benchmark's own folder, ReadyToRun
/// (as shipped) or NativeAOT (to compare). <c>--program PATH</c> measures a build made elsewhere.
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
        // NativeAOT builds only with its trimming warnings allowed and the configuration binding generator off (the
        // generated binder trips over an obsolete Kestrel option); the embedded service then does not start.
        // Its compiler packages are not in the committed lock files: it restores for linux-x64 alone, into lock
        // files of its own beside each project's build output.
        if (flavour == "aot")
            args.AddRange(["-p:PublishAot=true", "-p:PublishSingleFile=false", "-p:PublishReadyToRun=false",
                "-p:TreatWarningsAsErrors=false", "-p:EnableConfigurationBindingGenerator=false",
                "-p:RuntimeIdentifiers=linux-x64", "-p:NuGetLockFilePath=obj/packages.aot.lock.json", "-p:RestoreLockedMode=false"]);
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

    /// <summary>The program named by --program, or the one published for --build (r2r by default).</summary>
    public static string FromArgs(BenchOptions options) =>
        options.Text("program") is { } program ? Path.GetFullPath(program) : Publish(options.Text("build", "r2r"));
}
