/*
 * Runs the leaderboard service and a Prometheus server as child processes and checks that the
 * numbers Prometheus reads back match requests whose outcomes are known. The one test starts the
 * service, sends uploads and a listing, looks at the raw metrics text, then starts Prometheus on a
 * generated config and polls its query API until the expected values appear. The ports are picked
 * when the test object is built and shared by configs and URLs. Both processes go into one list,
 * which the teardown ends before it disposes of their folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Brinzo.EndToEnd.Tests.Support;
using Brinzo.Services.Leaderboard;

namespace Brinzo.EndToEnd.Tests.Services;

/// <summary>
/// The standalone service's Prometheus endpoint, scraped by Debian's Prometheus server as an operator would set it up,
/// and read back through Prometheus's own query API.
/// </summary>
public sealed class MetricsTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly BoardCodes _codes = BoardCodes.Generate();
    private readonly int _port = LoopbackPort.Free();
    private readonly int _metricsPort = LoopbackPort.Free();
    private readonly int _prometheusPort = LoopbackPort.Free();
    /// <summary>
    /// Filled as soon as a process has started, so that DisposeAsync can end it even when an
    /// assertion throws halfway through the test.
    /// </summary>
    private readonly List<Process> _processes = [];

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        foreach (var process in _processes)
        {
            // Kill returns before the process is gone, hence the wait: the board's database and
            // Prometheus's storage lie in the folder disposed of after the loop.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
        }
        _folder.Dispose();
    }

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task Prometheus_scrapes_the_metrics_address_and_reads_back_the_uploads_by_operation_and_status_and_the_board_size()
    {
        var prometheus = ProgramPath.Find("prometheus", "/usr/bin");
        // Skips before anything is started, so a machine without Prometheus has no process to
        // clean up.
        Assert.SkipWhen(prometheus is null, "no Prometheus server on this machine (apt-get install prometheus)");
        var service = StartService();
        var server = new Uri($"http://127.0.0.1:{_port}/");
        Assert.Equal((200, "OK"), await FirstAnswer.GetAsync(service, server, $"/lb/{_codes.PrivateCode}/add/Ann/1"));
        // With Ann this makes five accepted uploads under five names: the 5 expected below for
        // requests, board entries and timed uploads alike.
        for (var i = 2; i <= 5; i++) Assert.Equal((200, "OK"), await RawHttp.GetAsync(server, $"/lb/{_codes.PrivateCode}/add/P{i}/{i}"));
        // %7C is the '|' that separates the fields of a listing. This refused upload is the single
        // 400 and the single RefusedUpload queried below.
        Assert.Equal(400, (await RawHttp.GetAsync(server, $"/lb/{_codes.PrivateCode}/add/a%7Cb/3")).Status);
        Assert.Equal(200, (await RawHttp.GetAsync(server, $"/lb/{_codes.PublicCode}/pipe/0/25")).Status);

        // The endpoint answers on its own address only, and names no code.
        var scraped = await RawHttp.GetAsync(new Uri($"http://127.0.0.1:{_metricsPort}/"), "/metrics");
        Assert.Equal(200, scraped.Status);
        Assert.DoesNotContain(_codes.PrivateCode, scraped.Body);
        Assert.DoesNotContain(_codes.PublicCode, scraped.Body);
        Assert.Equal(404, (await RawHttp.GetAsync(server, "/metrics")).Status);

        // Started after the last upload, so even the first scrape finds the final counts and the
        // queries wait for nothing but that scrape.
        StartPrometheus(prometheus!);
        var api = new Uri($"http://127.0.0.1:{_prometheusPort}/");
        Assert.Equal(5, await QueryAsync(api, """sum(brinzo_requests_total{operation="add",status="200"})""", 5));
        Assert.Equal(1, await QueryAsync(api, """sum(brinzo_requests_total{operation="add",status="400"})""", 1));
        Assert.Equal(1, await QueryAsync(api, """sum(brinzo_refusals_total{kind="RefusedUpload"})""", 1));
        Assert.Equal(5, await QueryAsync(api, """brinzo_board_entries{board="0"}""", 5));
        Assert.Equal(5, await QueryAsync(api, """sum(brinzo_upload_duration_seconds_count{status="200"})""", 5));
        // A depth of 0 has to be reported to pass: QueryAsync does not take an empty result for
        // zero.
        Assert.Equal(0, await QueryAsync(api, """sum(brinzo_write_queue_depth)""", 0));
    }

    // The query's value once Prometheus has scraped it to the expected one (or the last value read, to fail with).
    private static async Task<double> QueryAsync(Uri api, string query, double expected)
    {
        // NaN equals no expected value, so a query that never gets a sample fails the caller's
        // assertion, even where 0 is expected.
        var value = double.NaN;
        await Eventually.TrueAsync(async () =>
        {
            var target = "/api/v1/query?query=" + Uri.EscapeDataString(query);
            (int Status, string Body) answer;
            try
            {
                answer = await RawHttp.GetAsync(api, target);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Prometheus is not listening yet; the next poll tries again. Other exceptions are
                // not caught here.
                return false;
            }
            if (answer.Status != 200) return false;
            using var json = JsonDocument.Parse(answer.Body);
            var result = json.RootElement.GetProperty("data").GetProperty("result");
            // A valid query gives an empty list until the series has been scraped.
            if (result.GetArrayLength() == 0) return false;
            // A sample is a pair of time and value, the value as a string, such as [1700000000,
            // "5"]. The first series alone is read, so a query must come down to one, as sum()
            // does.
            value = double.Parse(result[0].GetProperty("value")[1].GetString()!, CultureInfo.InvariantCulture);
            return value == expected;
        }, TimeSpan.FromSeconds(30));
        return value;
    }

    private Process StartService()
    {
        var process = ServiceProgram.Start(_folder.Path, _port, new Dictionary<string, string>
        {
            ["Boards__0__PublicCode"] = _codes.PublicCode,
            ["Boards__0__PrivateCode"] = _codes.PrivateCode,
            ["Database"] = _folder.File("board.db"),
            ["Metrics__Enabled"] = "true",
            ["Metrics__Url"] = $"http://127.0.0.1:{_metricsPort}",
        });
        _processes.Add(process);
        return process;
    }

    private void StartPrometheus(string prometheus)
    {
        // Scrapes every second: Prometheus's default interval of a minute would outlast the 30
        // seconds QueryAsync waits.
        var config = _folder.File("prometheus.yml");
        File.WriteAllText(config, $"""
            global:
              scrape_interval: 1s
            scrape_configs:
              - job_name: brinzo-board
                static_configs:
                  - targets: ["127.0.0.1:{_metricsPort}"]
            """);
        var start = new ProcessStartInfo(prometheus) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[$"--config.file={config}", $"--storage.tsdb.path={_folder.File("tsdb")}",
                     $"--web.listen-address=127.0.0.1:{_prometheusPort}"])
            start.ArgumentList.Add(a);
        Start(start);
    }

    private Process Start(ProcessStartInfo start)
    {
#pragma warning disable RS0030 // the test runs the service and Prometheus
        var process = Process.Start(start)!;
#pragma warning restore RS0030
        _processes.Add(process);
        // The lines are dropped, but they must be read: a redirected pipe nobody empties fills up
        // and blocks the process writing to it.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

}
