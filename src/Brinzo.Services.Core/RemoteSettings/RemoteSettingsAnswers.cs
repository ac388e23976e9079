using System.Globalization;
using System.Text;
using System.Text.Json;
using Brinzo.Services.Leaderboard;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.RemoteSettings;

/// <summary>One answer of the remote settings routes, as any carrier writes it out.</summary>
public sealed record RemoteAnswer(int Status, string ContentType, byte[] Body)
{
    /// <summary>The Retry-After header (seconds), on a refused sign-in.</summary>
    public string? RetryAfter { get; init; }

    /// <summary>The WWW-Authenticate header, on a request without a valid token.</summary>
    public string? Challenge { get; init; }
}

/// <summary>
/// What the remote settings routes answer, apart from any web server: an anonymous sign-in that hands out a bearer
/// token, the settings for a signed-in player, and a health check for the game's connectivity test. The service
/// maps them under /rs/v1; the game, when it runs the service itself, answers its own requests with them in its
/// own process, so that no web server has to start for the settings it asks for at every launch. Tokens are never
/// logged.
/// </summary>
public sealed partial class RemoteSettingsAnswers : IDisposable
{
    /// <summary>The category of the answers' log lines.</summary>
    public const string LogCategory = "Brinzo.RemoteSettings";

    public const string JsonType = "application/json; charset=utf-8";
    public const string TextType = "text/plain; charset=utf-8";

    /// <summary>The largest request body read; a fetch sends two small attribute records.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    // Players not seen for long are looked for at most this often, at a sign-in.
    private static readonly TimeSpan ExpirySweep = TimeSpan.FromHours(1);

    private readonly IPlayers _players;
    private readonly bool _ownsPlayers;
    private readonly IReadOnlyDictionary<string, int> _settings;
    private readonly SignInLimit _signIns;
    private readonly TimeSpan _expireAfter;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    // Refused and failed requests, which anyone can send as fast as they like: a line a minute for each kind.
    private readonly RefusalLog _refusals;
    private readonly Lock _sweepGate = new();
    private DateTimeOffset _nextSweep = DateTimeOffset.MinValue;

    internal RemoteSettingsAnswers(IPlayers players, bool ownsPlayers, IReadOnlyDictionary<string, int> settings, PlayerRules rules,
        TimeProvider clock, ILogger logger)
    {
        _players = players;
        _ownsPlayers = ownsPlayers;
        _settings = settings;
        _signIns = new SignInLimit(rules.SignInsPerMinute, rules.SignInsPerMinuteTotal, clock);
        _expireAfter = rules.ExpireAfter;
        _clock = clock;
        _logger = logger;
        _refusals = new RefusalLog(logger, clock);
    }

    /// <summary>
    /// The answers of a service run inside another program: its players in <paramref name="playersDatabase"/>
    /// (opened at the first sign-in or check), the default settings with <paramref name="settings"/> over them, and
    /// the standard limit on sign-ins. Throws <see cref="OptionsValidationException"/> for a setting that is not a
    /// plain key.
    /// </summary>
    public static RemoteSettingsAnswers Open(string playersDatabase, ILogger logger, IReadOnlyDictionary<string, int>? settings = null,
        TimeProvider? clock = null)
    {
        var options = new RemoteSettingsOptions { PlayersDatabase = playersDatabase };
        foreach (var (key, value) in settings ?? new Dictionary<string, int>())
            options.Values[key] = value.ToString(CultureInfo.InvariantCulture);
        var checkedOptions = new RemoteSettingsOptionsValidator().Validate(null, options);
        if (checkedOptions.Failed) throw new OptionsValidationException(nameof(RemoteSettingsOptions), typeof(RemoteSettingsOptions), checkedOptions.Failures);
        return new RemoteSettingsAnswers(new SqlitePlayers(playersDatabase), ownsPlayers: true, options.Integers(), options.Rules(),
            clock ?? TimeProvider.System, logger);
    }

    /// <summary>GET v1/health.</summary>
    public static RemoteAnswer Health() => Text(200, "OK");

    /// <summary>POST v1/auth/anonymous from <paramref name="clientAddress"/>: a new player and its token, or 429 past the limit.</summary>
    public RemoteAnswer SignIn(string clientAddress)
    {
        switch (_signIns.TryTake(clientAddress))
        {
            case SignInRefusal.Address:
                _refusals.Note("SignInsFromAddress", LogLevel.Warning, "anonymous sign-in refused: too many from one address");
                return Text(429, "too many sign-ins from this address; try again in a minute") with { RetryAfter = "60" };
            case SignInRefusal.Total:
                _refusals.Note("SignInsTotal", LogLevel.Warning, "anonymous sign-in refused: too many from all addresses together");
                return Text(429, "too many sign-ins at the moment; try again in a minute") with { RetryAfter = "60" };
        }
        var now = _clock.GetUtcNow();
        string playerId, token;
        try
        {
            SweepIfDue(now);
            (playerId, token) = _players.Create(now);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            return StoreFailure("anonymous sign-in", e);
        }
        LogSignedIn(_logger, playerId);
        return Json(writer =>
        {
            writer.WriteString("playerId", playerId);
            writer.WriteString("token", token);
        });
    }

