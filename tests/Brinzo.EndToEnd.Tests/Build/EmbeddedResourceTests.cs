using System.Diagnostics;
using System.Text.Json;
using Brinzo.EndToEnd.Tests.Support;

namespace Brinzo.EndToEnd.Tests.Build;

/// <summary>
/// A project that embeds a file does not build without it: each of its embedded resources is left out in turn from
/// a copy of the project and the repository's build files, and the build stops naming it.
/// </summary>
public sealed class EmbeddedResourceTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("src/Brinzo/Brinzo.csproj")]
    [InlineData("src/Brinzo.Services.Web/Brinzo.Services.Web.csproj")]
    public void Each_embedded_resource_left_out_stops_the_build_with_its_name(string project)
    {
        var root = Repository.Root();
        var resources = EmbeddedResources(Path.Combine(root, project));
        Assert.NotEmpty(resources);

        var copy = Copy(root, project, resources, leftOut: null);
        var (exit, output) = RequireResources(copy);
        Assert.True(exit == 0, output);

        foreach (var missing in resources)
        {
            copy = Copy(root, project, resources, leftOut: missing);
            (exit, output) = RequireResources(copy);
            Assert.NotEqual(0, exit);
            Assert.Contains($"The embedded resource {missing} of {Path.GetFileNameWithoutExtension(project)} is missing", output, StringComparison.Ordinal);
        }
    }

    // The project's embedded resources as MSBuild evaluates them, relative to the project's folder.
    private static List<string> EmbeddedResources(string project)
    {
        var (exit, output) = Dotnet(Path.GetDirectoryName(project)!, "msbuild", project, "-getItem:EmbeddedResource");
        Assert.True(exit == 0, output);
        using var json = JsonDocument.Parse(output);
        return json.RootElement.GetProperty("Items").GetProperty("EmbeddedResource").EnumerateArray()
            .Select(i => i.GetProperty("Identity").GetString()!).ToList();
    }

    // The repository's build files, the project file and its resources but one, in a folder of their own.
    private string Copy(string root, string project, List<string> resources, string? leftOut)
    {
        var into = Directory.CreateDirectory(_dir.File(Guid.NewGuid().ToString("N"))).FullName;
        foreach (var file in new[] { "Directory.Build.props", "Directory.Build.targets", "Directory.Packages.props", "global.json" })
            File.Copy(Path.Combine(root, file), Path.Combine(into, file));
        var projectCopy = Path.Combine(into, project);
        Directory.CreateDirectory(Path.GetDirectoryName(projectCopy)!);
        File.Copy(Path.Combine(root, project), projectCopy);
        foreach (var resource in resources.Where(r => r != leftOut))
        {
            var from = Path.Combine(Path.GetDirectoryName(Path.Combine(root, project))!, resource);
            var to = Path.Combine(Path.GetDirectoryName(projectCopy)!, resource);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to);
        }
        return projectCopy;
    }

    private static (int Exit, string Output) RequireResources(string project) =>
        Dotnet(Path.GetDirectoryName(project)!, "msbuild", project, "-t:RequireEmbeddedResources");

    private static (int Exit, string Output) Dotnet(string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var a in new[] { "-nologo", "-nodeReuse:false" }) start.ArgumentList.Add(a);
        // The test run's own MSBuild settings must not steer it.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);
        var (exit, stdout, stderr) = ProcessOutput.Collect(start, Patience, "dotnet msbuild");
        return (exit, stdout + stderr);
    }
}
