/*
 * Checks when a run takes its seed from a ticket fetched ahead and when it uses a seed of its own.
 * A test builds a SceneGame over ScriptedHttp, starts runs by loading the main scene, then
 * compares the engine's seed, the client's current ticket and the recorded URLs. A ticket serves
 * the run that starts after it arrives, so a test needs one start to ask and another to use it,
 * unless the splash has already asked. The answer, failure and clock fields are read through
 * lambdas, so a change to them reaches a game that is already running.
 */
using Brinzo.LeaderboardClient;
using Brinzo.Scenes;
using Brinzo.Testing.Game;

namespace Brinzo.Tests.LeaderboardClient;

/// <summary>The next run's ticket, asked for ahead through the board's HTTP GET, and the run's seed taken from it.</summary>
public sealed class RunTicketTests
{
    /// <summary>
    /// The seed is the number before the first dot. 3141592653 is above int.MaxValue (2147483647),
    /// so this ticket also shows that the seed is read as an unsigned 32-bit number.
    /// </summary>
    private const string Ticket = "3141592653.1767225600000.AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_abcde";
    private const uint TicketSeed = 3141592653;

    private readonly ScriptedHttp _http = new();
    private DateTime _now = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    private string _answer = Ticket;
    private string _failure = "";

    public RunTicketTests() => _http.Responder = url => url.EndsWith("/ticket", StringComparison.Ordinal) ? (_answer, _failure) : ("OK", "");

    /// <summary>
    /// The engine must be attached through engineMade because ScriptedHttp.Get throws without one.
    /// </summary>
    private SceneGame NewGame(bool tickets = true, bool startAtSplash = false)
    {
        var settings = SceneGame.OfflineSettings with { LeaderboardTickets = tickets };
        var game = new SceneGame(http: _http, settings: settings, now: () => _now, startAtSplash: startAtSplash,
            engineMade: engine => _http.Engine = engine);
        return game;
    }

    // A new game: the scene is built again and a run begins at its set-up.
    private static void NewRun(SceneGame game)
    {
        // The request goes out as the run is set up and its answer is posted to the engine, so the
        // steps are needed for the ticket to arrive before the test goes on.
        game.Host.Load(GameScenes.Main);
        game.Host.Step(2);
    }

    // The splash runs out and the main scene is built, its first run begun.
    private static void PastSplash(SceneGame game)
    {
        Assert.True(game.Host.StepUntil(() => game.Engine.Scenes.ActiveSceneName == GameScenes.Main, 5f));
        game.Host.Step(2);
        Assert.True(game.Engine.Runs.InRun);
    }

    /// <summary>
    /// Held requests count too, since ScriptedHttp records a URL before it decides whether to hold
    /// the answer.
    /// </summary>
    private int TicketsAsked => _http.Urls.Count(u => u.EndsWith("/ticket", StringComparison.Ordinal));

    /// <summary>
    /// Looked up afresh on each call, because loading a scene builds a new client object.
    /// </summary>
    private static RunTickets Tickets(SceneGame game) =>
        game.Host.Find(ScoreBoardPanel.ClientName)!.GetComponent<HighScores>()!.tickets!;

    [Fact]
    public void The_ticket_asked_for_ahead_seeds_the_next_run_which_owns_it_and_the_one_after_is_asked_for()
    {
        using var game = NewGame();
        NewRun(game);
        var asked = _http.Urls.Count(u => u == SceneGame.OfflineSettings.LeaderboardUrl + SceneGame.OfflineSettings.LeaderboardPrivateCode + "/ticket");
        Assert.Equal(1, asked);
        // The first run had already begun when its request was answered, so it owns no ticket.
        Assert.Null(Tickets(game).Current);

        NewRun(game);

        Assert.Equal(TicketSeed, game.Engine.Runs.Seed);
        Assert.Equal(Ticket, Tickets(game).Current);
        // One request for each of the two run starts: the second run uses the first ticket and
        // asks for its successor.
        Assert.Equal(2, _http.Urls.Count(u => u.EndsWith("/ticket", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_first_run_after_a_start_plays_from_the_ticket_the_splash_asked_for()
    {
        using var game = NewGame(startAtSplash: true);
        game.Host.Step(2);
        Assert.Equal(1, TicketsAsked);

        PastSplash(game);

        Assert.Equal(TicketSeed, game.Engine.Runs.Seed);
        // The snapshot is checked as well, so that a recording of the run carries the same seed as
        // the live run.
        Assert.Equal(TicketSeed, game.Engine.Runs.Snapshot().Seed);
        Assert.Equal(Ticket, Tickets(game).Current);
        // The main scene asks ahead for the next run's, as after every run's start.
        Assert.Equal(2, TicketsAsked);
    }

    [Fact]
    public void A_first_ticket_that_comes_after_the_main_scene_began_is_left_for_the_next_run()
    {
        // Set before the game is built, because the splash sends its request within its first
        // frames.
        _http.Hold = url => url.EndsWith("/ticket", StringComparison.Ordinal);
        using var game = NewGame(startAtSplash: true);
        PastSplash(game);
        // The main scene does not ask again while the splash's request is on its way.
        Assert.Equal(1, TicketsAsked);
        _http.Release();
        game.Host.Step(2);

        // A ticket arriving in mid-run must not change the seed of the run being played, nor that
        // of its recording.
        Assert.NotEqual(TicketSeed, game.Engine.Runs.Seed);
        Assert.NotEqual(TicketSeed, game.Engine.Runs.Snapshot().Seed);
        Assert.Null(Tickets(game).Current);

        // Release leaves the Hold rule in place, so it is lifted here to let later requests be
        // answered. The next run uses the ticket already released.
        _http.Hold = _ => false;
        NewRun(game);

        Assert.Equal(TicketSeed, game.Engine.Runs.Seed);
        Assert.Equal(Ticket, Tickets(game).Current);
    }

    [Theory]
    [InlineData("out of reach")]
    [InlineData("not a ticket")]
    [InlineData("stale")]
    public void A_run_with_no_good_ticket_at_hand_plays_from_a_seed_of_its_own(string what)
    {
        // The stale case changes nothing here: its ticket arrives good and is aged later by moving
        // the clock.
        switch (what)
        {
            case "out of reach": _failure = "HTTP/1.1 503 Service Unavailable"; break;
            case "not a ticket": _answer = "OK"; break;
        }
        using var game = NewGame();
        NewRun(game);
        // The clock moves after the ticket has arrived and before the run that would use it, to
        // one second past the allowed age.
        if (what == "stale") _now += RunTickets.MaxAge + TimeSpan.FromSeconds(1);

        NewRun(game);

        Assert.NotEqual(TicketSeed, game.Engine.Runs.Seed);
        Assert.Null(Tickets(game).Current);
    }

    [Fact]
    public void A_board_set_without_tickets_is_asked_for_none()
    {
        // Starting at the splash covers both places that ask for tickets, the splash and the start
        // of a run in the main scene.
        using var game = NewGame(tickets: false, startAtSplash: true);
        PastSplash(game);
        NewRun(game);
        NewRun(game);

        Assert.DoesNotContain(_http.Urls, u => u.Contains("/ticket", StringComparison.Ordinal));
    }
}
