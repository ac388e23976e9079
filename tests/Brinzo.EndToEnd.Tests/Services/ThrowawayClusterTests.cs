/*
 * Starts a real PostgreSQL cluster through the shell script, checks who may read its files, runs a
 * query with the connection string it wrote, then stops it and expects its folder to be gone. Both
 * script calls go through one helper that returns the exit code and standard output. The folder
 * path is all that links the stop to the start.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Brinzo.Testing;
using Npgsql;

namespace Brinzo.EndToEnd.Tests.Services;

/// <summary>tools/pg-throwaway.sh, which CI and the benchmarks start their clusters with.</summary>
public sealed class ThrowawayClusterTests
{
    private const UnixFileMode OthersAndGroup = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public async Task Its_connection_string_with_the_password_is_readable_by_its_user_alone_and_works()
    {
        // The folder check comes first because enumerating a missing directory throws.
        if (!Directory.Exists("/usr/lib/postgresql")
            || !Directory.EnumerateDirectories("/usr/lib/postgresql").Any(d => File.Exists(Path.Combine(d, "bin", "initdb"))))
            Assert.Skip("PostgreSQL is not installed");
        // Straight under the temp folder: as root the cluster runs as another user, who must reach its folder.
        var folder = Path.Combine(Path.GetTempPath(), $"brinzo-throwaway-{Guid.NewGuid():N}");
        // The start is inside the try, so the stop also runs after a start that failed halfway.
        try
        {
            var (exit, printed) = await ScriptAsync("start", folder);
            Assert.Equal(0, exit);

            var connection = Path.Combine(folder, "connection");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(connection));
            // Only group and other bits count: 0700 leaves 0 and passes, 0750 leaves 0050 and
            // fails.
            Assert.Equal((UnixFileMode)0, File.GetUnixFileMode(folder) & OthersAndGroup);
            var connectionString = (await File.ReadAllTextAsync(connection, TestContext.Current.CancellationToken)).Trim();
            // Standard output must hold the connection string and nothing else but surrounding
            // whitespace.
            Assert.Equal(connectionString, printed.Trim());
            Assert.Contains("Password=", connectionString);
            await using var database = new NpgsqlConnection(connectionString);
            await database.OpenAsync(TestContext.Current.CancellationToken);
            await using var select = new NpgsqlCommand("SELECT 1", database);
            Assert.Equal(1, await select.ExecuteScalarAsync(TestContext.Current.CancellationToken));
        }
        finally
        {
            Assert.Equal(0, (await ScriptAsync("stop", folder)).Exit);
        }
        Assert.False(Directory.Exists(folder));
    }

    private static async Task<(int Exit, string Output)> ScriptAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(Repository.Root(), "tools", "pg-throwaway.sh")) { RedirectStandardOutput = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
#pragma warning disable RS0030 // the test runs the cluster script
        using var script = Process.Start(start)!;
#pragma warning restore RS0030
        // Read before waiting, since a script blocked on a full pipe would not exit. The read ends
        // only when every process holding the pipe has closed it, including any the script leaves
        // running.
        var output = await script.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await script.WaitForExitAsync(TestContext.Current.CancellationToken);
        return (script.ExitCode, output);
    }
}
