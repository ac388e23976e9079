using System.Globalization;
using System.Text.Json;
using System.Threading.RateLimiting;
using Brinzo.Services.Leaderboard;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.RemoteSettings;

/// <summary>
/// The remote settings service under /rs/: an anonymous sign-in that hands out a bearer token, the settings
/// for a signed-in player, and a health check for the game's connectivity test. Tokens are never logged.
/// </summary>
public static class RemoteSettingsService
{
    public const string LogCategory = "Brinzo.RemoteSettings";
    public const string PlayersFileName = "remote-players.db";

    /// <summary>The largest request body read; a fetch sends two small attribute records.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    public static WebApplicationBuilder AddRemoteSettings(this WebApplicationBuilder builder)
    {
        builder.Services.AddOptions<RemoteSettingsOptions>()
            .Configure<Microsoft.Extensions.Configuration.IConfiguration>((options, configuration) =>
            {
                configuration.GetSection(RemoteSettingsOptions.Section).Bind(options.Values);
                options.PlayersDatabase = configuration["RemotePlayersDatabase"];
                if (configuration["RemoteSignInsPerMinute"] is { } perMinute)
                    options.SignInsPerMinute = int.TryParse(perMinute, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
            })
            .ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<RemoteSettingsOptions>, RemoteSettingsOptionsValidator>();
        builder.Services.AddSingleton(sp =>
        {
            var path = sp.GetRequiredService<IOptions<RemoteSettingsOptions>>().Value.PlayersDatabase;
            return new AnonymousPlayers(string.IsNullOrWhiteSpace(path) ? Path.Combine(LeaderboardPaths.DataFolder(), PlayersFileName) : path);
        });
        return builder;
    }

    public static WebApplication MapRemoteSettings(this WebApplication app)
    {
        var settings = app.Services.GetRequiredService<IOptions<RemoteSettingsOptions>>().Value.Integers();
        var players = app.Services.GetRequiredService<AnonymousPlayers>();
        var clock = app.Services.GetService<TimeProvider>() ?? TimeProvider.System;
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        var signIns = SignInLimit(app.Services.GetRequiredService<IOptions<RemoteSettingsOptions>>().Value.SignInsPerMinute);

        var group = app.MapGroup("/rs/v1");
        group.MapGet("health", () => Results.Text("OK\n"));
        group.MapPost("auth/anonymous", (HttpContext context) => SignInAsync(context, players, signIns, clock, logger));
        group.MapPost("config", (HttpContext context) => ConfigAsync(context, players, settings, logger));
        return app;
    }

    private static Task SignInAsync(HttpContext context, AnonymousPlayers players, PartitionedRateLimiter<string>? signIns,
        TimeProvider clock, ILogger logger)
    {
        if (signIns is not null)
        {
            using var lease = signIns.AttemptAcquire(context.Connection.RemoteIpAddress?.ToString() ?? "");
            if (!lease.IsAcquired)
            {
                logger.LogWarning("anonymous sign-in refused: too many from one address");
                context.Response.Headers.RetryAfter = "60";
                return TextAsync(context, StatusCodes.Status429TooManyRequests, "too many sign-ins from this address; try again in a minute");
            }
        }
        var (playerId, token) = players.Create(clock.GetUtcNow());
        logger.LogInformation("anonymous player {PlayerId} signed in", playerId);
        return JsonAsync(context, writer =>
        {
            writer.WriteString("playerId", playerId);
            writer.WriteString("token", token);
        });
    }

    private static async Task ConfigAsync(HttpContext context, AnonymousPlayers players, IReadOnlyDictionary<string, int> settings, ILogger logger)
    {
        if (BearerToken(context.Request) is not { } token || players.Find(token) is not { } playerId)
        {
            logger.LogInformation("settings refused: no valid token");
            context.Response.Headers.WWWAuthenticate = "Bearer";
            await TextAsync(context, StatusCodes.Status401Unauthorized, "a valid bearer token from v1/auth/anonymous is needed");
            return;
        }
        if (await ReadAttributesProblemAsync(context.Request) is { } problem)
        {
            logger.LogInformation("settings refused for player {PlayerId}: {Reason}", playerId, problem);
            await TextAsync(context, StatusCodes.Status400BadRequest, problem);
            return;
        }
        await JsonAsync(context, writer =>
        {
            writer.WriteStartObject("settings");
            foreach (var (key, value) in settings) writer.WriteNumber(key, value);
            writer.WriteEndObject();
        });
    }

    // Each sign-in adds a player to the file, so one address may make only so many a minute.
    private static PartitionedRateLimiter<string>? SignInLimit(int perMinute) =>
        perMinute == 0 ? null : PartitionedRateLimiter.Create<string, string>(address =>
            RateLimitPartition.GetSlidingWindowLimiter(address, _ => new SlidingWindowRateLimiterOptions
            {
                PermitLimit = perMinute,
                Window = TimeSpan.FromMinutes(1),
                SegmentsPerWindow = 6,
                QueueLimit = 0,
            }));

    private static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    /// <summary>Null when the body is a JSON object whose attribute records, if given, are objects; else the reason.</summary>
    private static async Task<string?> ReadAttributesProblemAsync(HttpRequest request)
    {
        const string tooLarge = "the body is larger than 16384 bytes";
        if (request.ContentLength > MaxBodyBytes) return tooLarge;
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return tooLarge;
            buffer.Write(chunk, 0, read);
        }
        try
        {
            using var body = JsonDocument.Parse(buffer.ToArray());
            if (body.RootElement.ValueKind != JsonValueKind.Object) return "the body is not a JSON object";
            foreach (var name in (string[])["userAttributes", "appAttributes"])
                if (body.RootElement.TryGetProperty(name, out var record) && record.ValueKind != JsonValueKind.Object)
                    return $"{name} is not a JSON object";
            return null;
        }
        catch (JsonException)
        {
            return "the body is not JSON";
        }
    }

    private static async Task JsonAsync(HttpContext context, Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            write(writer);
            writer.WriteEndObject();
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = buffer.Length;
        await context.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
    }

    private static Task TextAsync(HttpContext context, int status, string reason)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(reason + "\n");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes).AsTask();
    }
}
