using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brinzo.Desktop.Net;
using Brinzo.Desktop.Tests.Support;
using Brinzo.Host;

namespace Brinzo.Desktop.Tests;

public sealed class HttpGetTests : IDisposable
{
    // The leaderboard's write code rides in the request path; no failure text may show it.
    private const string Secret = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_AbCdEf";

    /// <summary>
    /// Maps a path to a status line and a body; extra headers can ride behind the status line after
    /// a line break. The null entry gives no answer at all, which the timeout test relies on.
    /// </summary>
    private readonly FixedAnswerServer _server = new(new()
    {
        ["/ok"] = ("HTTP/1.1 200 OK", "Ann|12|0||2025-01-01T00:00:00Z|0\n"),
        ["/word"] = ("HTTP/1.1 200 OK", "Öykü"),
        [$"/{Secret}/missing"] = ("HTTP/1.1 404 Not Found", "nothing here"),
        ["/broken"] = ("HTTP/1.1 500 Internal Server Error", "oops"),
        ["/odd"] = ("HTTP/1.1 429 Slow Down Please", ""),
        ["/silent"] = null,
        ["/loop"] = Redirect("/loop"),
        ["/moved"] = ("HTTP/1.1 301 Moved Permanently\r\nLocation: /ok", ""),
    });

    // Another host a redirect could send the request to.
    private readonly FixedAnswerServer _elsewhere = new();

    // The Location header rides after the status line of the fixed answer.
    private static (string, string)? Redirect(string location) => ($"HTTP/1.1 302 Found\r\nLocation: {location}", "");

    // Work handed to the main thread waits here until the test, as the main thread, runs it.
    private readonly Queue<Action> _mainThread = new();

    public void Dispose()
    {
        _server.Dispose();
        _elsewhere.Dispose();
    }

