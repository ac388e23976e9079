using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Brinzo.EndToEnd.Tests.Support;
using Brinzo.Services.Leaderboard;

namespace Brinzo.EndToEnd.Tests.Desktop;

// The same watch, from the service itself: a headless run played from a ticket of the board's, taken as its proof.
public sealed partial class WatchRecordWindowTests
{
    // One basket and then misses: a short run, since the board waits for its real time to have passed.
    private static readonly int[] ShortRun = [0, 400, 400, 400];

    [Fact]
    public async Task A_run_proven_on_the_service_from_its_ticket_plays_from_the_score_board_in_the_window()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "X11 only");
        using var display = XDisplay.Find(out var reason, ownServer: true);
        Assert.SkipWhen(display is null, reason);
        Assert.SkipUnless(NativeLibrary.TryLoad("libXtst.so.6", out var xtst), "libXtst is not installed");
        var codes = BoardCodes.Generate();
        var port = LoopbackPort.Free();
        using var service = StartService(port, codes);
        try
        {
            var server = new Uri($"http://127.0.0.1:{port}/");
            Assert.Equal(200, (await FirstAnswer.GetAsync(service, server, $"/lb/{codes.PublicCode}/pipe/0/25")).Status);
            var (status, ticket) = await RawHttp.GetAsync(server, $"/lb/{codes.PrivateCode}/ticket");
            Assert.True(status == 200, ticket);
            var sinceTicket = Stopwatch.StartNew();
            ticket = ticket.Trim();
            var (recording, score) = PlayedRun(uint.Parse(ticket.Split('.')[0], NumberStyles.None, CultureInfo.InvariantCulture), ShortRun);
            // Played faster than its frames say: the board takes it once as much time has passed as a player would have taken.
            var due = TimeSpan.FromSeconds(recording.Seconds + 0.5) - sinceTicket.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, TestContext.Current.CancellationToken);

            using var http = new HttpClient();
            using var proof = new ByteArrayContent([.. System.Text.Encoding.ASCII.GetBytes(ticket + "\n"), .. recording.Encode()]);
            using var taken = await http.PostAsync(new Uri(server, $"/lb/{codes.PrivateCode}/proof/Pro+Player/{score}"), proof,
                TestContext.Current.CancellationToken);
            Assert.True(taken.IsSuccessStatusCode, await taken.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
            var (_, list) = await RawHttp.GetAsync(server, $"/lb/{codes.PublicCode}/pipe/0/25");
            Assert.Matches($"^Pro Player\\|{score}\\|0\\|proven\\|", list);

            Watch(display!.Name, xtst, new Uri(server, "lb/").ToString(), codes.PublicCode, codes.PrivateCode, recording.FrameCount, score);
        }
        finally
        {
            service.Kill();
            await service.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
    }

    // The service program on one board that takes proven runs only, its database in the test's folder.
    private Process StartService(int port, BoardCodes codes) => ServiceProgram.Start(_dir.Path, port, new Dictionary<string, string>
    {
        ["Boards__0__PublicCode"] = codes.PublicCode,
        ["Boards__0__PrivateCode"] = codes.PrivateCode,
        ["Boards__0__RequireProof"] = "true",
        ["Database"] = Path.Combine(_dir.Path, "board.db"),
    });
}
