using Brinzo.Services.Leaderboard;

namespace Brinzo.Services.Tests.Support;

/// <summary>The store behind the service under test. Every store runs the same service tests through
/// one small subclass of each test class.</summary>
public interface IStoreUnderTest
{
    /// <summary>Options that keep the store's data in <paramref name="folder"/>: the same folder gives the same data.</summary>
    LeaderboardServerOptions Use(LeaderboardServerOptions options, string folder);
}

public sealed class SqliteStoreUnderTest : IStoreUnderTest
{
    public LeaderboardServerOptions Use(LeaderboardServerOptions options, string folder) =>
        options with { DatabasePath = Path.Combine(folder, "leaderboard.db") };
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
