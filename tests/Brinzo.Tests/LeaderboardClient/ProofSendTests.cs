using System.Globalization;
using System.Text;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Runs;
using Brinzo.Scenes;
using Brinzo.Testing.Game;

namespace Brinzo.Tests.LeaderboardClient;

/// <summary>
/// A new best of a run played from the board's ticket carries its proof: the run's recording is kept with the ticket
/// and the board's seal, and goes beside the plain upload of the same score, now or at the next start.
/// </summary>
public sealed class ProofSendTests
{
    private const string Ticket = "3141592653.1767225600000.AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_abcde";
    private static readonly Settings Board = SceneGame.OfflineSettings with { LeaderboardTickets = true };
    private static readonly string Write = Board.LeaderboardUrl + Board.LeaderboardPrivateCode;

    private readonly ScriptedHttp _http = new();
    private readonly MemoryRunProofStore _proofs = new();
    private readonly MemoryPendingScoreStore _pending = new();

    // What each request is answered: (body, failure text) by what it asks for.
    private (string, string) _add = ("OK", "");
    private (string, string)? _seal;
    private (string, string) _proof = ("OK", "");

    public ProofSendTests() => _http.Responder = url =>
    {
        if (url.EndsWith("/ticket", StringComparison.Ordinal)) return (Ticket, "");
        if (url.EndsWith("/seal", StringComparison.Ordinal)) return _seal ?? (SealOf(_http.Posts[^1].Body), "");
        if (url.Contains("/proof/", StringComparison.Ordinal)) return _proof;
        if (url.Contains("/add/", StringComparison.Ordinal)) return _add;
        return ("", "");
    };

    // The board's seal as it answers one: the ticket, the hash asked for, a time and a signature.
    private static string SealOf(byte[] body) => Encoding.ASCII.GetString(body).Replace('\n', '.') + ".1767225612345.SeAlSiGnAtUrE";

    private SceneGame NewGame(Settings? settings = null)
    {
        var game = new SceneGame(http: _http, settings: settings ?? Board, proofStore: _proofs, pendingStore: _pending,
            engineMade: e => _http.Engine = e);
        game.Step(2); // the first start's answers are in: the next run's ticket among them
        return game;
    }

    /// <summary>A game whose next run plays from the ticket asked for ahead, ended in game over with <paramref name="score"/>.</summary>
    private static void PlayFromTicket(SceneGame game, int score)
    {
        game.Reload();
        game.Step(2);
        EndWith(game, score);
    }

    private static void EndWith(SceneGame game, int score)
    {
        game.Host.Find(SceneNames.ScoreText)!.GetComponent<Label>()!.Text = score.ToString(CultureInfo.InvariantCulture);
        // Inside a frame, as the timer's check ends a game.
        game.Engine.Post(game.Game.GameOver);
        game.Step(5); // the game over, the seal's answer, then the proof's
    }

    private IEnumerable<(string Url, byte[] Body)> ProofPosts => _http.Posts.Where(p => p.Url.Contains("/proof/", StringComparison.Ordinal));

    [Fact]
    public void A_new_best_from_a_ticket_is_sealed_and_its_proof_sent_beside_the_plain_upload_which_is_as_it_was()
    {
        using var game = NewGame();
        PlayFromTicket(game, 5);

        Assert.Contains(Write + "/add/Tester/5", _http.Urls);
        Assert.Contains("Upload Successful", game.Host.Log.Infos);
        var (sealUrl, sealBody) = Assert.Single(_http.Posts, p => p.Url.EndsWith("/seal", StringComparison.Ordinal));
        Assert.Equal(Write + "/seal", sealUrl);
        var (proofUrl, proofBody) = Assert.Single(ProofPosts);
        Assert.Equal(Write + "/proof/Tester/5", proofUrl);

        // ticket LF seal LF recording, the seal of that very recording's hash
        var lines = Encoding.ASCII.GetString(proofBody).Split('\n', 3);
        Assert.Equal(Ticket, lines[0]);
        Assert.Equal(SealOf(sealBody), lines[1]);
        var recording = proofBody[(lines[0].Length + lines[1].Length + 2)..];
        Assert.Equal(Ticket + "\n" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(recording)), Encoding.ASCII.GetString(sealBody));
        var run = RunRecording.Decode(recording);
        Assert.Equal(3141592653u, run.Seed);
        Assert.Equal(RunEvents.GameOver, run.Events[^1].Kind);

