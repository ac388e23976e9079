using Brinzo.Engine;

namespace Brinzo.Host;

/// <summary>HTTP GET for the game. The request runs off the main thread; its result is set on the main thread.</summary>
public interface IHttpGet
{
    /// <summary>Starts a GET of <paramref name="url"/>; a task waits for the returned operation.</summary>
    HttpRequest Get(string url);
}

/// <summary>
/// One GET (or POST) request. <see cref="Error"/> is empty on success; for a transport failure or a status of 400 or
/// above it is a short text ("HTTP/1.1 404 Not Found", or the transport's reason) that never holds the URL.
/// </summary>
public sealed class HttpRequest : IOperation
{
    public bool IsDone { get; private set; }

    public string Error { get; private set; } = "";

    public string Text { get; private set; } = "";

    /// <summary>The answer's body as it came, for an answer that is not text (a run's recording).</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>Called on the main thread by the HTTP implementation when the answer is in.</summary>
    /// <param name="bytes">the body as it came; without it, the text's UTF-8</param>
    public void Complete(string text, string error, byte[]? bytes = null)
    {
        Text = text ?? "";
        Error = error ?? "";
        Bytes = bytes ?? System.Text.Encoding.UTF8.GetBytes(Text);
        IsDone = true;
    }
}
