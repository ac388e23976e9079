using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Brinzo.Services.Tests.Support;

/// <summary>The store behind the service under test. Every store runs the same service tests through
/// one small subclass of each test class.</summary>
public interface IStoreUnderTest
{
    /// <summary>Options that keep the store's data in <paramref name="folder"/>: the same folder gives the same data.</summary>
    LeaderboardServerOptions Use(LeaderboardServerOptions options, string folder);

    /// <summary>
    /// Runs <paramref name="check"/> of what <paramref name="service"/> serves once its store has taken in what
    /// other services wrote to the same data. The PostgreSQL store hears of it from the database, in the
    /// database's own time: the check is tried until it holds.
    /// </summary>
    Task OnceCaughtUpAsync(RunningService service, Func<Task> check) => Eventually.PassesAsync(check);

    /// <summary>The rows of one of the store's own tables in the data of <paramref name="folder"/>, by its name in the SQLite file.</summary>
    Task<long> RowsAsync(string folder, string table);
}

public sealed class SqliteStoreUnderTest : IStoreUnderTest
{
    public LeaderboardServerOptions Use(LeaderboardServerOptions options, string folder) =>
        options with { DatabasePath = Path.Combine(folder, "leaderboard.db") };

    // The SQLite store reads the others' writes at its poll (the tests of the store move its clock to it).
    public async Task OnceCaughtUpAsync(RunningService service, Func<Task> check)
    {
        await ((SqliteBoardStore)service.Server.Services.GetRequiredService<IBoardStore>()).PollNowAsync();
        await check();
    }

    public Task<long> RowsAsync(string folder, string table)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "leaderboard.db"), Pooling = false }.ToString());
        connection.Open();
        using var count = connection.CreateCommand();
        // The table's name is the test's own, not outside input.
        count.CommandText = $"SELECT count(*) FROM {table}";
        return Task.FromResult((long)count.ExecuteScalar()!);
    }
}

/// <summary>The PostgreSQL store, a database of its own per folder: the same folder gives the same data.</summary>
public sealed class PostgresStoreUnderTest : IStoreUnderTest
{
    public LeaderboardServerOptions Use(LeaderboardServerOptions options, string folder)
    {
        PostgresCluster.SkipWhenAbsent();
        return options with { Storage = BoardStorage.Postgres, PostgresConnectionString = PostgresCluster.DatabaseFor(folder) };
    }

    public Task<long> RowsAsync(string folder, string table) => PostgresRows.CountAsync(PostgresCluster.DatabaseFor(folder), table);
}

/// <summary>
/// The PostgreSQL store on one given database, whatever the folder: instances with folders of their own share it, as
/// instances on machines of their own do (anything kept in a file stays in the instance's folder).
/// </summary>
public sealed class SharedPostgresDatabase(string connectionString) : IStoreUnderTest
{
    public LeaderboardServerOptions Use(LeaderboardServerOptions options, string folder) =>
        options with
        {
            Storage = BoardStorage.Postgres,
            PostgresConnectionString = connectionString,
            RemotePlayersDatabase = Path.Combine(folder, Brinzo.Services.Leaderboard.LeaderboardPaths.PlayersFileName),
        };

    public Task<long> RowsAsync(string folder, string table) => PostgresRows.CountAsync(connectionString, table);
}

internal static class PostgresRows
{
    // The store's tables carry a prefix in PostgreSQL. The name is the test's own, not outside input.
    public static async Task<long> CountAsync(string connectionString, string table)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var count = new NpgsqlCommand($"SELECT count(*) FROM brinzo_{table}", connection);
        return (long)(await count.ExecuteScalarAsync())!;
    }
}
