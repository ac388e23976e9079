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

    /// <summary>A connection string to the server's maintenance database, or null with no server.</summary>
    public static string? AdminConnectionString => Admin.Value;

    /// <summary>The connection string of a database of its own for <paramref name="key"/>, created on first use.</summary>
    public static string DatabaseFor(string key)
    {
        var admin = AdminConnectionString ?? throw new InvalidOperationException("no PostgreSQL server for the tests");
        var name = "brinzo_t" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..20];
        lock (Creating)
        {
            if (Created.Add(name))
            {
                using var connection = new NpgsqlConnection(admin);
                connection.Open();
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

    private static string? Find() =>
        Environment.GetEnvironmentVariable(Setting) is { Length: > 0 } given ? given : null;
}