        Assert.Contains("HighScores: the run's proof was taken", game.Host.Log.Infos);
        Assert.Null(_proofs.Read());
    }

    [Theory]
    [InlineData("taken", "OK", "", false, "HighScores: the run's proof was taken")]
    [InlineData("refused for good", "the replay comes to a score of 4, not 5\n", "HTTP/1.1 400 Bad Request", false,
        "HighScores: the board refused the run's proof (the replay comes to a score of 4, not 5); it is dropped")]
    [InlineData("the board busy", "the service is checking too many proofs now; send it again later\n", "HTTP/1.1 503 Service Unavailable", true,
        "HighScores: the run's proof could not be sent (HTTP/1.1 503 Service Unavailable); kept, to be sent again at the next start or game over")]
    [InlineData("the board out of reach", "", "Connection refused", true,
        "HighScores: the run's proof could not be sent (Connection refused); kept, to be sent again at the next start or game over")]
    public void A_proof_refused_for_good_is_dropped_with_the_boards_reason_and_one_not_answered_is_kept(string what, string body, string error,
        bool kept, string line)
    {
        _ = what;
        _proof = (body, error);
        using var game = NewGame();
        PlayFromTicket(game, 5);

        Assert.Single(ProofPosts);
        Assert.Contains(line, game.Host.Log.Infos);
        Assert.Equal(kept, _proofs.Read() is { Score: 5, Seal: not null });
    }

    [Fact]
    public void A_pending_best_sent_at_the_next_start_takes_its_proof_and_its_seal_along()
    {
        _add = ("", "Connection refused");
        _proof = ("", "Connection refused");
        using (var first = NewGame()) PlayFromTicket(first, 5);
        Assert.NotNull(_pending.Read());
        var sealedProof = _proofs.Read()!;
        Assert.NotNull(sealedProof.Seal);
        var posts = _http.Posts.Count;

        _add = ("this board takes proven runs only: send the run's proof\n", "HTTP/1.1 400 Bad Request");
        _proof = ("OK", "");
        using var second = NewGame();
        second.Step(3);

        Assert.Equal(2, _http.Urls.Count(u => u == Write + "/add/Tester/5"));
        var (_, body) = Assert.Single(_http.Posts.Skip(posts));
        Assert.Equal(Encoding.ASCII.GetBytes(Ticket + "\n" + sealedProof.Seal + "\n").Concat(sealedProof.Recording), body);
        Assert.Null(_proofs.Read());
        Assert.Null(_pending.Read());
    }

    [Theory]
    [InlineData("the board out of reach", "", "Connection refused", "HighScores: the run could not be sealed (Connection refused); its proof goes without a seal")]
    [InlineData("a refusal", "the ticket has expired\n", "HTTP/1.1 400 Bad Request", "HighScores: the run could not be sealed (the ticket has expired); its proof goes without a seal")]
    [InlineData("an answer that is no seal", "<html>", "", "HighScores: the board's seal answer is not a seal; the run's proof goes without one")]
    public void A_run_the_board_did_not_seal_sends_its_proof_in_the_form_without_a_seal(string what, string body, string error, string line)
    {
        _ = what;
        _seal = (body, error);
        using var game = NewGame();
        PlayFromTicket(game, 5);

        Assert.Contains(line, game.Host.Log.Infos);
        var (_, proof) = Assert.Single(ProofPosts);
        Assert.Equal(Ticket + "\nBRZR", Encoding.ASCII.GetString(proof[..(Ticket.Length + 5)]));
    }

    [Fact]
    public void A_run_without_a_ticket_or_on_a_board_set_without_them_sends_no_proof_and_its_upload_is_as_it_was()
    {
        using (var own = NewGame())
        {
            // The first run of a start began before any ticket was at hand.
            EndWith(own, 5);
            Assert.Contains(Write + "/add/Tester/5", _http.Urls);
        }
        using (var plain = NewGame(SceneGame.OfflineSettings))
        {
            plain.Reload();
            plain.Step(2);
            EndWith(plain, 6);
            Assert.Contains(Write + "/add/Tester/6", _http.Urls);
        }

        Assert.Empty(_http.Posts);
        Assert.Null(_proofs.Read());
    }

    [Fact]
    public void A_better_game_over_after_a_continue_sends_its_proof_while_the_first_is_still_on_its_way()
    {
        _http.Hold = url => url.EndsWith("/proof/Tester/5", StringComparison.Ordinal);
        using var game = NewGame();
        PlayFromTicket(game, 5);
        game.Prefs.SetInt(Brinzo.Game.PrefKeys.Power, 1);
        game.Game.ContinueWithEnergy();
        game.Step(30);

        EndWith(game, 9);

        Assert.Equal([Write + "/proof/Tester/5", Write + "/proof/Tester/9"], ProofPosts.Select(p => p.Url));
        _http.Release();
        game.Step(2);
        Assert.Null(_proofs.Read());
    }

    [Fact]
    public void Only_the_best_runs_proof_is_kept_and_a_second_game_over_below_it_sends_it_again()
    {
        _proof = ("", "Connection refused");
        using var game = NewGame();
        PlayFromTicket(game, 5);
        var five = _proofs.Read();
        Assert.Equal(5, five?.Score);

        // A continue, then a better game over: the longer run's proof takes the place of the first.
        game.Prefs.SetInt(Brinzo.Game.PrefKeys.Power, 1);
        game.Game.ContinueWithEnergy();
        game.Step(30);
        EndWith(game, 9);
        var nine = _proofs.Read();
        Assert.Equal(9, nine?.Score);
        Assert.True(RunRecording.Decode(nine!.Recording).FrameCount > RunRecording.Decode(five!.Recording).FrameCount);
        Assert.Equal(2, _http.Posts.Count(p => p.Url.EndsWith("/seal", StringComparison.Ordinal)));

        // A game over that is no new best sends the kept proof again, on its own.
        var before = ProofPosts.Count();
        game.Reload();
        game.Step(2);
        EndWith(game, 1);
        Assert.Equal(Write + "/proof/Tester/9", Assert.Single(ProofPosts.Skip(before)).Url);
    }
}
