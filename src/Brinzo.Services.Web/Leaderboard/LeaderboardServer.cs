using System.Globalization;
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.RemoteSettings;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// The leaderboard service running inside another program, such as the desktop game when its settings
/// name no leaderboard address. Only the given options configure it: no settings file, environment
/// variable or command line of the host program reaches it.
/// </summary>
public sealed class LeaderboardServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    private LeaderboardServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
        LeaderboardUrl = new Uri(baseAddress, "lb/");
        RemoteSettingsUrl = new Uri(baseAddress, "rs/");
    }

    /// <summary>Where the service listens, such as http://127.0.0.1:PORT/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base of every leaderboard request, <see cref="BaseAddress"/> + "lb/".</summary>
    public Uri LeaderboardUrl { get; }

    /// <summary>The base of every remote settings request, <see cref="BaseAddress"/> + "rs/".</summary>
    public Uri RemoteSettingsUrl { get; }

    /// <summary>
    /// Starts the service and returns once it accepts requests. Throws
    /// <see cref="Microsoft.Extensions.Options.OptionsValidationException"/> for bad options (its message
    /// names the setting, never a code) and the store's exception when the database cannot be opened.
    /// </summary>
    public static async Task<LeaderboardServer> StartAsync(LeaderboardServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(LeaderboardServer).Assembly.GetName().Name,
        });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(Settings(options));

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        if (options.LoggerProvider is { } provider) builder.Logging.AddProvider(new KeptProvider(provider));
        else builder.Logging.AddSimpleConsole();

        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        if (options.Clock is { } clock) builder.Services.AddSingleton(clock);
        if (options.Store is { } store) builder.Services.AddSingleton<IBoardStore>(store);
        if (options.Verifier is { } verifier) builder.Services.AddSingleton(verifier);
        if (options.Answers is { } answers)
        {
            if (!answers.Boards.Boards.SequenceEqual(options.Boards.Select(b => b.PublicCode)))
                throw new ArgumentException("the answers given are not of the boards given", nameof(options));
            // Instances, not factories: the server neither makes nor closes what the caller keeps.
            builder.Services.AddSingleton(answers);
            builder.Services.AddSingleton(answers.Boards);
            builder.Services.AddSingleton(answers.Store);
            builder.Services.AddSingleton(answers.Log);
        }
        if (options.RemoteSettingsAnswers is { } remote) builder.Services.AddSingleton(remote);
        builder.AddLeaderboard().AddRemoteSettings();
        // After the service's own Kestrel settings, so that the connection gate they set for every endpoint is on this one.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(options.Address, options.Port));

        var app = builder.Build();
        try
        {
            app.MapLeaderboard().MapRemoteSettings();
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new LeaderboardServer(app, new Uri(address.EndsWith('/') ? address : address + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>The host's services, for the tests.</summary>
    internal IServiceProvider Services => _app.Services;

    /// <summary>Stops taking requests, lets the ones under way finish, commits what is queued and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private static Dictionary<string, string?> Settings(LeaderboardServerOptions options)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Database"] = options.DatabasePath,
            ["RateLimit:WritesPerMinute"] = options.WritesPerMinute.ToString(CultureInfo.InvariantCulture),
            ["RateLimit:ReadsPerMinute"] = options.ReadsPerMinute.ToString(CultureInfo.InvariantCulture),
            ["Storage"] = options.Storage.ToString(),
            ["ConnectionStrings:Postgres"] = options.PostgresConnectionString,
            ["RemotePlayersDatabase"] = options.RemotePlayersDatabase,
        };
        foreach (var (key, value) in options.RemoteSettings ?? new Dictionary<string, int>())
            settings[$"RemoteSettings:{key}"] = value.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < options.Boards.Count; i++)
        {
            settings[$"Boards:{i}:PublicCode"] = options.Boards[i].PublicCode;
            settings[$"Boards:{i}:PrivateCode"] = options.Boards[i].PrivateCode;
            settings[$"Boards:{i}:Title"] = options.Boards[i].Title;
        }
        foreach (var (key, value) in options.MoreSettings) settings[key] = value;
        return settings;
    }

    // Ctrl+C, SIGTERM and the like belong to the program the server runs in: the console lifetime would take
    // them over (a kill would then stop the server, not the program), so this one leaves them alone.
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    // The caller's provider outlives the server: the server's logging must not dispose it.
    private sealed class KeptProvider(ILoggerProvider inner) : ILoggerProvider, ISupportExternalScope
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);

        public void SetScopeProvider(IExternalScopeProvider scopeProvider) =>
            (inner as ISupportExternalScope)?.SetScopeProvider(scopeProvider);

        public void Dispose() { }
    }
}
