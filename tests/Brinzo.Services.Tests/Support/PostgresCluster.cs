using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Brinzo.Services.Tests.Support;

/// <summary>
/// The PostgreSQL server the tests use: the one named by BRINZO_TEST_POSTGRES, a connection string whose user may
/// create databases (CI starts a throwaway cluster with tools/pg-throwaway.sh and sets it). Without it the tests
/// of the PostgreSQL store report themselves skipped.
/// </summary>
public static class PostgresCluster
{
    public const string Setting = "BRINZO_TEST_POSTGRES";

    private static readonly Lazy<string?> Admin = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lock Creating = new();
    private static readonly HashSet<string> Created = [];
    private const string Prefix = "brinzo_t";
    private static bool _swept;

    /// <summary>A connection string to the server's maintenance database, or null with no server.</summary>
    public static string? AdminConnectionString => Admin.Value;

    /// <summary>
    /// The connection string of a database of its own for <paramref name="key"/>, created on first use. Its name carries
    /// the test process's id: the databases of a process that has ended are dropped when the next one starts, so that
    /// a cluster kept for many runs does not fill its disk with one database per test.
    /// </summary>
    public static string DatabaseFor(string key)
    {
        var admin = AdminConnectionString ?? throw new InvalidOperationException("no PostgreSQL server for the tests");
        var name = $"{Prefix}{Environment.ProcessId}_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..20];
        lock (Creating)
        {
            if (Created.Add(name))
            {
                using var connection = new NpgsqlConnection(admin);
                connection.Open();
                if (!_swept)
                {
                    DropLeftOver(connection);
                    _swept = true;
                }
                using var exists = new NpgsqlCommand("SELECT 1 FROM pg_database WHERE datname = $1", connection) { Parameters = { new() { Value = name } } };
                if (exists.ExecuteScalar() is null)
                {
                    // The name is ours (hex digits), not outside input.
                    using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
                    create.ExecuteNonQuery();
                }
            }
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true }.ConnectionString;
    }

    /// <summary>Skips the calling test where there is no PostgreSQL server.</summary>
    public static void SkipWhenAbsent()
    {
        if (AdminConnectionString is null)
            Assert.Skip($"no PostgreSQL server: set {Setting} (tools/pg-throwaway.sh start DIR prints one)");
    }

    // The test databases of processes that no longer run on this machine (the cluster is on loopback), and those
    // named before names carried a process id.
    private static void DropLeftOver(NpgsqlConnection connection)
    {
        var names = new List<string>();
        using (var list = new NpgsqlCommand("SELECT datname FROM pg_database WHERE datname LIKE 'brinzo\\_t%'", connection))
        using (var reader = list.ExecuteReader())
            while (reader.Read()) names.Add(reader.GetString(0));
        foreach (var name in names)
        {
            var id = name[Prefix.Length..].Split('_')[0];
            if (id.Length < name.Length - Prefix.Length && int.TryParse(id, out var pid) && IsRunning(pid)) continue;
            if (!name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_')) continue;
            // The name is one of ours (letters, digits, '_'), not outside input.
            using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
            drop.ExecuteNonQuery();
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static string? Find() =>
        Environment.GetEnvironmentVariable(Setting) is { Length: > 0 } given ? given : null;
}
