using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.RemoteSettings;
using Microsoft.Extensions.Options;

#pragma warning disable RS0030 // the service's command line: its moderation commands and start-up failures own the console

// The leaderboard and remote settings service on its own, configured the ASP.NET Core way:
//   Boards:N:PublicCode / Boards:N:PrivateCode   the boards served (at least one)
//   Boards:N:MinScore / Boards:N:MaxScore        the scores a board takes (default 0 to 2147483647)
//   Database                                     the SQLite file (default: the user's data folder)
//   Boards:N:RequireProof                        the board takes proven runs only (default false)
//   Boards:N:MaxContinues                        the most continues a proven run may have used (default: no limit)
//   ProofKey                                     the key that signs tickets, base64 of 32+ bytes (default: made once, kept beside the database)
//   ProofQueueLength / ProofSlackSeconds         proofs waiting for their replay (32); real seconds a proof may lag its run (300)
//   MaxPageSize                                  the most lines of one list (default 1000)
//   RateLimit:WritesPerMinute                    uploads per client address (default 60; 0 = off)
//   RateLimit:WrongCodesPerMinute                requests with a wrong code per client address (default 60; 0 = off)
//   RateLimit:ReadsPerMinute                     reads with the read code per client address (default 1200; 0 = off)
//   ForwardedHeaders:KnownProxies:N              reverse proxies whose X-Forwarded-For names the client
//   Connections:PerAddress                       connections one client address may hold (default 64; 0 = off)
//   Connections:FirstRequestSeconds              a new connection's time to send a whole request (default 5; 0 = off)
//   Kestrel:Limits:...                           the web server's limits (connections default to half the open-file limit less 512)
//   RemoteSettings:KEY                           the remote settings, integers (interstitialLevelCount 3, enemyVolume 0)
//   RemotePlayersDatabase                        the remote settings' players file (default: beside the board's; on
//                                                PostgreSQL the players are in the board's database instead)
//   RemoteSignInsPerMinute                       anonymous sign-ins per client address (default 30; 0 = off)
//   RemoteSignInsPerMinuteTotal                  anonymous sign-ins from all addresses together (default 600; 0 = off)
//   RemotePlayersExpireDays                      players not seen for this long are forgotten (default 365; 0 = never)
//   Metrics:Enabled / Metrics:Url                 a Prometheus endpoint at /metrics (off by default), on its own address
// "board remove|ban|unban NAME" and "board list --top N" moderate the board with the same settings.
try
{
    if (args is ["board", ..]) return await BoardCommand.RunAsync(args[1..], Console.Out, Console.Error);

    // Settings files are looked up beside the program, wherever it is started from.
    var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
    builder.AnswerOnSocketThreads().AddLeaderboard(serveWhileLoading: true).AddRemoteSettings().AddBoardMetrics();

    await using var app = builder.Build();
    app.MapLeaderboard().MapRemoteSettings().MapBoardMetrics();
    await app.RunAsync();
    return 0;
}
catch (OptionsValidationException e)
{
    Console.Error.WriteLine($"leaderboard service cannot start: {string.Join("; ", e.Failures)}");
    return 1;
}
catch (BoardStoreException e)
{
    // The PostgreSQL store out of reach (or refusing us) at start: its reason, which holds no password.
    Console.Error.WriteLine($"leaderboard service cannot start: {e.Message}");
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine($"leaderboard service cannot open its database: {e.Message}");
    return 1;
}
