using System.Globalization;
using Brinzo.Services.Leaderboard;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.RemoteSettings;

/// <summary>
/// The remote settings service under /rs/: the routes of <see cref="RemoteSettingsAnswers"/> on the web server.
/// </summary>
public static class RemoteSettingsService
{
    public static WebApplicationBuilder AddRemoteSettings(this WebApplicationBuilder builder)
    {
        builder.Services.AddOptions<RemoteSettingsOptions>()
            .Configure<Microsoft.Extensions.Configuration.IConfiguration>((options, configuration) =>
            {
                configuration.GetSection(RemoteSettingsOptions.Section).Bind(options.Values);
                options.PlayersDatabase = configuration["RemotePlayersDatabase"];
                options.SignInsPerMinute = Whole(configuration["RemoteSignInsPerMinute"], options.SignInsPerMinute);
                options.SignInsPerMinuteTotal = Whole(configuration["RemoteSignInsPerMinuteTotal"], options.SignInsPerMinuteTotal);
                options.PlayersExpireDays = Whole(configuration["RemotePlayersExpireDays"], options.PlayersExpireDays);
            })
            .ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<RemoteSettingsOptions>, RemoteSettingsOptionsValidator>();
        builder.Services.TryAddSingleton(sp =>
        {
            var options = sp.GetRequiredService<IOptions<RemoteSettingsOptions>>().Value;
            return new RemoteSettingsAnswers(Players(sp, options), ownsPlayers: true, options.Integers(), options.Rules(),
                sp.GetService<TimeProvider>() ?? TimeProvider.System, sp.GetRequiredService<ILoggerFactory>().CreateLogger(RemoteSettingsAnswers.LogCategory));
        });
        return builder;
    }

    // Instances of one deployment on PostgreSQL share their players with their boards, so that a token handed out by
    // one is good at every other; on one machine they live in a file of their own.
    private static IPlayers Players(IServiceProvider services, RemoteSettingsOptions options)
    {
        var board = services.GetService<IOptions<LeaderboardOptions>>()?.Value;
        if (board is { Storage: BoardStorage.Postgres })
            return PostgresStorage.IsSupported ? PostgresPlayers.Open(board.Postgres.ConnectionString) : throw new NotSupportedException(PostgresStorage.Unsupported);
        var path = string.IsNullOrWhiteSpace(options.PlayersDatabase)
            ? LeaderboardPaths.PlayersBeside(board?.DatabasePath ?? LeaderboardPaths.DefaultDatabase())
            : options.PlayersDatabase;
        return new SqlitePlayers(path);
    }

    // A number setting: its value when given, -1 (refused at start) when it is not a whole number.
    private static int Whole(string? text, int fallback) =>
        text is null ? fallback : int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    public static WebApplication MapRemoteSettings(this WebApplication app)
    {
        // Made now, so that a players' table that cannot be made stops the start rather than the first sign-in.
        var answers = app.Services.GetRequiredService<RemoteSettingsAnswers>();
        // Every method and path below rs/ goes to the answers' own table, the one the game answers itself with.
        app.MapGroup("/rs").Map("{**path}", async context =>
        {
            // The players' table is written in place, which may wait on the disk: not on a thread that reads sockets.
            await Task.Yield();
            var request = context.Request;
            var answer = await answers.AnswerAsync(request.Method, context.GetRouteValue("path") as string ?? "",
                context.Connection.RemoteIpAddress?.ToString() ?? "", request.Headers.Authorization.ToString(), request.ContentLength, request.Body);
            await WriteAsync(context, answer);
        });
        return app;
    }

    private static Task WriteAsync(HttpContext context, RemoteAnswer answer)
    {
        var response = context.Response;
        response.StatusCode = answer.Status;
        response.ContentType = answer.ContentType;
        response.ContentLength = answer.Body.Length;
        if (answer.RetryAfter is { } retry) response.Headers.RetryAfter = retry;
        if (answer.Challenge is { } challenge) response.Headers.WWWAuthenticate = challenge;
        return response.Body.WriteAsync(answer.Body).AsTask();
    }
}
