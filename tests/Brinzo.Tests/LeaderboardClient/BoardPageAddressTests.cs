/*
 * Covers how the address of a board's web page is built, and what the WEB button does with it in a
 * running scene. The table calls BoardPageAddress directly; the two scene tests show the score
 * board, step once, press the button and then look at the links opened and the errors logged.
 */
using Brinzo.LeaderboardClient;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;

namespace Brinzo.Tests.LeaderboardClient;

/// <summary>The score board's WEB button: the board the game reads, opened as its page in the browser.</summary>
public sealed class BoardPageAddressTests
{
    /// <summary>
    /// 24 lower-case hexadecimal digits. The rows below show that upper case, 16 digits and 25
    /// digits each give no page.
    /// </summary>
    private const string Code = "0123456789abcdef01234567";

    [Theory]
    [InlineData("http://127.0.0.1:41873/lb/", Code, "http://127.0.0.1:41873/lb/" + Code + "/")]
    [InlineData("https://board.example/games/lb/", Code, "https://board.example/games/lb/" + Code + "/")]
    [InlineData("https://board.example/lb", Code, "https://board.example/lb/" + Code + "/")]
    [InlineData("", Code, null)]
    [InlineData("ftp://board.example/lb/", Code, null)]
    [InlineData("not an address", Code, null)]
    [InlineData("http://127.0.0.1:41873/lb/", "", null)]
    [InlineData("http://127.0.0.1:41873/lb/", "0123456789ABCDEF01234567", null)]
    [InlineData("http://127.0.0.1:41873/lb/", "../../etc", null)]
    [InlineData("http://127.0.0.1:41873/lb/", "0123456789abcdef", null)]
    [InlineData("http://127.0.0.1:41873/lb/", Code + "0", null)]
    public void The_page_is_the_boards_read_code_under_the_leaderboard_address(string url, string code, string? page) =>
        Assert.Equal(page, BoardPageAddress.For(url, code));

    [Fact]
    public void WEB_opens_the_page_of_the_board_the_game_uses_and_never_its_write_code()
    {
        using var g = new SceneGame();
        g.Game.ShowScoreBoard();
        g.Step();

        g.Press(ScoreBoardPanel.WebName);

        var opened = Assert.Single(g.Links.Opened);
        // Plain concatenation matches only while the offline address ends in a slash, because the
        // page address gets one added when it is missing.
        Assert.Equal(SceneGame.OfflineSettings.LeaderboardUrl + SceneGame.OfflineSettings.LeaderboardPublicCode + "/", opened);
        Assert.DoesNotContain(SceneGame.OfflineSettings.LeaderboardPrivateCode, opened);
        Assert.True(g.Shown(ScoreBoardPanel.PanelName));
    }

    [Fact]
    public void WEB_with_no_leaderboard_address_opens_nothing_and_says_why()
    {
        // Default settings replace the offline ones here, so the button has no address to work
        // from.
        using var g = new SceneGame(settings: new Settings());
        g.Game.ShowScoreBoard();
        g.Step();

        g.Press(ScoreBoardPanel.WebName);

        Assert.Empty(g.Links.Opened);
        Assert.Contains("the score board has no leaderboard address to open on the web", g.Host.Log.Errors);
    }
}
