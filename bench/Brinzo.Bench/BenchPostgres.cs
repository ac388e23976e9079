using System.Diagnostics;
using Brinzo.Bench.Desktop;
using Npgsql;

namespace Brinzo.Bench;

/// <summary>
/// The PostgreSQL a benchmark runs against: a throwaway cluster of its own (tools/pg-throwaway.sh), started on the
/// processors given, or a database the caller names, which is used as it is and never restarted.
/// </summary>
internal sealed class BenchPostgres : IAsyncDisposable
{
    private readonly string? _folder;
    private readonly string? _cores;

    private BenchPostgres(string connectionString, string? folder, string? cores)
    {
        ConnectionString = connectionString;
        _folder = folder;
        _cores = cores;
    }

    /// <summary>It holds the cluster's password: it goes to the services' environment, never to the output.</summary>
    public string ConnectionString { get; }

    public bool IsThrowaway => _folder is not null;

    /// <summary>
    /// The processor time of the throwaway cluster's server and its backends so far (a restart starts it again from
    /// zero); null for a database that is not ours, whose processes may not even be on this machine.
    /// </summary>
    public TimeSpan? ProcessorTime
    {
        get
        {
            if (_folder is null) return null;
            // The server's own file: its first line is the server's process id.
            var pidFile = Path.Combine(_folder, "data", "postmaster.pid");
            try
            {
                var first = File.ReadLines(pidFile).FirstOrDefault();
                return int.TryParse(first, out var server) ? ProcessorUse.OfProcessAndChildren(server) : TimeSpan.Zero;
            }
            catch (IOException)
            {
                return TimeSpan.Zero;
            }
        }
    }

    public static BenchPostgres Given(string connectionString) => new(connectionString, null, null);

    /// <param name="cores">The processors the cluster runs on, in taskset's list form; its server processes inherit them.</param>
    public static async Task<BenchPostgres> StartAsync(string? cores)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"brinzo-pg-{Guid.NewGuid():N}");
        await ScriptAsync(cores, "start", folder);
        var connection = (await File.ReadAllTextAsync(Path.Combine(folder, "connection"))).Trim();
        return new BenchPostgres(connection, folder, cores);
    }

    /// <summary>
    /// Restarts the server in pg_ctl's immediate mode: no checkpoint, every connection cut, and the start replays the
    /// log, as after a crash. A database that is not ours has the connections to it ended instead.
    /// </summary>
    public async Task<string> RestartAsync()
    {
        if (_folder is not null)
        {
            await ScriptAsync(_cores, "restart", _folder, "immediate");
            return "restarted (pg_ctl restart -m immediate)";
        }
        await using var admin = new NpgsqlConnection(ConnectionString);
        await admin.OpenAsync();
        await using var end = new NpgsqlCommand(
            "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()", admin);
        return $"not ours, so not restarted: {await end.ExecuteScalarAsync()} connections to it ended";
    }

    public async ValueTask DisposeAsync()
    {
        if (_folder is not null) await ScriptAsync(null, "stop", _folder);
    }

    private static async Task ScriptAsync(string? cores, params string[] arguments)
    {
        var script = Path.Combine(Repository.Root(), "tools", "pg-throwaway.sh");
        var start = new ProcessStartInfo(cores is null ? script : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (cores is not null)
            foreach (var argument in new[] { "-c", cores, script }) start.ArgumentList.Add(argument);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // The start prints the connection string: it is read from the file, and the output is dropped.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        await output;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"pg-throwaway.sh {arguments[0]} failed (exit {process.ExitCode}): {(await errors).Trim()}");
    }
}