    /// <summary>
    /// POST v1/config: the settings for the player whose token <paramref name="authorization"/> carries ("Bearer
    /// TOKEN"); 401 without a valid one, 400 for a body that is not the two attribute records.
    /// </summary>
    public async Task<RemoteAnswer> ConfigAsync(string? authorization, long? contentLength, Stream body)
    {
        string? playerId;
        try
        {
            playerId = BearerToken(authorization) is { } token ? _players.Find(token, _clock.GetUtcNow()) : null;
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            return StoreFailure("settings", e);
        }
        if (playerId is null)
        {
            _refusals.Note("NoValidToken", LogLevel.Information, "settings refused: no valid token");
            return Text(401, "a valid bearer token from v1/auth/anonymous is needed") with { Challenge = "Bearer" };
        }
        if (await ReadAttributesProblemAsync(contentLength, body).ConfigureAwait(false) is { } problem)
        {
            _refusals.Note("BadSettingsBody", LogLevel.Information, $"settings refused for player {playerId}: {problem}");
            return Text(400, problem);
        }
        return Json(writer =>
        {
            writer.WriteStartObject("settings");
            foreach (var (key, value) in _settings) writer.WriteNumber(key, value);
            writer.WriteEndObject();
        });
    }

    /// <summary>
    /// The answer to <paramref name="method"/> <paramref name="path"/> (below the service's rs/ address, such as
    /// "v1/config"), as the service's routes give it: 404 for a path it has no route for, 405 for another method.
    /// </summary>
    public Task<RemoteAnswer> AnswerAsync(string method, string path, string clientAddress, string? authorization, long? contentLength, Stream body) =>
        (path, method.ToUpperInvariant()) switch
        {
            ("v1/health", "GET") => Task.FromResult(Health()),
            ("v1/auth/anonymous", "POST") => Task.FromResult(SignIn(clientAddress)),
            ("v1/config", "POST") => ConfigAsync(authorization, contentLength, body),
            ("v1/health" or "v1/auth/anonymous" or "v1/config", _) => Task.FromResult(new RemoteAnswer(405, TextType, [])),
            _ => Task.FromResult(new RemoteAnswer(404, TextType, [])),
        };

    public void Dispose()
    {
        _refusals.Dispose();
        if (_ownsPlayers) _players.Dispose();
    }

    // Forgets the players nobody has seen for the set time, at most once an hour.
    private void SweepIfDue(DateTimeOffset now)
    {
        if (_expireAfter <= TimeSpan.Zero) return;
        lock (_sweepGate)
        {
            if (now < _nextSweep) return;
            _nextSweep = now + ExpirySweep;
        }
        var gone = _players.Expire(now - _expireAfter);
        if (gone > 0) LogForgotten(_logger, gone, (int)_expireAfter.TotalDays);
    }

    private static bool IsStoreFailure(Exception e) => e is SqliteException or Npgsql.NpgsqlException or IOException or UnauthorizedAccessException;

    // A full disk is the operator's to mend and passes; the player is told to come back. Anything else is an error
    // of the service. Either way one line without the request's text, and no stack trace.
    private RemoteAnswer StoreFailure(string what, Exception e)
    {
        if (e is SqliteException { SqliteErrorCode: 13 } or IOException { HResult: 28 or unchecked((int)0x80070070) }
            || e is Npgsql.PostgresException { SqlState: "53100" })
        {
            _refusals.Note("PlayersStoreFull", LogLevel.Error, $"{what} refused: the players' store is full ({e.Message})");
            return Text(503, "the service cannot store players now (its disk is full); try again later") with { RetryAfter = "60" };
        }
        _refusals.Note("PlayersStoreFailed", LogLevel.Error, $"{what} failed: the players' store answered {e.GetType().Name}: {e.Message}");
        return Text(503, "the service's players' store is not available; try again later") with { RetryAfter = "60" };
    }

    private static string? BearerToken(string? header)
    {
        const string scheme = "Bearer ";
        return header is not null && header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    /// <summary>Null when the body is a JSON object whose attribute records, if given, are objects; else the reason.</summary>
    private static async Task<string?> ReadAttributesProblemAsync(long? contentLength, Stream body)
    {
        const string tooLarge = "the body is larger than 16384 bytes";
        if (contentLength > MaxBodyBytes) return tooLarge;
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return tooLarge;
            buffer.Write(chunk, 0, read);
        }
        try
        {
            using var document = JsonDocument.Parse(buffer.ToArray());
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "the body is not a JSON object";
            foreach (var name in (string[])["userAttributes", "appAttributes"])
                if (document.RootElement.TryGetProperty(name, out var record) && record.ValueKind != JsonValueKind.Object)
                    return $"{name} is not a JSON object";
            return null;
        }
        catch (JsonException)
        {
            return "the body is not JSON";
        }
    }

    private static RemoteAnswer Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            write(writer);
            writer.WriteEndObject();
        }
        return new RemoteAnswer(200, JsonType, buffer.ToArray());
    }

    private static RemoteAnswer Text(int status, string reason) => new(status, TextType, Encoding.UTF8.GetBytes(reason + "\n"));

    [LoggerMessage(Level = LogLevel.Information, Message = "anonymous player {PlayerId} signed in")]
    private static partial void LogSignedIn(ILogger logger, string playerId);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} anonymous players not seen for {Days} days forgotten")]
    private static partial void LogForgotten(ILogger logger, int count, int days);
}
