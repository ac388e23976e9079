namespace Brinzo.Host;

/// <summary>
/// A network for a host with no outside world (tests, benchmarks): every GET and POST fails at once, as from a leaderboard
/// that is down. It keeps the addresses it was asked for, so a test can read what the game sent.
/// </summary>
public sealed class OfflineHttp : IHttpGet, IHttpPost
{
    public const string Failure = "HTTP/1.1 503 Service Unavailable";

    public List<string> Urls { get; } = new();

    public HttpRequest Get(string url)
    {
        Urls.Add(url);
        var request = new HttpRequest();
        request.Complete("", Failure);
        return request;
    }

    public HttpRequest Post(string url, byte[] body) => Get(url);
}
