/*
 * Starts the built Brinzo.Services.dll in a child process and talks to it over loopback HTTP, or
 * reads its exit code and output when it should refuse to start. Start prepares the environment
 * and command line, FirstAnswerAsync waits until the process listens, and Eventually repeats a
 * check whose result takes a moment to settle. Each test asks for a free port and has its own
 * folder for the database. Tests that leave the service running kill it in a finally block and
 * wait for its exit.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests;

/// <summary>The service as its own program, configured through the environment and the command line.</summary>
public sealed class StandaloneServiceTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task It_serves_the_board_named_in_the_environment_at_the_given_url()
    {
        var codes = BoardCodes.Generate();
        var port = LeaderboardServerTests.FreePort();
        // In environment names .NET configuration reads a double underscore as ':', so
        // Boards__0__PublicCode sets Boards:0:PublicCode, the form that the error messages use.
        using var service = Start(port, new()
        {
            ["Boards__0__PublicCode"] = codes.PublicCode,
            ["Boards__0__PrivateCode"] = codes.PrivateCode,
            ["Database"] = folder.File("standalone.db"),
        });
        try
        {
            var server = new Uri($"http://127.0.0.1:{port}/");
            // The encoded slash has to stay part of the name: "a%2fb" with score 3 must come back
            // as "a/b|3" and not be split into two path segments.
            Assert.Equal((200, "OK"), await FirstAnswerAsync(service, server, $"/lb/{codes.PrivateCode}/add/a%2fb/3"));
            var (status, body) = await RawHttp.GetAsync(server, $"/lb/{codes.PublicCode}/pipe-get/a%2fb");
            Assert.Equal(200, status);
            // The date is matched by its shape only, since the child process runs on the real
            // clock.
            Assert.Matches(@"^a/b\|3\|0\|\|\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ\|0\n$", body);
        }
        finally
        {
            // In a finally block, so that a failed check leaves no process behind. Waiting for the
            // exit lets go of the database file before the folder is deleted.
            service.Kill();
            await service.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
        // The private code was part of the upload's address, so a logged request would show it
        // here. The output is read after the exit because it ends only when the process closes it.
        Assert.DoesNotContain(codes.PrivateCode, await service.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task Connections_past_the_limit_set_in_the_environment_are_refused_and_it_answers_again_after()
    {
        var codes = BoardCodes.Generate();
        var port = LeaderboardServerTests.FreePort();
        using var service = Start(port, new()
        {
            ["Boards__0__PublicCode"] = codes.PublicCode,
            ["Boards__0__PrivateCode"] = codes.PrivateCode,
            ["Database"] = folder.File("standalone.db"),
            ["Kestrel__Limits__MaxConcurrentConnections"] = "2",
        });
        var server = new Uri($"http://127.0.0.1:{port}/");
        var list = $"/lb/{codes.PublicCode}/pipe/0/25";
        try
        {
            Assert.Equal((200, ""), await FirstAnswerAsync(service, server, list));
            var idle = new List<TcpClient>();
            // Two connections that send nothing take up the whole limit of 2.
            for (var i = 0; i < 2; i++)
            {
                var client = new TcpClient();
                await client.ConnectAsync(server.Host, server.Port, TestContext.Current.CancellationToken);
                idle.Add(client);
            }

            // ThrowsAnyAsync itself fails while the service still answers, and Eventually takes
            // that as a reason to try again, until the request is refused.
            await Eventually(async () => await Assert.ThrowsAnyAsync<Exception>(() => RawHttp.GetAsync(server, list)));

            foreach (var client in idle) client.Dispose();
            // The service needs a moment to see that the idle connections have closed, so the
            // first tries may still be refused.
            await Eventually(async () => Assert.Equal((200, ""), await RawHttp.GetAsync(server, list)));
        }
        finally
        {
            service.Kill();
            await service.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
    }

    [Theory]
    [InlineData(false, "leaderboard service cannot start: no board configured")]
    [InlineData(true, "Boards:0:PrivateCode is not 44 characters")]
    public async Task Without_a_valid_board_it_stops_at_once_with_a_clear_message(bool withBadBoard, string message)
    {
        // 28 characters instead of 44, and distinctive enough to search the output for: the
        // message must name the setting without repeating its value.
        const string badWriteCode = "this-one-is-not-a-write-code";
        var environment = new Dictionary<string, string> { ["Database"] = folder.File("standalone.db") };
        if (withBadBoard)
        {
            // The public code is a valid one, so the complaint can only be about the private code.
            environment["Boards__0__PublicCode"] = BoardCodes.Generate().PublicCode;
            environment["Boards__0__PrivateCode"] = badWriteCode;
        }
        using var service = Start(LeaderboardServerTests.FreePort(), environment);

        // A service that started after all would run on, so the wait gives up after 30 seconds and
        // fails the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await service.WaitForExitAsync(timeout.Token);
        var errors = await service.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);

        Assert.Equal(1, service.ExitCode);
        Assert.Contains(message, errors);
        Assert.DoesNotContain(badWriteCode, errors);
        Assert.DoesNotContain(badWriteCode, await service.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken));
    }

    // The first answer of a service that is still starting.
    private static async Task<(int Status, string Body)> FirstAnswerAsync(Process service, Uri server, string target)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            // Only a refused or broken connection is retried. Once the process has exited or 20
            // seconds are over, the filter no longer matches and the exception reaches the test.
            // An answer of any status ends the wait.
            try
            {
                return await RawHttp.GetAsync(server, target);
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !service.HasExited)
            {
                await Task.Delay(100);
            }
        }
    }

    private static async Task Eventually(Func<Task> check)
    {
        // The 'or' list in the filter below is one pattern, so the deadline applies to each type
        // in it. After 10 seconds the last failure goes through to the test with its own message.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                await check();
                return;
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException or IOException or SocketException or InvalidDataException && DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }

    private Process Start(int port, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = folder.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brinzo.Services.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        // The child inherits the test process's variables, and a board set on the machine would
        // spoil the case without one. Removal must come before the given values are added, or it
        // would take them away too. ToList is needed because the keys change during the loop.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("Boards", StringComparison.OrdinalIgnoreCase) || k.StartsWith("ASPNETCORE_")).ToList())
            start.Environment.Remove(key);
        foreach (var (key, value) in environment) start.Environment[key] = value;
        return Process.Start(start)!;
    }

    /// <summary>
    /// Prefers the host that runs the tests. When they run in an executable not called dotnet, and
    /// the variable is unset or empty, the one on the PATH is used.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";
}
