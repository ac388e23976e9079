using Brinzo.Desktop.Storage;
using Brinzo.Services.Leaderboard;
using GameLog = Brinzo.Engine.Log;

namespace Brinzo.Desktop.Net;

/// <summary>
/// The leaderboard service run inside the game on 127.0.0.1 at a free port, used when brinzo.json names no
/// leaderboard: its database in the user's data folder, its pair of codes made once and kept in the config
/// folder, readable by the user alone.
/// </summary>
public sealed class LocalLeaderboard : IAsyncDisposable, IDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(5);
    public const string CodesFileName = LeaderboardPaths.CodesFileName;
    public const string DatabaseFileName = LeaderboardPaths.DatabaseFileName;

    private readonly LeaderboardServer _server;

    private LocalLeaderboard(LeaderboardServer server, Settings settings)
    {
        _server = server;
        Settings = settings;
    }

    /// <summary>The game's settings pointing at this service.</summary>
    public Settings Settings { get; }

    /// <summary>
    /// Starts the service; null, with an error line, when it cannot start in time (the score board then
    /// shows that it is not connected and the game goes on).
    /// </summary>
    public static async Task<LocalLeaderboard?> StartAsync(UserFolders folders, GameLog log, TimeSpan? timeout = null)
    {
        Task<LeaderboardServer>? starting = null;
        try
        {
            Directory.CreateDirectory(folders.Data);
            var codes = BoardCodesFile.LoadOrCreate(Path.Combine(folders.Config, CodesFileName));
            if (codes.Error is { } problem) log.Error(problem);
            starting = LeaderboardServer.StartAsync(new LeaderboardServerOptions
            {
                Boards = [codes.Codes],
                DatabasePath = Path.Combine(folders.Data, DatabaseFileName),
                Port = 0,
                LoggerProvider = new GameLogProvider(log),
            });
            var server = await starting.WaitAsync(timeout ?? StartTimeout).ConfigureAwait(false);
            var settings = new Settings
            {
                LeaderboardUrl = server.LeaderboardUrl.AbsoluteUri,
                LeaderboardPublicCode = codes.Codes.PublicCode,
                LeaderboardPrivateCode = codes.Codes.PrivateCode,
                RemoteSettingsUrl = server.RemoteSettingsUrl.AbsoluteUri,
            };
            log.Info($"local leaderboard running at {server.LeaderboardUrl.AbsoluteUri}, remote settings at {server.RemoteSettingsUrl.AbsoluteUri}");
            return new LocalLeaderboard(server, settings);
        }
        catch (Exception e)
        {
            if (e is TimeoutException && starting is not null) _ = StopWhenStarted(starting);
            var reason = e is TimeoutException ? "it did not start in time" : $"{e.GetType().Name}: {e.Message}";
            log.Error($"the local leaderboard could not start ({reason}); the score board stays offline");
            return null;
        }
    }

    // A start that came too late is not used: close it once it is up.
    private static async Task StopWhenStarted(Task<LeaderboardServer> starting)
    {
        try { await (await starting.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false); }
        catch (Exception) { /* it never started: nothing to stop */ }
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    /// <summary>Stops the service, waiting for it: the game's main thread must stay the window's thread.</summary>
    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
