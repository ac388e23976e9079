/*
 * Puts the remote settings answers behind ASP.NET Core routes. AddRemoteSettings runs before the
 * app is built and registers the options, their validator and one shared RemoteSettingsAnswers;
 * MapRemoteSettings runs afterwards, resolves that object and maps three routes to it. Each route
 * passes on plain values from the request, and WriteAsync turns the returned RemoteAnswer into the
 * HTTP response.
 */
using System.Globalization;
using Brinzo.Services.Leaderboard;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.RemoteSettings;

/// <summary>
/// The remote settings service under /rs/: the routes of <see cref="RemoteSettingsAnswers"/> on the web server.
/// </summary>
public static class RemoteSettingsService
{
    public const string LogCategory = "Brinzo.RemoteSettings";
    public const string PlayersFileName = "remote-players.db";

    public static WebApplicationBuilder AddRemoteSettings(this WebApplicationBuilder builder)
    {
        builder.Services.AddOptions<RemoteSettingsOptions>()
            .Configure<Microsoft.Extensions.Configuration.IConfiguration>((options, configuration) =>
            {
                // Binds into the dictionary that already holds the defaults, so a configured key
                // replaces its default, whatever its case, and the other defaults stay.
                configuration.GetSection(RemoteSettingsOptions.Section).Bind(options.Values);
                options.PlayersDatabase = configuration["RemotePlayersDatabase"];
                // NumberStyles.None takes digits only: "30" gives 30, while "-5", " 30" or "abc"
                // become -1, which the validator refuses. Without the key the default of 30 stays.
                if (configuration["RemoteSignInsPerMinute"] is { } perMinute)
                    options.SignInsPerMinute = int.TryParse(perMinute, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
            })
            .ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<RemoteSettingsOptions>, RemoteSettingsOptionsValidator>();
        builder.Services.AddSingleton(sp =>
        {
            // Reading Value runs the validator and throws on a failure, so Integers() below only
            // parses checked text.
            var options = sp.GetRequiredService<IOptions<RemoteSettingsOptions>>().Value;
            var path = string.IsNullOrWhiteSpace(options.PlayersDatabase) ? Path.Combine(LeaderboardPaths.DataFolder(), PlayersFileName) : options.PlayersDatabase;
            // The container disposes this singleton, which closes the player database too because
            // ownsPlayers is true.
            return new RemoteSettingsAnswers(new AnonymousPlayers(path), ownsPlayers: true, options.Integers(), options.SignInsPerMinute,
                sp.GetService<TimeProvider>() ?? TimeProvider.System, sp.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory));
        });
        return builder;
    }

    public static WebApplication MapRemoteSettings(this WebApplication app)
    {
        var answers = app.Services.GetRequiredService<RemoteSettingsAnswers>();
        var group = app.MapGroup("/rs/v1");
        group.MapGet("health", context => WriteAsync(context, RemoteSettingsAnswers.Health()));
        // Requests without a remote address share the empty string as their key, and so one
        // sign-in allowance.
        group.MapPost("auth/anonymous", context =>
            WriteAsync(context, answers.SignIn(context.Connection.RemoteIpAddress?.ToString() ?? "")));
        group.MapPost("config", async context =>
            await WriteAsync(context, await answers.ConfigAsync(context.Request.Headers.Authorization.ToString(), context.Request.ContentLength, context.Request.Body)));
        return app;
    }

    /// <summary>
    /// Status and headers are set first because they can't change once the body starts.
    /// </summary>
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