    private HttpRequest GetAndWait(HttpGet http, string url)
    {
        var request = http.Get(url);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone)
        {
            lock (_mainThread)
            {
                if (_mainThread.Count == 0 && !WaitForPost(clock)) throw new TimeoutException("no answer");
                while (_mainThread.Count > 0) _mainThread.Dequeue()();
            }
        }
        return request;
    }

    // Called holding the queue's lock: waits for the next post, false once the patience is spent.
    private bool WaitForPost(System.Diagnostics.Stopwatch clock)
    {
        var left = TimeSpan.FromSeconds(20) - clock.Elapsed;
        return left > TimeSpan.Zero && Monitor.Wait(_mainThread, left) || _mainThread.Count > 0;
    }

    private HttpGet NewClient(TimeSpan? timeout = null) => new(a =>
    {
        lock (_mainThread)
        {
            _mainThread.Enqueue(a);
            Monitor.PulseAll(_mainThread);
        }
    }, timeout);

    [Theory]
    [InlineData("/ok", "Ann|12|0||2025-01-01T00:00:00Z|0\n")]
    [InlineData("/word", "Öykü")]
    public void A_success_has_the_body_and_no_error(string path, string body)
    {
        using var http = NewClient();

        var request = GetAndWait(http, _server.Url(path));

        Assert.Equal("", request.Error);
        Assert.Equal(body, request.Text);
    }

    /// <summary>
    /// The error must be the server's own status line, not a standard phrase looked up by number:
    /// the 429 row has wording no such table would give. The bodies "nothing here" and "oops" must
    /// not show up in it.
    /// </summary>
    [Theory]
    [InlineData("/" + Secret + "/missing", "HTTP/1.1 404 Not Found")]
    [InlineData("/broken", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("/odd", "HTTP/1.1 429 Slow Down Please")]
    public void A_status_of_400_or_more_is_the_status_line(string path, string error)
    {
        using var http = NewClient();

        var request = GetAndWait(http, _server.Url(path));

        Assert.Equal(error, request.Error);
        Assert.DoesNotContain(Secret, request.Error);
    }

    [Theory]
    [InlineData("/loop", "HTTP/1.1 302 Found")]
    [InlineData("/moved", "HTTP/1.1 301 Moved Permanently")]
    [InlineData("/away", "HTTP/1.1 302 Found")]
    public void A_redirect_is_not_followed_and_fails_with_its_status_line(string path, string error)
    {
        // This server is built here and not in a field because its Location needs the address of
        // _elsewhere, and a field initializer cannot read another instance field.
        using var away = new FixedAnswerServer(new() { ["/away"] = Redirect(_elsewhere.Url($"/lb/{Secret}/add/Ann/5")) });
        // The other host would answer 200, so a redirect that was followed would show up as a
        // success and as a recorded target.
        _elsewhere.Answers(200, "OK");
        using var http = NewClient();

        var request = GetAndWait(http, (path == "/away" ? away : _server).Url(path));

        Assert.Equal((error, ""), (request.Error, request.Text));
        Assert.Empty(_elsewhere.Targets);
        // Exactly one request for the path arrived; following "/loop" would have recorded it more
        // than once.
        Assert.Single((path == "/away" ? away : _server).Targets, path);
    }

    // The leaderboard's escaping is part of its protocol: lower-case hex, '+' for a blank, and names such as
    // "." or ".." that a tidied URL would fold away as path steps.
    [Theory]
    [InlineData("/lb/0123456789abcdef01234567/pipe-get/%c3%96zge")]
    [InlineData("/lb/" + Secret + "/add/a%2fb/42")]
    [InlineData("/lb/" + Secret + "/add/Ann+Lee/-7")]
    [InlineData("/lb/0123456789abcdef01234567/pipe-get/q%3fx%23y%25z%26%3d")]
    [InlineData("/lb/0123456789abcdef01234567/pipe-get/(A*1)x_y-z.~")]
    [InlineData("/lb/0123456789abcdef01234567/pipe-get/%5c%7c%7b%7d%22%3c%3e%60")]
    [InlineData("/lb/" + Secret + "/add/../5")]
    [InlineData("/lb/0123456789abcdef01234567/pipe-get/.")]
    [InlineData("/lb/0123456789abcdef01234567/pipe-get/")]
    public void The_request_target_goes_out_exactly_as_built(string target)
    {
        using var http = NewClient();

        GetAndWait(http, _server.Url(target));

        // Compares the target the server received, character by character. System.Uri by default
        // would turn "/add/../5" into "/5", so a change in how HttpGet builds its address shows up
        // here.
        Assert.Equal([target], _server.Targets);
    }

    [Fact]
    public void A_post_carries_its_body_as_it_is_and_a_refusal_keeps_the_boards_reason()
    {
        using var server = new FixedAnswerServer(new() { ["/lb/x/proof/Ann/5"] = ("HTTP/1.1 400 Bad Request", "the ticket has expired\n") });
        using var http = NewClient();
        byte[] body = [.. "1.2.sig\n"u8, 0x42, 0x52, 0x5A, 0x52, 0x00, 0xFF, 0x0A];

        var request = http.Post(server.Url("/lb/x/proof/Ann/5"), body);
        while (!request.IsDone) RunPosted();

        Assert.Equal(("HTTP/1.1 400 Bad Request", "the ticket has expired\n"), (request.Error, request.Text));
        var (method, target, sent) = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/lb/x/proof/Ann/5"), (method, target));
        Assert.Equal(body, sent);
    }

    // Runs, as the main thread, the work posted to it; waits for some when none is there.
    private void RunPosted()
    {
        lock (_mainThread)
        {
            if (_mainThread.Count == 0 && !WaitForPost(System.Diagnostics.Stopwatch.StartNew())) throw new TimeoutException("no answer");
            while (_mainThread.Count > 0) _mainThread.Dequeue()();
        }
    }

    [Fact]
    public async Task A_request_carries_no_header_of_the_games_own()
    {
        // A bare TCP listener shows the request head as it came over the wire. Port 0 lets the
        // system pick a free port, which is read back after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var head = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            // Latin-1 maps each byte to one character, so no byte of the head is lost in decoding;
            // leaveOpen keeps the stream usable for the answer.
            var reader = new StreamReader(stream, Encoding.Latin1, leaveOpen: true);
            var lines = new List<string>();
            // An empty line ends an HTTP head; null means the client closed early. The request is
            // a GET with no body, so there is nothing more to read.
            for (var line = await reader.ReadLineAsync(); !string.IsNullOrEmpty(line); line = await reader.ReadLineAsync()) lines.Add(line);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nOK"));
            return lines;
        });
        using var http = NewClient();

        var request = GetAndWait(http, $"http://127.0.0.1:{port}/lb/{Secret}/add/Ann/12");

        Assert.Equal("", request.Error);
        // The request is already done here, so the task should be too; the limit only keeps a
        // failure from hanging the run.
        var lines = await head.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        Assert.Equal($"GET /lb/{Secret}/add/Ann/12 HTTP/1.1", lines[0]);
        // Cuts each header line at its first colon to get the name. Host is required by HTTP/1.1
        // and must be the sole one, so a default such as User-Agent added to the client would fail
        // here.
        Assert.Equal(["Host"], lines.Skip(1).Select(l => l[..l.IndexOf(':')]));
    }

    [Fact]
    public void A_refused_connection_gives_the_reason_and_not_the_address()
    {
        using var http = NewClient();
        var port = LoopbackPort.Free();

        var request = GetAndWait(http, $"http://127.0.0.1:{port}/lb/{Secret}/add/Ann/12");

        Assert.Equal("Connection refused", request.Error);
        Assert.Equal("", request.Text);
        Assert.DoesNotContain(port.ToString(CultureInfo.InvariantCulture), request.Error);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        // A short limit keeps the test quick; it has to run out well before the 20 s deadline in
        // GetAndWait, which would throw instead.
        using var http = NewClient(TimeSpan.FromMilliseconds(400));

        var request = GetAndWait(http, _server.Url("/silent"));

        Assert.Equal("Request timed out", request.Error);
    }

    /// <summary>
    /// The second row parses as a valid absolute address, so it must be turned down for its scheme
    /// and not for its form.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    public void Only_web_addresses_are_fetched(string url)
    {
        using var http = NewClient();

        var request = GetAndWait(http, url);

        Assert.Equal("Invalid address", request.Error);
        Assert.DoesNotContain("passwd", request.Error);
    }

    [Fact]
    public void The_answer_reaches_the_request_only_through_the_main_thread()
    {
        using var http = NewClient();
        var request = http.Get(_server.Url("/ok"));

        // The answer arrives on a pool thread and waits in the queue; until the queue runs, nothing is set.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        lock (_mainThread)
            while (_mainThread.Count == 0) Assert.True(WaitForPost(clock), "no answer");
        Assert.False(request.IsDone);
        lock (_mainThread) _mainThread.Dequeue()();
        Assert.True(request.IsDone);
        Assert.Equal("", request.Error);
    }

    [Fact]
    public void With_the_engine_the_answer_lands_in_a_frame()
    {
        var engine = new Brinzo.Engine.GameEngine();
        using var posted = new ManualResetEventSlim();
        using var http = new HttpGet(a =>
        {
            engine.Post(a);
            posted.Set();
        });
        var request = http.Get(_server.Url("/ok"));

        // Posted, the answer waits for the next frame; that one frame sets it.
        Assert.True(posted.Wait(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken), "no answer");
        Assert.False(request.IsDone);
        engine.RunFrame(1 / 60f);

        Assert.True(request.IsDone);
        Assert.StartsWith("Ann|12", request.Text);
    }
}
