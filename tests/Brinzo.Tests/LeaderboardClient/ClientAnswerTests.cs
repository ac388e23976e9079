/*
 * Runs the game's leaderboard client over real loopback HTTP against a server whose status and
 * body each test sets. A test builds a world, sets the answer, starts an upload, list read or rank
 * read, and pumps until idle so that the answer is handled. It then compares the request targets
 * the server recorded, the client's list, rank and best score, the drawn rows and the log. The
 * server is shared by the whole class, so its answer and recorded targets are reset before each
 * case.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.LeaderboardClient;
using Brinzo.Services.Leaderboard;

namespace Brinzo.Tests.LeaderboardClient;

public sealed class FixedAnswerFixture : IDisposable
{
    internal FixedAnswerServer Server { get; } = new();

    public void Dispose() => Server.Dispose();
}

/// <summary>The client against a fixed-answer endpoint: request shapes, answer reading, failures.</summary>
public sealed class ClientAnswerTests : IClassFixture<FixedAnswerFixture>
{
    private readonly FixedAnswerServer _server;
    /// <summary>
    /// The test class is constructed anew for each case, so each gets its own pair of codes even
    /// though the server is shared.
    /// </summary>
    private readonly BoardCodes _codes = BoardCodes.Generate();

    public ClientAnswerTests(FixedAnswerFixture fixture)
    {
        _server = fixture.Server;
        // Targets left by the previous case would break the tests that compare the complete list
        // of requests.
        _server.ClearTargets();
        _server.Answers(200, "");
    }

    /// <summary>
    /// Passing a url replaces the server's address, which lets a test point the client at a port
    /// where nothing answers.
    /// </summary>
    private BoardWorld NewWorld(string playerName = "Tester", string? url = null) =>
        new(new LoopbackHttp(), new Settings
        {
            LeaderboardUrl = url ?? _server.LeaderboardUrl,
            LeaderboardPublicCode = _codes.PublicCode,
            LeaderboardPrivateCode = _codes.PrivateCode,
        }, playerName);

    /// <summary>
    /// Keeps a list that was never read ("absent") apart from one that was read and has no entries,
    /// which joins to an empty text.
    /// </summary>
    private static string Entries(BoardWorld world) =>
        world.Client.scoreList is { } list ? string.Join(";", list.Select(e => $"{e.username}={e.score}")) : "absent";

    /// <summary>
    /// A blank becomes "+", and other reserved characters become the percent codes of their UTF-8
    /// bytes in lower-case hex: U+00D6 is the two bytes c3 96. Escaping "/" and "?" keeps the name
    /// from starting a new segment or a query.
    /// </summary>
    [Theory]
    [InlineData("Ann Lee", "Ann+Lee")]
    [InlineData("a/b", "a%2fb")]
    [InlineData("\u00d6zge", "%c3%96zge")]
    [InlineData("x_y-z.~", "x_y-z.~")]
    [InlineData("q?x#y%z&=", "q%3fx%23y%25z%26%3d")]
    [InlineData("(A*1)", "(A*1)")]
    [InlineData("tab\there|", "tab%09here%7c")]
    [InlineData("", "")]
    public void Names_are_escaped_into_one_path_segment_of_the_upload_and_the_rank(string name, string escaped)
    {
        var world = NewWorld(playerName: name);
        _server.Answers(200, "OK");

        HighScores.UploadScore(name, 42);
        world.Client.GetPlayerRank();
        world.PumpUntilIdle();

        var targets = _server.Targets;
        // Looks for the two targets instead of comparing the full list, because a successful
        // upload also sends a list read.
        Assert.Contains($"/lb/{_codes.PrivateCode}/add/{escaped}/42", targets);
        Assert.Contains($"/lb/{_codes.PublicCode}/pipe-get/{escaped}", targets);
        Assert.All(targets, t => Assert.DoesNotContain('?', t));
    }

    [Theory]
    [InlineData(-7, "-7")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void The_score_is_sent_in_decimal_digits_and_a_successful_upload_reads_the_list_again(int score, string digits)
    {
        var world = NewWorld();
        _server.Answers(200, "OK");

        HighScores.UploadScore("Tester", score);
        world.PumpUntilIdle();

        // Exact and in order: the list is requested only after the upload has been answered, so a
        // third request or a swapped pair fails.
        Assert.Equal(
            [$"/lb/{_codes.PrivateCode}/add/Tester/{digits}", $"/lb/{_codes.PublicCode}/pipe/0/25"],
            _server.Targets);
        Assert.Contains("Upload Successful", world.Infos);
    }

    /// <summary>
    /// Empty lines are skipped, fields after the second are ignored, and either line ending works.
    /// Names keep their surrounding blanks, while scores accept blanks and a plus sign, so " A b |
    /// +10 " gives the name " A b " with 10.
    /// </summary>
    [Theory]
    [InlineData("A|10\n\nB|7\n", "A=10;B=7")]
    [InlineData("A|10|0||2024-05-01T10:00:00Z|0\nB|7|0||2024-05-01T10:00:01Z|1\n", "A=10;B=7")]
    [InlineData("A|10\r\nB|7\r\n", "A=10;B=7")]
    [InlineData(" A b |  +10 \nC|-3|x", " A b =10;C=-3")]
    [InlineData("\n\n\n", "")]
    [InlineData("", "")]
    public void A_list_answer_becomes_the_score_list_line_by_line(string body, string expected)
    {
        var world = NewWorld();
        _server.Answers(200, body);

        world.Client.DownloadScores();
        world.PumpUntilIdle();

        Assert.Equal(expected, Entries(world));
        Assert.Equal($"/lb/{_codes.PublicCode}/pipe/0/25", Assert.Single(_server.Targets));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_list_answer_is_drawn_into_the_rows_even_while_the_board_is_hidden()
    {
        var world = NewWorld();
        _server.Answers(200, "Ann Lee|30\nBob|20\n");

        world.Client.DownloadScores();
        world.PumpUntilIdle();

        Assert.False(world.Panel.ActiveSelf);
        // A row without an entry shows only its number, so with two entries read the third row
        // holds "3. ".
        Assert.Equal(["Ann Lee", "Bob", "3. "], [world.RowName(1), world.RowName(2), world.RowName(3)]);
        Assert.Equal(["30", "20"], [world.RowScore(1), world.RowScore(2)]);
    }

    /// <summary>
    /// Each body starts with a valid line, so a reader that kept the good part would show A=10
    /// instead of the earlier list. 2147483648 is one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("A|10\nB\n")]
    [InlineData("A|10\nB|seven\n")]
    [InlineData("A|10\nB|\n")]
    [InlineData("A|2147483648\n")]
    [InlineData("A|1 0\n")]
    [InlineData("A|10.5\n")]
    public void One_bad_line_drops_the_whole_list_answer_and_keeps_what_was_there(string body)
    {
        var world = NewWorld();
        _server.Answers(200, "Kept|5\n");
        world.Client.DownloadScores();
        world.PumpUntilIdle();

        _server.Answers(200, body);
        world.Client.DownloadScores();
        world.PumpUntilIdle();

        Assert.Equal("Kept=5", Entries(world));
        Assert.Equal(["Kept", "5"], [world.RowName(1), world.RowScore(1)]);
        Assert.Single(world.Errors);
        // The request itself succeeded, so the bad content must be reported as an error and not as
        // a failed transfer.
        Assert.DoesNotContain(world.Infos, l => l.StartsWith("Error uploading", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each of these letters takes two bytes in UTF-8, so 32 of them fill the 64 bytes exactly. One
    /// more "a" gives 65 bytes in only 33 characters, which shows that the limit counts bytes.
    /// </summary>
    private static readonly string ThirtyTwoOs = string.Concat(Enumerable.Repeat("\u00d6", 32));

    // Names up to the 64 bytes the service stores, and answers up to 64 KiB, are read; past either the answer is dropped.
    public static TheoryData<string, int?> ListAnswersAtTheLimits => new()
    {
        { new string('a', 64) + "|5\n", 1 },
        { new string('a', 65) + "|5\n", null },
        { ThirtyTwoOs + "|5\n", 1 },
        { ThirtyTwoOs + "a|5\n", null },
        { "A|1\n" + new string('b', 41_000) + "|2\n", null },
        { string.Concat(Enumerable.Repeat("A|1\n", 16 * 1024)), 16 * 1024 },
        { string.Concat(Enumerable.Repeat("A|1\n", 16 * 1024)) + "B|2\n", null },
    };

    /// <summary>
    /// "A|1\n" is four bytes, so 16 * 1024 copies make exactly 65,536 bytes and are read; one
    /// further line of four bytes tips the answer over. A null count stands for an answer that is
    /// dropped, leaving the list read before it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListAnswersAtTheLimits))]
    public void A_list_answer_with_a_name_longer_than_the_service_stores_or_larger_than_64_KiB_is_dropped(string body, int? entries)
    {
        var world = NewWorld();
        _server.Answers(200, "Kept|5\n");
        world.Client.DownloadScores();
        world.PumpUntilIdle();

        _server.Answers(200, body);
        world.Client.DownloadScores();
        world.PumpUntilIdle();

        if (entries is { } count)
        {
            Assert.Equal(count, world.Client.scoreList?.Length);
            Assert.Empty(world.Errors);
        }
        else
        {
            Assert.Equal("Kept=5", Entries(world));
            Assert.StartsWith("HighScores: list answer dropped, ", Assert.Single(world.Errors));
        }
    }

    /// <summary>
    /// The first row sits at the name limit and its position 4 is shown as rank 5. The last row has
    /// a short name and exceeds only the size limit.
    /// </summary>
    public static TheoryData<string, string> RankAnswersAtTheLimits => new()
    {
        { new string('a', 64) + "|12|0||2024-05-01T10:00:00Z|4", "5" },
        { new string('a', 65) + "|12|0||2024-05-01T10:00:00Z|4", "-" },
        { "A|12|0|" + new string('x', 64 * 1024) + "|4", "-" },
    };

    [Theory]
    [MemberData(nameof(RankAnswersAtTheLimits))]
    public void A_rank_answer_with_a_name_longer_than_the_service_stores_or_larger_than_64_KiB_is_unreadable(string body, string rank)
    {
        var world = NewWorld();
        _server.Answers(200, body);

        world.Client.GetPlayerRank();
        world.PumpUntilIdle();

        Assert.Equal(rank, world.Client.playerRank);
        if (rank == "-") Assert.Equal("Patlad\u0131 - HightScores GetRank", Assert.Single(world.Errors));
        else Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The last field is a position counted from zero and the rank is that plus one: 4 gives "5"
    /// and -1 gives "0". With 2147483647 the addition would overflow, so the answer counts as
    /// unreadable. An unreadable answer sets both values to "-", even where the score field could
    /// be read, while a blank position leaves the rank blank and still takes the score.
    /// </summary>
    [Theory]
    [InlineData("A|12|x|y|z|4", "5", "12", false)]
    [InlineData("A|12|x|y|z|4\n", "5", "12", false)]
    [InlineData("Tester|300|0||2024-05-01T10:00:00Z|0\n", "1", "300", false)]
    [InlineData("A|12| -1 ", "0", "12", false)]
    [InlineData("A|12|", "", "12", false)]
    [InlineData("A", "-", "-", true)]
    [InlineData("A\n", "-", "-", true)]
    [InlineData("A|12|abc", "-", "-", true)]
    [InlineData("A|12|2147483648", "-", "-", true)]
    [InlineData("A|12|2147483647", "-", "-", true)]
    [InlineData("", "", "", false)]
    public void A_rank_answer_sets_the_rank_and_the_best_score(string body, string rank, string best, bool unreadable)
    {
        var world = NewWorld();
        _server.Answers(200, body);

        world.Client.GetPlayerRank();
        world.PumpUntilIdle();

        Assert.Equal((rank, best), (world.Client.playerRank, world.Client.playerBestScore));
        if (unreadable) Assert.Equal("Patlad\u0131 - HightScores GetRank", Assert.Single(world.Errors));
        else Assert.Empty(world.Errors);
    }

    [Fact]
    public void An_empty_rank_answer_after_a_rank_was_read_keeps_that_rank()
    {
        var world = NewWorld();
        _server.Answers(200, "A|12|x|y|z|4");
        world.Client.GetPlayerRank();
        world.PumpUntilIdle();

        _server.Answers(200, "");
        world.Client.GetPlayerRank();
        world.PumpUntilIdle();
        // Asks a second time because a rank converted again on each read would climb from 5 to 6
        // and then 7.
        world.Client.GetPlayerRank();
        world.PumpUntilIdle();

        // Not converted again: no fresh position was read.
        Assert.Equal(("5", "12"), (world.Client.playerRank, world.Client.playerBestScore));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Selects which of the three requests Start sends, so one test body can cover them all.
    /// </summary>
    public enum Kind { Upload, List, Rank }

    [Theory]
    [InlineData(Kind.Upload, 404, "HTTP/1.1 404 Not Found")]
    [InlineData(Kind.Upload, 500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(Kind.List, 404, "HTTP/1.1 404 Not Found")]
    [InlineData(Kind.List, 500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(Kind.Rank, 404, "HTTP/1.1 404 Not Found")]
    [InlineData(Kind.Rank, 500, "HTTP/1.1 500 Internal Server Error")]
    public void A_failed_request_is_logged_once_with_its_status_and_changes_nothing(Kind kind, int status, string failure)
    {
        var world = NewWorld();
        // Fills the list, rank, best score and first row beforehand; an untouched client could not
        // show that a failure leaves them alone.
        var before = ReadSomething(world);

        // The body would parse as a list, so a client that ignored the status would visibly change
        // the snapshot.
        _server.Answers(status, "Bad|1\nWorse|2|3|4|5|6\n");
        // Drops the two reads made while preparing the state, so the count below covers only the
        // failing request.
        _server.ClearTargets();
        Start(world, kind);
        world.PumpUntilIdle();
        // Two more seconds of game time give a retry or a late follow-up the chance to appear
        // before the checks.
        world.Host.StepSeconds(2);

        Assert.Equal("Error uploading" + failure, Assert.Single(world.Infos, l => l.StartsWith("Error uploading", StringComparison.Ordinal)));
        Assert.Single(_server.Targets); // no retry, and no list read after a failed upload
        Assert.DoesNotContain("Upload Successful", world.Infos);
        Assert.Equal(before, Snapshot(world));
        Assert.DoesNotContain(_codes.PrivateCode, world.AllLines);
        Assert.DoesNotContain(_server.LeaderboardUrl, world.AllLines);
    }

    [Theory]
    [InlineData(Kind.Upload)]
    [InlineData(Kind.List)]
    [InlineData(Kind.Rank)]
    public void A_refused_connection_is_logged_with_its_reason_and_changes_nothing(Kind kind)
    {
        // A free port with no listener makes the connection attempt itself fail, so there is no
        // HTTP status to log.
        var closed = $"http://127.0.0.1:{LoopbackPort.Free()}/lb/";
        var world = NewWorld(url: closed);
        // Nothing can be read from a closed port, so the values to be preserved are set by hand.
        world.Client.playerRank = "3";
        world.Client.playerBestScore = "90";
        var before = Snapshot(world);

        Start(world, kind);
        world.PumpUntilIdle();
        world.Host.StepSeconds(2);

        // A best the service could not take is kept for another try; the failure line stays as it is.
        string[] expected = kind == Kind.Upload
            ? ["Error uploadingConnection refused", "HighScores: best score 10 kept, to be sent again at the next start or game over"]
            : ["Error uploadingConnection refused"];
        Assert.Equal(expected, world.Infos);
        Assert.Equal(before, Snapshot(world));
        Assert.Empty(world.Errors);
        // Attempts are counted at the client, since no server is there to record them.
        Assert.Single(((LoopbackHttp)world.Http).Urls);
        Assert.DoesNotContain(_codes.PrivateCode, world.AllLines);
    }

    /// <summary>Reads a list and a rank first, so that a later failure has something to leave alone.</summary>
    private string ReadSomething(BoardWorld world)
    {
        // Leaves the list at Kept=5, the rank at "3" (position 2 plus one) and the best score at
        // "5". It also replaces the server's answer, so a test must set its own afterwards.
        _server.Answers(200, "Kept|5\n");
        world.Client.DownloadScores();
        world.PumpUntilIdle();
        _server.Answers(200, "Kept|5|0||d|2");
        world.Client.GetPlayerRank();
        world.PumpUntilIdle();
        return Snapshot(world);
    }

    /// <summary>
    /// Joins client state and the first drawn row into one text, so a single comparison notices a
    /// change in either.
    /// </summary>
    private static string Snapshot(BoardWorld world) =>
        $"{Entries(world)} rank={world.Client.playerRank} best={world.Client.playerBestScore} row1={world.RowName(1)}/{world.RowScore(1)}";

    private static void Start(BoardWorld world, Kind kind)
    {
        switch (kind)
        {
            // The score 10 reappears in the "best score 10 kept" line expected after a refused
            // upload; change both together.
            case Kind.Upload: HighScores.UploadScore("Tester", 10); break;
            case Kind.List: world.Client.DownloadScores(); break;
            case Kind.Rank: world.Client.GetPlayerRank(); break;
        }
    }
}
