using Brinzo.LeaderboardClient;
using Brinzo.Scenes;
using Brinzo.Testing.Game;

namespace Brinzo.Tests.LeaderboardClient;

/// <summary>The next run's ticket, asked for ahead through the board's HTTP GET, and the run's seed taken from it.</summary>
public sealed class RunTicketTests
{
    private const string Ticket = "3141592653.1767225600000.AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_abcde";
    private const uint TicketSeed = 3141592653;

    private readonly ScriptedHttp _http = new();
    private DateTime _now = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    private string _answer = Ticket;
    private string _failure = "";

    public RunTicketTests() => _http.Responder = url => url.EndsWith("/ticket", StringComparison.Ordinal) ? (_answer, _failure) : ("OK", "");

    private SceneGame NewGame(bool tickets = true)
    {
        var settings = SceneGame.OfflineSettings with { LeaderboardTickets = tickets };
        var game = new SceneGame(http: _http, settings: settings, now: () => _now);
        _http.Engine = game.Engine;
        return game;
    }

    // A new game: the scene is built again and a run begins at its set-up.
    private static void NewRun(SceneGame game)
    {
        game.Host.Load(GameScenes.Main);
        game.Host.Step(2);
    }

    private static RunTickets Tickets(SceneGame game) =>
        game.Host.Find(ScoreBoardPanel.ClientName)!.GetComponent<HighScores>()!.tickets!;

    [Fact]
    public void The_ticket_asked_for_ahead_seeds_the_next_run_which_owns_it_and_the_one_after_is_asked_for()
    {
        using var game = NewGame();
        NewRun(game);
        var asked = _http.Urls.Count(u => u == SceneGame.OfflineSettings.LeaderboardUrl + SceneGame.OfflineSettings.LeaderboardPrivateCode + "/ticket");
        Assert.Equal(1, asked);
        Assert.Null(Tickets(game).Current);

        NewRun(game);

        Assert.Equal(TicketSeed, game.Engine.Runs.Seed);
        Assert.Equal(Ticket, Tickets(game).Current);
        Assert.Equal(2, _http.Urls.Count(u => u.EndsWith("/ticket", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("out of reach")]
    [InlineData("not a ticket")]
    [InlineData("stale")]
    public void A_run_with_no_good_ticket_at_hand_plays_from_a_seed_of_its_own(string what)
    {
        using var game = NewGame();
        switch (what)
        {
            case "out of reach": _failure = "HTTP/1.1 503 Service Unavailable"; break;
            case "not a ticket": _answer = "OK"; break;
        }
        NewRun(game);
        if (what == "stale") _now += RunTickets.MaxAge + TimeSpan.FromSeconds(1);

        NewRun(game);

        Assert.NotEqual(TicketSeed, game.Engine.Runs.Seed);
        Assert.Null(Tickets(game).Current);
    }

    [Fact]
    public void A_board_set_without_tickets_is_asked_for_none()
    {
        using var game = NewGame(tickets: false);
        NewRun(game);
        NewRun(game);

        Assert.DoesNotContain(_http.Urls, u => u.Contains("/ticket", StringComparison.Ordinal));
    }
}
