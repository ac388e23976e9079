using System.Net;
using System.Net.Sockets;
using Brinzo.Host;

namespace Brinzo.Desktop.Net;

/// <summary>
/// The game's HTTP GET on one shared <see cref="HttpClient"/>. The request runs on the thread pool; its
/// result is handed to the main thread through <c>post</c> (the engine's <c>Post</c>). The error text is
/// empty on success, "HTTP/1.1 404 Not Found" for a status of 300 or above, or the transport's short reason.
/// Redirects are not followed: the leaderboard never sends one, and following it would take the request (and the
/// write code in its path) to another host, or round a loop to an answer that looks like success.
/// It is made from the failure's kind only, never from an exception's message, so it never holds the URL
/// (whose path carries the leaderboard's write code). A request is the request line and the Host header, nothing
/// more; a POST (a run's seal or proof) adds its body with its type and length.
/// </summary>
public sealed class HttpGet : IHttpGet, IHttpPost, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    private const int MaxAnswerBytes = 1 << 20;

    private readonly HttpClient _client;
    private readonly Action<Action> _post;
    /// <summary>The error of a request that did not go because the service it was for is not running.</summary>
    public const string NotRunning = "Local leaderboard not running";

    private readonly Func<Task<bool>>? _ready;

    /// <param name="ready">
    /// Every request waits for it before it goes: the game's own board while it opens. False: the board could not
    /// open, so the request does not go at all and fails with <see cref="NotRunning"/>.
    /// </param>
    /// <param name="handler">What carries the requests: <see cref="Network"/> unless told otherwise.</param>
    public HttpGet(Action<Action> post, TimeSpan? timeout = null, Func<Task<bool>>? ready = null, HttpMessageHandler? handler = null)
    {
        _post = post;
        _ready = ready;
        _client = new HttpClient(handler ?? Network(timeout))
        {
            Timeout = timeout ?? DefaultTimeout,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        // The URL carries the whole request: no header of the game's own goes with it.
    }

    /// <summary>The requests' way over the network: no redirect followed, connections renewed every few minutes.</summary>
    public static SocketsHttpHandler Network(TimeSpan? timeout = null) => new()
    {
        ConnectTimeout = timeout ?? DefaultTimeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
    };

    public HttpRequest Get(string url) => Send(url, null);

    public HttpRequest Post(string url, byte[] body) => Send(url, body ?? []);

    private HttpRequest Send(string url, byte[]? body)
    {
        var request = new HttpRequest();
        // Sent as built: a canonical Uri would upper-case the hex of escaped bytes and fold a name such as ".."
        // away as a path step, and the leaderboard's escaping is part of its protocol.
        if (!Uri.TryCreate(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }, out var uri)
            || !uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _post(() => request.Complete("", "Invalid address"));
            return request;
        }
        _ = Task.Run(() => FetchAsync(uri, body, request));
        return request;
    }

    private async Task FetchAsync(Uri uri, byte[]? body, HttpRequest request)
    {
        var text = "";
        var error = "";
        byte[]? bytes = null;
        try
        {
            if (_ready is not null && !await _ready().ConfigureAwait(false))
            {
                _post(() => request.Complete("", NotRunning));
                return;
            }
            using var message = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
                message.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            }
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            // The body is read in full first (ResponseContentRead), so both readings are of the same buffer.
            bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if ((int)response.StatusCode >= 300) error = StatusLine(response);
        }
        catch (Exception e)
        {
            text = "";
            bytes = null;
            error = FailureText(e);
        }
        _post(() => request.Complete(text, error, bytes));
    }

    /// <summary>"HTTP/1.1 404 Not Found": the answer's version, status code and reason phrase.</summary>
    public static string StatusLine(HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? ReasonFor(response.StatusCode) : response.ReasonPhrase.Trim();
        var line = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code}";
        return reason.Length == 0 ? line : $"{line} {Printable(reason)}";
    }

    /// <summary>The short reason for a failed request, without the address.</summary>
    public static string FailureText(Exception e)
    {
        if (e is TaskCanceledException or OperationCanceledException or TimeoutException) return "Request timed out";
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is SocketException socket) return SocketText(socket.SocketErrorCode);
        if (e is HttpRequestException http)
        {
            return http.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Host not found",
                HttpRequestError.ConnectionError => "Cannot connect",
                HttpRequestError.SecureConnectionError => "Secure connection failed",
                HttpRequestError.ResponseEnded => "Connection closed before the answer ended",
                HttpRequestError.InvalidResponse => "Invalid answer",
                HttpRequestError.ConfigurationLimitExceeded => "Answer too large",
                HttpRequestError.ProxyTunnelError => "Proxy failed",
                HttpRequestError.HttpProtocolError => "HTTP protocol error",
                _ => e.InnerException is IOException ? "Connection lost" : "Request failed",
            };
        }
        return e is IOException ? "Connection lost" : "Request failed";
    }

    private static string SocketText(SocketError error) => error switch
    {
        SocketError.ConnectionRefused => "Connection refused",
        SocketError.ConnectionReset => "Connection reset",
        SocketError.ConnectionAborted => "Connection aborted",
        SocketError.TimedOut => "Connection timed out",
        SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => "Host not found",
        SocketError.HostUnreachable => "Host unreachable",
        SocketError.NetworkUnreachable or SocketError.NetworkDown => "Network unreachable",
        _ => $"Network error ({error})",
    };

    private static string ReasonFor(HttpStatusCode code)
    {
        // "NotFound" -> "Not Found"
        var name = code.ToString();
        if (int.TryParse(name, out _)) return "";
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    private static string Printable(string s)
    {
        var clean = new string(s.Where(c => !char.IsControl(c)).Take(80).ToArray());
        return clean;
    }

    public void Dispose() => _client.Dispose();
}
