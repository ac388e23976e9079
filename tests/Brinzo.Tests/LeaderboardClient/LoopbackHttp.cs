using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Tests.LeaderboardClient;

/// <summary>
/// The game's HTTP GET for tests, on a real <see cref="HttpClient"/>: the request runs on the thread pool and is
/// completed on the main thread through the engine's Post. Its failure text is "HTTP/1.1 404 Not Found" for a
/// status of 400 or above, or the transport's reason; never the URL. Records every URL it was given.
/// </summary>
internal sealed class LoopbackHttp : IHttpGet
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };

    private readonly List<string> _urls = new();
    private readonly object _arrivals = new();
    private int _arrived;
    private int _started;
    private int _answered;

    /// <summary>The engine whose main thread completes the requests; set when the host registers its scenes.</summary>
    public GameEngine? Engine { get; set; }

    public IReadOnlyList<string> Urls
    {
        get { lock (_urls) return _urls.ToArray(); }
    }

    /// <summary>No request is waiting for its answer to reach the main thread.</summary>
    public bool Idle => Volatile.Read(ref _answered) == Volatile.Read(ref _started);

    /// <summary>
    /// Steps a frame of <paramref name="host"/> each time answers have been posted, until every request has been
    /// answered on the main thread, then three frames more; fails the test after ten seconds.
    /// </summary>
    public void PumpUntilIdle(HeadlessHost host)
    {
        var clock = Stopwatch.StartNew();
        while (!Idle)
        {
            lock (_arrivals)
            {
                while (_arrived == 0)
                {
                    var left = TimeSpan.FromSeconds(10) - clock.Elapsed;
                    if (left <= TimeSpan.Zero) throw new TimeoutException("the leaderboard did not answer in time");
                    Monitor.Wait(_arrivals, left);
                }
                _arrived = 0; // the next frame runs all of them
            }
            host.Step();
        }
        host.Step(3);
    }

    public HttpRequest Get(string url)
    {
        var engine = Engine ?? throw new InvalidOperationException("no engine attached");
        lock (_urls) _urls.Add(url);
        Interlocked.Increment(ref _started);
        var request = new HttpRequest();
        _ = Task.Run(async () =>
        {
            var (text, error) = await Fetch(url);
            engine.Post(() =>
            {
                request.Complete(text, error);
                Interlocked.Increment(ref _answered);
            });
            lock (_arrivals)
            {
                _arrived++;
                Monitor.PulseAll(_arrivals);
            }
        });
        return request;
    }

    private static async Task<(string Text, string Error)> Fetch(string url)
    {
        try
        {
            // Sent as built: Uri's canonical form would upper-case the hex of escaped non-ASCII bytes.
            var uri = new Uri(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
            using var response = await Client.GetAsync(uri);
            var text = await response.Content.ReadAsStringAsync();
            var code = (int)response.StatusCode;
            if (code < 400) return (text, "");
            return (text, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd());
        }
        catch (Exception e)
        {
            return ("", Reason(e));
        }
    }

    private static string Reason(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException socket)
                return socket.SocketErrorCode == SocketError.ConnectionRefused ? "Connection refused" : "Network error";
        }
        return e is TaskCanceledException ? "Request timed out" : "Request failed";
    }
}
