using System.Net;
using System.Net.Http.Headers;
using Brinzo.Services.Leaderboard;

namespace Brinzo.Desktop.Net;

/// <summary>
/// The game's own board, answered in the game: the client's requests to the board's lb/ address go straight to the
/// service's answers, with no web server between, and get the status and the body the web server would give. The
/// board's page is the web server's: a request for it starts the server first, and goes nowhere when it cannot
/// start. Requests to any other address go through <c>network</c>.
/// </summary>
public sealed class InGameLeaderboard(LocalLeaderboard board, HttpMessageHandler network) : DelegatingHandler(network)
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // As sent: the board reads its requests from the raw path, where a name's %2f and ".." are the name's own.
        var target = request.RequestUri?.OriginalString;
        if (target is null || !target.StartsWith(board.Settings.LeaderboardUrl, StringComparison.Ordinal))
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);

        if (LeaderboardAnswers.IsPage(target))
        {
            if (!await board.Start().ConfigureAwait(false))
                throw new HttpRequestException(HttpRequestError.ConnectionError, "the board's web server is not running");
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }

        if (!await board.Open().ConfigureAwait(false) || board.Answers is not { } answers)
            throw new HttpRequestException(HttpRequestError.ConnectionError, "the board is not open");
        var answer = await answers.AnswerAsync(request.Method.Method, target, cancellationToken).ConfigureAwait(false);

        // A HEAD's answer is a GET's without its body, as the web server sends it.
        var body = request.Method == HttpMethod.Head ? [] : answer.Body;
        var response = new HttpResponseMessage((HttpStatusCode)answer.Status) { RequestMessage = request, Content = new ByteArrayContent(body) };
        if (answer.ContentType is { } type) response.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        if (answer.Allow is { } allow) response.Content.Headers.TryAddWithoutValidation("Allow", allow);
        return response;
    }
}
