namespace Brinzo.Bench.Desktop;

/// <summary>The bare raylib program of the window benchmark, published as the game is (self-contained, ReadyToRun).</summary>
public static class BareBuild
{
    public static string Publish()
    {
        var root = Repository.Root();
        var output = Path.Combine(root, "bench", "Brinzo.Bench", "obj", "bare");
        // A publish over an earlier one can leave the native libraries out: each starts afresh.
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        DesktopBuild.Run(["publish", Path.Combine(root, "bench", "Brinzo.Bench.Bare"), "-c", "Release", "-r", "linux-x64", "-o", output], "the bare program");
        return Path.Combine(output, "Brinzo.Bench.Bare");
    }
}
