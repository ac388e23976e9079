using Brinzo.Services.Leaderboard.Logging;
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.Leaderboard;

/// <summary>Wires the leaderboard into an ASP.NET Core application, standalone or embedded.</summary>
internal static class LeaderboardSetup
{
    /// <param name="serveWhileLoading">Listen while a PostgreSQL board loads (its reads, uploads and ready check answer
    /// 503 meanwhile), as a service behind a balancer should; the board commands and the embedded service wait for it.</param>
    public static WebApplicationBuilder AddLeaderboard(this WebApplicationBuilder builder, bool serveWhileLoading = false)
    {
        var services = builder.Services;
        services.AddOptions<LeaderboardOptions>().Bind(builder.Configuration)
            .PostConfigure(o => o.Postgres.ConnectionString = builder.Configuration.GetConnectionString("Postgres") ?? "")
            .ValidateOnStart();
        services.AddSingleton<IValidateOptions<LeaderboardOptions>, LeaderboardOptionsValidator>();
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(sp => new BoardDirectory(sp.GetRequiredService<IOptions<LeaderboardOptions>>().Value.Boards));
        services.TryAddSingleton<IBoardStore>(sp =>
        {
            var options = sp.GetRequiredService<IOptions<LeaderboardOptions>>().Value;
            var boards = options.Boards.Select(b => b.PublicCode);
            var clock = sp.GetRequiredService<TimeProvider>();
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger(LeaderboardLog.Category);
            if (options.Storage != BoardStorage.Postgres) return SqliteBoardStore.Open(options.DatabasePath, boards, clock, logger);
            return PostgresStorage.IsSupported
                ? PostgresBoardStore.Open(options.Postgres, boards, clock, logger, serveWhileLoading)
                : throw new NotSupportedException(PostgresStorage.Unsupported);
        });
        services.TryAddSingleton(sp => new RefusalLog(sp.GetRequiredService<ILoggerFactory>().CreateLogger(LeaderboardLog.Category),
            sp.GetRequiredService<TimeProvider>()));
        services.AddBoardHealth();
        services.TryAddSingleton(sp => new ProofTickets(ProofKey(sp), sp.GetRequiredService<TimeProvider>()));
        services.TryAddSingleton(sp => new LeaderboardAnswers(sp.GetRequiredService<BoardDirectory>(), sp.GetRequiredService<IBoardStore>(),
            sp.GetRequiredService<IOptions<LeaderboardOptions>>().Value.MaxPageSize, sp.GetRequiredService<RefusalLog>(),
            tickets: sp.GetRequiredService<ProofTickets>(), verifier: sp.GetRequiredService<ProofVerifier>(),
            proofs: sp.GetRequiredService<IOptions<LeaderboardOptions>>().Value.Proofs, clock: sp.GetRequiredService<TimeProvider>()));
        services.TryAddSingleton(sp => new ProofVerifier(sp.GetRequiredService<IOptions<LeaderboardOptions>>().Value.ProofQueueLength));
        services.AddWriteRateLimit();
        services.AddKestrelLimits(builder.Configuration);
        // A flood logs a line per refused connection; a console that cannot keep up drops lines rather than
        // holding up the web server, which must close those connections to stay within its files.
        services.Configure<ConsoleLoggerOptions>(console => console.QueueFullMode = ConsoleLoggerQueueFullMode.DropWrite);
        services.AddRedactedLogging(builder.Configuration);
        return builder;
    }

    // The setting, or the key kept beside the database (made there the first time).
    private static byte[] ProofKey(IServiceProvider sp)
    {
        var options = sp.GetRequiredService<IOptions<LeaderboardOptions>>().Value;
        if (ProofTickets.ReadKey(options.ProofKey) is { } configured) return configured;
        var path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath))!, ProofKeyFile.FileName);
        var (key, error) = ProofKeyFile.LoadOrCreate(path);
        if (error is not null) sp.GetRequiredService<RefusalLog>().Note("ProofKeyFile", LogLevel.Warning, error);
        return key;
    }

    public static WebApplication MapLeaderboard(this WebApplication app)
    {
        // Open the database now, so that a bad path or a broken file stops the start, not the first upload.
        var store = app.Services.GetRequiredService<IBoardStore>();
        app.Services.GetRequiredService<ProofTickets>();
        var boards = app.Services.GetRequiredService<BoardDirectory>().Boards;
        var observed = BoardMetrics.ObserveBoards(() => boards.Select((board, i) =>
            new System.Diagnostics.Metrics.Measurement<long>(store.EntryCount(board), new KeyValuePair<string, object?>("board", i))));
        app.Lifetime.ApplicationStopping.Register(observed.Dispose);
        app.UseBoardRequestMetrics();
        app.UseRequestFailures();
        app.UseForwardedClient();
        app.UseRateLimiter();
        app.MapGroup("/lb").MapLeaderboardRoutes();
        app.MapBoardHealth();
        return app;
    }

    private static void AddRedactedLogging(this IServiceCollection services, IConfiguration configuration) =>
        services.Replace(ServiceDescriptor.Singleton<ILoggerFactory>(sp => new RedactingLoggerFactory(
            new LoggerFactory(sp.GetServices<ILoggerProvider>(), sp.GetRequiredService<IOptionsMonitor<LoggerFilterOptions>>(),
                sp.GetService<IOptions<LoggerFactoryOptions>>(), sp.GetService<IExternalScopeProvider>()),
            new LogRedactor(configuration))));
}
