using System.Net;
using System.Net.Sockets;
using Brinzo.Desktop.RemoteSettings;
using Brinzo.Desktop.Storage;
using Brinzo.Files;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.RemoteSettings;
using Microsoft.Extensions.Logging;
using GameLog = Brinzo.Engine.Log;

namespace Brinzo.Desktop.Net;

/// <summary>
/// The leaderboard service run inside the game, used when brinzo.json names no leaderboard: its database in the
/// user's data folder, its pair of codes made once and kept in the config folder, readable by the user alone. Its
/// address and codes are fixed when it is prepared, so the game's settings can name it at once. The game's own
/// requests (the score board, an upload, the remote settings at every launch) are answered in the game by the
/// service's answers (<see cref="LeaderboardInGame"/>, <see cref="RemoteSettingsInGame"/>), the board opened off the
/// main thread when it is first needed (<see cref="Open"/>). Its web server, on 127.0.0.1, starts only for the
/// board's page (<see cref="Start"/>), with the same answers on the same files. Its port is chosen free the first
/// time and kept beside the codes, so the page keeps its address (a bookmark) from one start to the next; a new one
/// is taken only when another program holds the kept one.
/// </summary>
public sealed class LocalLeaderboard : IAsyncDisposable, IDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(5);
    public const string CodesFileName = LeaderboardPaths.CodesFileName;
    public const string DatabaseFileName = LeaderboardPaths.DatabaseFileName;
    public const string PortFileName = "leaderboard-port.json";

    /// <summary>The ports a kept one may name: none of the system's own below 1024.</summary>
    public const int MinPort = 1024, MaxPort = 65535;

    private readonly UserFolders _folders;
    private readonly GameLog _log;
    private readonly BoardCodes? _codes;
    private readonly Exception? _unprepared;
    // One set of answers for the board and one for the remote settings, in the game and at the web server alike.
    private readonly RemoteSettingsAnswers _remoteSettings;
    private readonly object _gate = new();
    private Task<LeaderboardAnswers?>? _opening;
    private Task<bool>? _opened;
    private Task<LeaderboardServer?>? _starting;
    private Task<bool>? _started;

    private LocalLeaderboard(UserFolders folders, GameLog log, BoardCodes? codes, int port, Exception? unprepared)
    {
        _folders = folders;
        _log = log;
        _codes = codes;
        _unprepared = unprepared;
        // Its players file is opened at the first sign-in or check, not now.
        _remoteSettings = RemoteSettingsAnswers.Open(LeaderboardPaths.PlayersBeside(Path.Combine(folders.Data, DatabaseFileName)),
            new GameLogProvider(log, LogLevel.Warning).CreateLogger(RemoteSettingsAnswers.LogCategory));
        var address = BaseAddress = $"http://127.0.0.1:{port}/";
        Settings = new Settings
        {
            LeaderboardUrl = address + "lb/",
            LeaderboardPublicCode = codes?.PublicCode ?? "",
            LeaderboardPrivateCode = codes?.PrivateCode ?? "",
            RemoteSettingsUrl = address + "rs/",
        };
        Port = port;
    }

    /// <summary>The game's settings pointing at this service.</summary>
    public Settings Settings { get; }

    public int Port { get; }

    /// <summary>Where the service listens once it runs: http://127.0.0.1:PORT/.</summary>
    public string BaseAddress { get; }

    /// <summary>
    /// The client side of the service's remote settings, answered in the game by the same answers, on the same players
    /// file, as the web server's: for the remote settings client's requests to <c>Settings.RemoteSettingsUrl</c>.
    /// </summary>
    public HttpMessageHandler RemoteSettingsInGame() => new InGameRemoteSettings(new Uri(Settings.RemoteSettingsUrl), _remoteSettings, _log);

    /// <summary>
    /// The client side of the board: the game's requests to <c>Settings.LeaderboardUrl</c> answered in the game (once
    /// <see cref="Open"/> is true), the board's page at the web server, and every other request through
    /// <paramref name="network"/>.
    /// </summary>
    public HttpMessageHandler LeaderboardInGame(HttpMessageHandler network) => new InGameLeaderboard(this, network);

    /// <summary>The board's answers once <see cref="Open"/> is true; null before, or when it could not open.</summary>
    internal LeaderboardAnswers? Answers
    {
        get { lock (_gate) return _opening is { IsCompletedSuccessfully: true } opening ? opening.Result : null; }
    }

    /// <summary>
    /// Opens the board on the thread pool (once; later calls return the same opening). The task is false, with an
    /// error line, when it cannot open in time (the score board then shows that it is not connected and the game
    /// goes on).
    /// </summary>
    public Task<bool> Open(TimeSpan? timeout = null)
    {
        lock (_gate)
        {
            _opening ??= Task.Run(() => OpenBoard(timeout ?? StartTimeout));
            return _opened ??= _opening.ContinueWith(t => t.Result is not null, TaskScheduler.Default);
        }
    }

    /// <summary>True once the web server answers; false when it could not start (logged). Null before <see cref="Start"/>.</summary>
    public Task<bool>? WhenStarted
    {
        get { lock (_gate) return _started; }
    }

    /// <summary>Reads (or makes) the codes and picks the port; nothing is started yet.</summary>
    public static LocalLeaderboard Prepare(UserFolders folders, GameLog log)
    {
        try
        {
            var codes = BoardCodesFile.LoadOrCreate(Path.Combine(folders.Config, CodesFileName));
            if (codes.Error is { } problem) log.Error(problem);
            return new LocalLeaderboard(folders, log, codes.Codes, ChoosePort(folders.Config, log), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException)
        {
            return new LocalLeaderboard(folders, log, null, 0, e);
        }
    }

    /// <summary>Prepares the service, opens the board and starts the web server and waits for them; null, with an error line, when they cannot start in time.</summary>
    public static async Task<LocalLeaderboard?> StartAsync(UserFolders folders, GameLog log, TimeSpan? timeout = null)
    {
        var board = Prepare(folders, log);
        if (await board.Start(timeout).ConfigureAwait(false)) return board;
        await board.DisposeAsync().ConfigureAwait(false);
        return null;
    }

    /// <summary>
    /// Starts the web server on the thread pool, after the board is open (once; later calls return the same start).
    /// The task is false, with an error line, when it cannot start in time (the board's page is then not opened).
    /// </summary>
    public Task<bool> Start(TimeSpan? timeout = null)
    {
        lock (_gate)
        {
            _starting ??= Task.Run(() => Run(timeout ?? StartTimeout));
            return _started ??= _starting.ContinueWith(t => t.Result is not null, TaskScheduler.Default);
        }
    }

    /// <summary>Blocks until the web server has started or failed to; starts it if nobody has.</summary>
    public bool WaitStarted() => Start().GetAwaiter().GetResult();

    private async Task<LeaderboardAnswers?> OpenBoard(TimeSpan timeout)
    {
        Task<LeaderboardAnswers>? opening = null;
        try
        {
            if (_unprepared is not null) throw _unprepared;
            var database = Path.Combine(_folders.Data, DatabaseFileName);
            opening = Task.Run(() =>
            {
                Directory.CreateDirectory(_folders.Data);
                return LeaderboardAnswers.OpenSqlite([_codes!], database,
                    new GameLogProvider(_log, LogLevel.Warning).CreateLogger(LeaderboardAnswers.LogCategory));
            });
            var answers = await opening.WaitAsync(timeout).ConfigureAwait(false);
            _log.Info($"local leaderboard answered in the game from {database}");
            return answers;
        }
        catch (Exception e)
        {
            if (e is TimeoutException && opening is not null) _ = CloseWhenOpen(opening);
            var reason = e is TimeoutException ? "it did not start in time" : $"{e.GetType().Name}: {e.Message}";
            _log.Error($"the local leaderboard could not start ({reason}); the score board stays offline");
            return null;
        }
    }

    private async Task<LeaderboardServer?> Run(TimeSpan timeout)
    {
        if (!await Open(timeout).ConfigureAwait(false) || Answers is not { } answers) return null;
        Task<LeaderboardServer>? starting = null;
        try
        {
            starting = LeaderboardServer.StartAsync(new LeaderboardServerOptions
            {
                Boards = [_codes!],
                Answers = answers,
                RemoteSettingsAnswers = _remoteSettings,
                Port = Port,
                LoggerProvider = new GameLogProvider(_log),
            });
            var server = await starting.WaitAsync(timeout).ConfigureAwait(false);
            _log.Info($"local leaderboard running at {server.LeaderboardUrl.AbsoluteUri}, remote settings at {server.RemoteSettingsUrl.AbsoluteUri}");
            return server;
        }
        catch (Exception e)
        {
            if (e is TimeoutException && starting is not null) _ = StopWhenStarted(starting);
            var reason = e is TimeoutException ? "it did not start in time" : $"{e.GetType().Name}: {e.Message}";
            _log.Error($"the local leaderboard's web server could not start ({reason}); the board's page is not served");
            return null;
        }
    }

    // The kept port when it is still free, otherwise a new free one, kept for the next starts. It is free now; the
    // service binds it later. Should another program take it in between, the start fails with a clear line and no
    // request goes there (the board stays offline), as for any other failed start.
    private static int ChoosePort(string configFolder, GameLog log)
    {
        var file = new JsonFile(Path.Combine(configFolder, PortFileName), new JsonFileOptions
        {
            What = "local leaderboard port file", MaxBytes = 1024, Fallback = "chose a new port", Error = log.Error,
        });
        var found = file.Read(StorageJson.Default.LocalBoardPort,
            kept => kept.Port is >= MinPort and <= MaxPort ? null : $"port is not from {MinPort} to {MaxPort}");
        if (found.Value is { Port: var kept } && IsFree(kept)) return kept;

        var fresh = FreeLoopbackPort();
        if (found.Value is not null)
            log.Info($"the local leaderboard's port {found.Value.Port} is taken by another program; it moves to {fresh}, and the board's page with it");
        if (found.LeftInPlace) return fresh; // a damaged file that could not be moved aside is not written over
        try
        {
            file.Write(new LocalBoardPort { Port = fresh }, StorageJson.Default.LocalBoardPort);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the local leaderboard's port cannot be kept in {file.Path} ({e.Message}); the board's page gets a new address at the next start");
        }
        return fresh;
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    // A start that came too late is not used: close it once it is up.
    private static async Task StopWhenStarted(Task<LeaderboardServer> starting)
    {
        try { await (await starting.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false); }
        catch (Exception) { /* it never started: nothing to stop */ }
    }

    // An opening that came too late is not used: close it once it is done.
    private static async Task CloseWhenOpen(Task<LeaderboardAnswers> opening)
    {
        try { await (await opening.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false); }
        catch (Exception) { /* it never opened: nothing to close */ }
    }

    /// <summary>Stops the web server, then commits what is queued and closes the board and the players file.</summary>
    public async ValueTask DisposeAsync()
    {
        Task<LeaderboardServer?>? starting;
        Task<LeaderboardAnswers?>? opening;
        lock (_gate) (starting, opening) = (_starting, _opening);
        if (starting is not null && await starting.ConfigureAwait(false) is { } server) await server.DisposeAsync().ConfigureAwait(false);
        if (opening is not null && await opening.ConfigureAwait(false) is { } answers) await answers.DisposeAsync().ConfigureAwait(false);
        _remoteSettings.Dispose();
    }

    /// <summary>Stops the service, waiting for it: the game's main thread must stay the window's thread.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
