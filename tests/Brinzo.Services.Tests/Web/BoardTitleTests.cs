/*
 * Checks that a board's title reaches both the page title and its heading, and that a board
 * without one shows "Brinzo". It starts a server of its own, because RunningService fixes its two
 * boards and gives them no titles.
 */
using AngleSharp.Html.Parser;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests.Web;

public sealed class BoardTitleTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Each_board_has_the_title_it_is_given_and_Brinzo_by_default()
    {
        // The angle brackets matter: if they went out unescaped, the heading would lose "<League>"
        // as a tag and its text would no longer match.
        var titled = new BoardCodes(BoardCodes.Generate().PublicCode, BoardCodes.Generate().PrivateCode) { Title = "Friday <League>" };
        var plain = BoardCodes.Generate();
        await using var server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Boards = [titled, plain],
            DatabasePath = _folder.File("board.db"),
        }, TestContext.Current.CancellationToken);
        using var http = new HttpClient();

        var page = new HtmlParser().ParseDocument(await http.GetStringAsync(new Uri(server.LeaderboardUrl, titled.PublicCode + "/"), TestContext.Current.CancellationToken));
        var other = new HtmlParser().ParseDocument(await http.GetStringAsync(new Uri(server.LeaderboardUrl, plain.PublicCode + "/"), TestContext.Current.CancellationToken));

        Assert.Equal(("Friday <League>", "Friday <League>"), (page.Title, page.QuerySelector("h1")!.TextContent));
        Assert.Equal("Brinzo", other.Title);
    }
}
