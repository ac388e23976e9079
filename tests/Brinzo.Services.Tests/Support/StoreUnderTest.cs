using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.Extensions.DependencyInjection;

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
}

/// <summary>The PostgreSQL store, a database of its own per folder: the same folder gives the same data.</summary>
public sealed class PostgresStoreUnderTest : IStoreUnderTest
{
    public LeaderboardServerOptions Use(LeaderboardServerOptions options, string folder)
    {
        PostgresCluster.SkipWhenAbsent();
        return options with { Storage = BoardStorage.Postgres, PostgresConnectionString = PostgresCluster.DatabaseFor(folder) };
    }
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
}
