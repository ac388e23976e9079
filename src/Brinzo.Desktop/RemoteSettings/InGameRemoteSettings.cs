using System.Data.Common;
using System.Net;
using System.Net.Http.Headers;
using Brinzo.Services.RemoteSettings;
using GameLog = Brinzo.Engine.Log;

namespace Brinzo.Desktop.RemoteSettings;

/// <summary>
/// The remote settings of the game's own service, answered in the game: the client's requests to the service's
/// rs/ address go straight to the service's routes, with no web server between. The game asks for its settings at
/// every launch, and a web server started for that alone would cost the start-up and the memory of one. The same
/// answers, on the same players file, back the service's own routes once its web server runs, so a sign-in made here
/// holds there too. The answers belong to the caller.
/// </summary>
public sealed class InGameRemoteSettings(Uri root, RemoteSettingsAnswers answers, GameLog log) : HttpMessageHandler
{
    /// <summary>The client address the routes see: the game itself, on this machine.</summary>
    private const string Client = "127.0.0.1";

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri;
        if (uri is null || !root.IsBaseOf(uri) || !string.IsNullOrEmpty(uri.Query))
            return new HttpResponseMessage(HttpStatusCode.NotFound) { RequestMessage = request, Content = new ByteArrayContent([]) };
        var path = root.MakeRelativeUri(uri).OriginalString;
        var authorization = request.Headers.Authorization?.ToString();
        var length = request.Content?.Headers.ContentLength;
        await using var body = request.Content is null ? Stream.Null : await request.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        RemoteAnswer answer;
        try
        {
            answer = await answers.AnswerAsync(request.Method.Method, path, Client, authorization, length, body).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException)
        {
            // The players file cannot be opened or written: the web server would answer 500 too.
            log.Error($"the game's remote settings cannot answer ({e.GetType().Name}: {e.Message})");
            answer = new RemoteAnswer(500, RemoteSettingsAnswers.TextType, []);
        }

        var response = new HttpResponseMessage((HttpStatusCode)answer.Status) { RequestMessage = request, Content = new ByteArrayContent(answer.Body) };
        response.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(answer.ContentType);
        if (answer.RetryAfter is { } retry) response.Headers.TryAddWithoutValidation("Retry-After", retry);
        if (answer.Challenge is { } challenge) response.Headers.TryAddWithoutValidation("WWW-Authenticate", challenge);
        return response;
    }
}
