namespace Brinzo.Host;

/// <summary>
/// HTTP POST for the game, beside its GET: the one request with a body, a run's seal and its proof. As with the
/// GET, the request runs off the main thread and its result is set on the main thread; the answer's body is kept
/// for a refusal too, since the board says there why it refused.
/// </summary>
public interface IHttpPost
{
    /// <summary>Starts a POST of <paramref name="body"/> (application/octet-stream) to <paramref name="url"/>.</summary>
    HttpRequest Post(string url, byte[] body);
}
