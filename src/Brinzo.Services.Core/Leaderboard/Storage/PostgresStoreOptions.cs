using Npgsql;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// Where the PostgreSQL store connects (<c>ConnectionStrings:Postgres</c>) and its pool's settings (<c>Postgres:...</c>),
/// which take the place of the same keys in the connection string.
/// </summary>
public sealed class PostgresStoreOptions
{
    /// <summary>The connection string. It holds a password: it is never logged.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Connections an instance opens at most, besides the one it listens on.</summary>
    public int MaxPoolSize { get; set; } = 64;

    /// <summary>How long opening a connection may take.</summary>
    public int ConnectTimeoutSeconds { get; set; } = 5;

    /// <summary>How long one statement may take.</summary>
    public int CommandTimeoutSeconds { get; set; } = 10;

    internal NpgsqlDataSource BuildDataSource()
    {
        var builder = new NpgsqlConnectionStringBuilder(ConnectionString)
        {
            MaxPoolSize = MaxPoolSize,
            Timeout = ConnectTimeoutSeconds,
            CommandTimeout = CommandTimeoutSeconds,
            // The listening connection is idle most of the time: keep-alives find a dead peer.
            KeepAlive = 5,
        };
        return NpgsqlDataSource.Create(builder);
    }

    /// <summary>The problems with these settings, in words that hold no part of the connection string.</summary>
    internal IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(ConnectionString))
        {
            yield return "Storage is Postgres but ConnectionStrings:Postgres is not set";
            yield break;
        }
        string? parse = null;
        try
        {
            _ = new NpgsqlConnectionStringBuilder(ConnectionString);
        }
        catch (ArgumentException)
        {
            parse = "ConnectionStrings:Postgres is not a valid connection string";
        }
        if (parse is not null) yield return parse;
        if (MaxPoolSize is < 1 or > 1000) yield return "Postgres:MaxPoolSize is not from 1 to 1000";
        if (ConnectTimeoutSeconds is < 1 or > 300) yield return "Postgres:ConnectTimeoutSeconds is not from 1 to 300";
        if (CommandTimeoutSeconds is < 1 or > 300) yield return "Postgres:CommandTimeoutSeconds is not from 1 to 300";
    }
}
