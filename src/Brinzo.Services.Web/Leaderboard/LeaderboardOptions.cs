using Microsoft.Extensions.Options;

namespace Brinzo.Services.Leaderboard;

/// <summary>The service's settings, bound from configuration (appsettings.json, environment, command line).</summary>
internal sealed class LeaderboardOptions
{
    /// <summary>The boards served: <c>Boards:0:PublicCode</c>, <c>Boards:0:PrivateCode</c>, ...</summary>
    public List<BoardSettings> Boards { get; set; } = [];

    /// <summary>The most lines one list answers (the game asks for 25).</summary>
    public int MaxPageSize { get; set; } = LeaderboardAnswers.DefaultMaxPageSize;

    /// <summary>The SQLite file; empty for the default in the user's data folder.</summary>
    public string? Database { get; set; }

    public RateLimitOptions RateLimit { get; set; } = new();

    /// <summary>Where the boards are kept: <see cref="BoardStorage.Sqlite"/> (one machine) or <see cref="BoardStorage.Postgres"/>.</summary>
    public BoardStorage Storage { get; set; } = BoardStorage.Sqlite;

    /// <summary>The PostgreSQL store's pool settings; its connection string comes from <c>ConnectionStrings:Postgres</c>.</summary>
    public Storage.PostgresStoreOptions Postgres { get; set; } = new();

    public ForwardedHeadersSettings ForwardedHeaders { get; set; } = new();

    /// <summary>The connections one client address may hold, and how soon a new one must send its request.</summary>
    public ConnectionOptions Connections { get; set; } = new();

    /// <summary>
    /// The key that signs the tickets of proven runs, base64 of at least 32 bytes; empty for one made once and kept in
    /// <see cref="ProofKeyFile.FileName"/> beside the database. Every instance of one board must share it.
    /// </summary>
    public string? ProofKey { get; set; }

    /// <summary>Proofs waiting for their replay; one more is answered 503.</summary>
    public int ProofQueueLength { get; set; } = ProofVerifier.DefaultQueueLength;

    /// <summary>Real seconds a proof may come later than its run's frames say, counted from its ticket.</summary>
    public double ProofSlackSeconds { get; set; } = new ProofSettings().SlackSeconds;

    internal ProofSettings Proofs => new() { SlackSeconds = ProofSlackSeconds };

    public string DatabasePath => string.IsNullOrWhiteSpace(Database) ? LeaderboardPaths.DefaultDatabase() : Database;
}

public enum BoardStorage
{
    Sqlite,
    Postgres,
}

internal sealed class RateLimitOptions
{
    /// <summary>Uploads allowed per client address and minute; 0 turns the limit off.</summary>
    public int WritesPerMinute { get; set; } = 60;

    /// <summary>
    /// Reads with a valid read code (lists, ranks, the board's page and its files) allowed per client address and minute;
    /// 0 turns the limit off. A player's game reads twice when the score board opens, an open page once every 10 s.
    /// </summary>
    public int ReadsPerMinute { get; set; } = 1200;

    /// <summary>Requests with a wrong code allowed per client address and minute; 0 turns the limit off.</summary>
    public int WrongCodesPerMinute { get; set; } = 60;
}

internal sealed class ForwardedHeadersSettings
{
    /// <summary>The addresses of the reverse proxies whose X-Forwarded-For names the client.</summary>
    public List<string> KnownProxies { get; set; } = [];
}

/// <summary>Checks the settings when the service starts. Its messages never hold a code.</summary>
internal sealed class LeaderboardOptionsValidator : IValidateOptions<LeaderboardOptions>
{
    public ValidateOptionsResult Validate(string? name, LeaderboardOptions options)
    {
        var failures = new List<string>();
        if (options.Boards.Count == 0)
            failures.Add("no board configured: set Boards:0:PublicCode and Boards:0:PrivateCode "
                + "(in the environment Boards__0__PublicCode and Boards__0__PrivateCode)");

        var readCodes = new Dictionary<string, int>(StringComparer.Ordinal);
        var writeCodes = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < options.Boards.Count; i++)
        {
            var board = options.Boards[i];
            if (!BoardCodes.IsPublicCode(board.PublicCode))
                failures.Add($"Boards:{i}:PublicCode is not 24 lower-case hexadecimal digits");
            else if (!readCodes.TryAdd(board.PublicCode, i))
                failures.Add($"Boards:{i}:PublicCode is the same as Boards:{readCodes[board.PublicCode]}:PublicCode");

            if (!BoardCodes.IsPrivateCode(board.PrivateCode))
                failures.Add($"Boards:{i}:PrivateCode is not 44 characters of A-Z, a-z, 0-9, '-' and '_'");
            else if (!writeCodes.TryAdd(board.PrivateCode, i))
                failures.Add($"Boards:{i}:PrivateCode is the same as Boards:{writeCodes[board.PrivateCode]}:PrivateCode");

            if (board.MaxContinues < 0) failures.Add($"Boards:{i}:MaxContinues is below 0");
            if (board.MinScore > board.MaxScore) failures.Add($"Boards:{i}:MinScore is above Boards:{i}:MaxScore");
        }

        for (var i = 0; i < options.Boards.Count; i++)
        {
            var title = options.Boards[i].Title;
            if (string.IsNullOrWhiteSpace(title) || title.Length > 80 || title.Any(char.IsControl))
                failures.Add($"Boards:{i}:Title is empty, longer than 80 characters or holds a control character");
        }

        if (options.Storage == BoardStorage.Postgres)
        {
            if (PostgresStorage.IsSupported) failures.AddRange(options.Postgres.Problems());
            else failures.Add(PostgresStorage.Unsupported);
        }

        if (options.RateLimit.WritesPerMinute < 0)
            failures.Add("RateLimit:WritesPerMinute is below 0 (0 turns the limit off)");
        if (options.RateLimit.ReadsPerMinute < 0)
            failures.Add("RateLimit:ReadsPerMinute is below 0 (0 turns the limit off)");
        if (options.RateLimit.WrongCodesPerMinute < 0)
            failures.Add("RateLimit:WrongCodesPerMinute is below 0 (0 turns the limit off)");
        for (var i = 0; i < options.ForwardedHeaders.KnownProxies.Count; i++)
            if (!System.Net.IPAddress.TryParse(options.ForwardedHeaders.KnownProxies[i], out _))
                failures.Add($"ForwardedHeaders:KnownProxies:{i} is not an IP address");
        if (!string.IsNullOrWhiteSpace(options.ProofKey) && ProofTickets.ReadKey(options.ProofKey) is null)
            failures.Add($"ProofKey is not base64 of at least {ProofTickets.KeyBytes} bytes");
        if (options.ProofQueueLength < 1) failures.Add("ProofQueueLength is below 1");
        if (!(options.ProofSlackSeconds >= 0)) failures.Add("ProofSlackSeconds is below 0");
        if (options.MaxPageSize < 1) failures.Add("MaxPageSize is below 1");
        if (options.Connections.PerAddress < 0) failures.Add("Connections:PerAddress is below 0 (0 turns the limit off)");
        if (!(options.Connections.FirstRequestSeconds >= 0)) failures.Add("Connections:FirstRequestSeconds is below 0 (0 turns the limit off)");

        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
