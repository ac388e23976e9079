/*
 * Starts two service processes that share one database and board, puts nginx in front of them, and
 * sends uploads and list requests through it from chosen loopback addresses. InitializeAsync
 * brings the instances up first, then nginx, and waits until a list comes back through the front
 * port. One test kills and restarts an instance under load and then asks each instance directly
 * for its list; the other exhausts one address's upload limit and checks that a second address can
 * still upload. An index means the same instance in _instances, in _ports and in nginx's
 * configuration.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brinzo.EndToEnd.Tests.Support;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Tests.Support;

namespace Brinzo.EndToEnd.Tests.Services;

/// <summary>
/// Two instances of the standalone service on one PostgreSQL database behind nginx, configured with the file that
/// ships in deploy/nginx: what players reach through it while one instance is killed and started again.
/// </summary>
public sealed class BalancerTests : IAsyncLifetime
{
    /// <summary>
    /// Given to each instance as its limit. The load test must stay within it with its ten uploads
    /// per address, and the flood test derives its 50 requests from it (20 * 2 + 10).
    /// </summary>
    private const int WritesPerMinute = 20;
    private static readonly BoardCodes Codes = BoardCodes.Generate();

    private readonly TempFolder _folder = new();
    private readonly Process?[] _instances = new Process?[2];
    /// <summary>
    /// Fixed for the whole test: nginx's configuration names these ports, so a restarted instance
    /// has to come back on the same one.
    /// </summary>
    private readonly int[] _ports = [LoopbackPort.Free(), LoopbackPort.Free()];
    private readonly int _front = LoopbackPort.Free();
    private string _database = "";
    private Process? _nginx;

    public async ValueTask InitializeAsync()
    {
        PostgresCluster.SkipWhenAbsent();
        if (ProgramPath.Find("nginx", "/usr/sbin") is not { } nginx)
        {
            Assert.Skip("no nginx on this machine (apt-get install nginx)");
            return;
        }
        _database = PostgresCluster.DatabaseFor(_folder.Path);
        for (var i = 0; i < _instances.Length; i++) _instances[i] = await StartInstanceAsync(i);
        _nginx = StartNginx(nginx);
        await UntilAsync(async () => (await SendAsync(Front, $"/lb/{Codes.PublicCode}/pipe/0/1", IPAddress.Loopback)).Status == 200);
    }

    public async ValueTask DisposeAsync()
    {
        // An entry is null until its process has started. Each process is waited for before the
        // folder goes, since they keep their files there.
        foreach (var process in _instances.Append(_nginx))
        {
            if (process is null) continue;
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
        }
        _folder.Dispose();
    }

    private Uri Front => new($"http://127.0.0.1:{_front}/");

    [Fact]
    public async Task Uploads_and_lists_through_nginx_lose_nothing_acknowledged_while_an_instance_is_killed_and_brought_back()
    {
        // Forty players, each on an address of its own, ten uploads each: within every per-address limit.
        var answers = new ConcurrentBag<(string Name, int Score, int Status)>();
        var acknowledged = 0;
        var killed = new TaskCompletionSource();
        var load = Enumerable.Range(1, 40).Select(player => Task.Run(async () =>
        {
            var from = IPAddress.Parse($"127.0.1.{player}");
            for (var k = 1; k <= 10; k++)
            {
                var name = $"p{player}-{k}";
                var (status, _) = await SendAsync(Front, $"/lb/{Codes.PrivateCode}/add/{name}/{k}", from);
                answers.Add((name, k, status));
                // Increment hands each caller a different value, so one task alone sees 100 and
                // gives the signal.
                if (status == 200 && Interlocked.Increment(ref acknowledged) == 100) killed.TrySetResult();
                // Lists between the uploads, as the score board reads them.
                await SendAsync(Front, $"/lb/{Codes.PublicCode}/pipe/0/25", from);
            }
        })).ToList();

        // The kill follows the 100th acknowledgement of 400 uploads and the restart waits for the
        // 250th, so the players keep uploading while a single instance is up.
        await killed.Task.WaitAsync(TimeSpan.FromSeconds(60), Ct);
        _instances[0]!.Kill();
        await _instances[0]!.WaitForExitAsync(Ct);
        // The second condition ends the wait when the players finish with fewer than 250
        // acknowledgements, as they would if uploads were failing.
        await UntilAsync(() => Task.FromResult(Volatile.Read(ref acknowledged) >= 250 || load.All(t => t.IsCompleted)));
        _instances[0] = await StartInstanceAsync(0);
        await Task.WhenAll(load);

        // A status of 0, which SendAsync gives for a broken connection, fails here too: the kill
        // must not show through nginx at all.
        Assert.DoesNotContain(answers, a => a.Status != 200);
        // Built in the same form and ordinal order as Entries returns, for example "p3-7|7|", so
        // that the two lists can be compared item by item.
        var expected = answers.Select(a => $"{a.Name}|{a.Score}|").Order(StringComparer.Ordinal).ToList();
        // Both instances hold every acknowledged upload: the one killed has reloaded the board the other kept writing.
        foreach (var port in _ports)
        {
            var instance = new Uri($"http://127.0.0.1:{port}/");
            List<string> listed = [];
            await UntilAsync(async () =>
            {
                var (status, body) = await SendAsync(instance, $"/lb/{Codes.PublicCode}/pipe/0/1000", IPAddress.Loopback);
                // Kept outside the wait so that the assertion after it can show the last list
                // read. An answer other than 200 counts as an empty list and is asked for again.
                listed = status == 200 ? Entries(body) : [];
                return listed.SequenceEqual(expected);
            });
            Assert.Equal(expected, listed);
        }
    }

    [Fact]
    public async Task The_per_address_limit_counts_the_players_addresses_that_nginx_passes_on_not_nginxs_own()
    {
        var flooder = IPAddress.Parse("127.0.2.1");
        var statuses = new List<int>();
        // More than both instances together let one address upload in a minute.
        for (var k = 0; k < WritesPerMinute * 2 + 10; k++)
            statuses.Add((await SendAsync(Front, $"/lb/{Codes.PrivateCode}/add/flood-{k}/{k + 1}", flooder)).Status);

        Assert.Contains(429, statuses);
        // If uploads were counted under nginx's own address, this one would meet the limit the
        // flooder has just used up and get 429.
        Assert.Equal(200, (await SendAsync(Front, $"/lb/{Codes.PrivateCode}/add/bystander/5", IPAddress.Parse("127.0.2.2"))).Status);
    }

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    // Name|score| of each line of a list, in name order.
    private static List<string> Entries(string body) =>
        body.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('|'))
            .Select(f => $"{f[0]}|{f[1]}|")
            .Where(e => !e.StartsWith("flood-", StringComparison.Ordinal) && !e.StartsWith("bystander|", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// Turns a refused, broken or garbled connection into status 0 with the error's message, so
    /// that polling callers simply try again and the load test can record it. Other exceptions,
    /// cancellation among them, pass through.
    /// </summary>
    private static async Task<(int Status, string Body)> SendAsync(Uri server, string target, IPAddress from)
    {
        try
        {
            return await RawHttp.GetAsync(server, target, from: from);
        }
        catch (Exception e) when (e is SocketException or IOException or InvalidDataException)
        {
            return (0, e.Message);
        }
    }

    // What the instances and nginx do in their own time; each step's checks follow the wait.
    private static Task<bool> UntilAsync(Func<Task<bool>> done) => Eventually.TrueAsync(done, TimeSpan.FromSeconds(30));

    private async Task<Process> StartInstanceAsync(int index)
    {
        var process = ServiceProgram.Start(_folder.Path, _ports[index], new Dictionary<string, string>
        {
            ["Boards__0__PublicCode"] = Codes.PublicCode,
            ["Boards__0__PrivateCode"] = Codes.PrivateCode,
            ["Storage"] = "Postgres",
            ["ConnectionStrings__Postgres"] = _database,
            ["ForwardedHeaders__KnownProxies__0"] = "127.0.0.1",
            ["RateLimit__WritesPerMinute"] = WritesPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Database"] = _folder.File($"unused-{index}.db"),
            ["RemotePlayersDatabase"] = _folder.File($"players-{index}.db"),
        });
        var instance = new Uri($"http://127.0.0.1:{_ports[index]}/");
        // An exited process ends the wait at once, and the assertion below then reports it.
        await UntilAsync(async () => process.HasExited || (await SendAsync(instance, $"/lb/{Codes.PublicCode}/pipe/0/1", IPAddress.Loopback)).Status == 200);
        Assert.False(process.HasExited, $"instance {index} ended at its start");
        return process;
    }

    // nginx with the shipped site file, pointed at this test's instances and port.
    private Process StartNginx(string nginx)
    {
        var site = File.ReadAllText(Path.Combine(Repository.Root(), "deploy", "nginx", "brinzo.conf"));
        foreach (var (shipped, ours) in new[]
        {
            ("server 127.0.0.1:5081 ", $"server 127.0.0.1:{_ports[0]} "),
            ("server 127.0.0.1:5082 ", $"server 127.0.0.1:{_ports[1]} "),
            ("listen 80;", $"listen 127.0.0.1:{_front};"),
        })
        {
            // Replace does nothing when the text is absent, so a changed site file would otherwise
            // leave nginx on the shipped ports without notice.
            Assert.Contains(shipped, site, StringComparison.Ordinal);
            site = site.Replace(shipped, ours, StringComparison.Ordinal);
        }
        File.WriteAllText(_folder.File("brinzo.conf"), site);
        // nginx's workers run as another user when it is started as root: they need their way into the folder.
        var temp = Directory.CreateDirectory(_folder.File("nginx-temp")).FullName;
        if (!OperatingSystem.IsWindows())
        {
            // Mode 755 lets other users enter and read this folder; the temp folder gets 777
            // because the workers must also create files in it.
            File.SetUnixFileMode(_folder.Path, (UnixFileMode)0b111_101_101);
            File.SetUnixFileMode(temp, (UnixFileMode)0b111_111_111);
        }
        // With two dollar signs only doubled braces are filled in, so nginx's own single braces
        // stay as text. "daemon off" keeps nginx as the process started here, which DisposeAsync
        // can then kill with its workers.
        File.WriteAllText(_folder.File("nginx.conf"), $$"""
            daemon off;
            worker_processes 1;
            pid {{_folder.File("nginx.pid")}};
            error_log {{_folder.File("nginx-error.log")}} warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                include {{_folder.File("brinzo.conf")}};
            }
            """);
        var start = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (string[])["-p", _folder.Path, "-c", _folder.File("nginx.conf"), "-e", _folder.File("nginx-error.log")])
            start.ArgumentList.Add(arg);
#pragma warning disable RS0030 // the test runs service instances and nginx
        var process = Process.Start(start)!;
#pragma warning restore RS0030
        // Both redirected streams are drained, since a full pipe would block nginx.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

}
