using System.Net;
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.RemoteSettings;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard;

/// <summary>How <see cref="LeaderboardServer.StartAsync"/> runs the service inside another program.</summary>
public sealed record LeaderboardServerOptions
{
    /// <summary>The boards served; at least one.</summary>
    public IReadOnlyList<BoardCodes> Boards { get; init; } = [];

    /// <summary>The SQLite file; null for <see cref="LeaderboardPaths.DefaultDatabase"/>.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>Where the boards are kept; the SQLite file unless told otherwise.</summary>
    public BoardStorage Storage { get; init; } = BoardStorage.Sqlite;

    /// <summary>The PostgreSQL connection string when <see cref="Storage"/> is Postgres. Never logged.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>The remote settings handed to signed-in players; null for the defaults.</summary>
    public IReadOnlyDictionary<string, int>? RemoteSettings { get; init; }

    /// <summary>The remote settings' players file; null for one beside <see cref="DatabasePath"/>.</summary>
    public string? RemotePlayersDatabase { get; init; }

    /// <summary>
    /// The board's answers, already open, for a program that also answers the board itself: the routes answer with
    /// them, on their store, in place of a store of the server's own. The caller keeps them and closes them after the
    /// server. <see cref="Boards"/> must be the boards they answer.
    /// </summary>
    public LeaderboardAnswers? Answers { get; init; }

    /// <summary>The remote settings' answers, in the same way: the routes under rs/ answer with them, on their players.</summary>
    public RemoteSettingsAnswers? RemoteSettingsAnswers { get; init; }

    /// <summary>Uploads per client address and minute; 0 turns the limit off.</summary>
    public int WritesPerMinute { get; init; } = 60;

    /// <summary>Reads with the read code per client address and minute; 0 turns the limit off.</summary>
    public int ReadsPerMinute { get; init; } = 1200;

    /// <summary>The address to listen on: loopback unless told otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Where the service's log lines go (already redacted); null for the console.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>The least level logged: warnings and up unless told otherwise.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    // Seams for the tests: another store behind the same routes, and a clock they move.
    internal Func<IServiceProvider, IBoardStore>? Store { get; init; }
    internal TimeProvider? Clock { get; init; }
    internal ProofVerifier? Verifier { get; init; }

    // Further service settings by their configuration keys, such as "Boards:0:MaxScore".
    internal IReadOnlyDictionary<string, string?> MoreSettings { get; init; } = new Dictionary<string, string?>();
}
