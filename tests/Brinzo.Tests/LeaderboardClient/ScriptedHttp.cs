using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Tests.LeaderboardClient;

/// <summary>
/// An HTTP GET and POST whose answers the test decides, for display timing: each request is answered on the main
/// thread in the next frame (as a quick network would), or held until <see cref="Release"/>.
/// </summary>
internal sealed class ScriptedHttp : IHttpGet, IHttpPost
{
    private readonly List<string> _urls = new();
    private readonly List<(string Url, byte[] Body)> _posts = new();
    private readonly List<(HttpRequest Request, string Url)> _held = new();

    public GameEngine? Engine { get; set; }

    /// <summary>The answer (body, failure text) for a URL.</summary>
    public Func<string, (string Text, string Error)> Responder { get; set; } = _ => ("", "");

    /// <summary>Requests whose URL matches wait until <see cref="Release"/>.</summary>
    public Func<string, bool> Hold { get; set; } = _ => false;

    public IReadOnlyList<string> Urls => _urls;

    /// <summary>Every POST, with its body, in order; their URLs are in <see cref="Urls"/> too.</summary>
    public IReadOnlyList<(string Url, byte[] Body)> Posts => _posts;

    public HttpRequest Post(string url, byte[] body)
    {
        _posts.Add((url, body));
        return Get(url);
    }

    public HttpRequest Get(string url)
    {
        var engine = Engine ?? throw new InvalidOperationException("no engine attached");
        _urls.Add(url);
        var request = new HttpRequest();
        if (Hold(url)) _held.Add((request, url));
        else Answer(engine, request, url);
        return request;
    }

    /// <summary>Answers every held request now, with what the responder gives at this moment.</summary>
    public void Release()
    {
        foreach (var (request, url) in _held) Answer(Engine!, request, url);
        _held.Clear();
    }

    private void Answer(GameEngine engine, HttpRequest request, string url)
    {
        var (text, error) = Responder(url);
        engine.Post(() => request.Complete(text, error));
    }
}
