/*
 * Drives the score board in a simulated host, with the scripted HTTP answering from three strings
 * that a test sets: the list, the player's rank row, and a failure text that overrides both. A
 * test builds a world, opens the board through the game controller or calls the client directly,
 * steps frames or game seconds, and reads the labels back. List rows change when an answer is
 * drawn, but the player's three lines wait for three seconds of game time after an opening, which
 * is why 3.2 seconds are stepped before those lines are read.
 */
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.LeaderboardClient;
using Brinzo.Scenes;

namespace Brinzo.Tests.LeaderboardClient;

/// <summary>The score board through the headless host: rows, the player's lines and their timing, the panels.</summary>
public sealed class DisplayTests
{
    private readonly ScriptedHttp _http = new();
    /// <summary>
    /// The responder reads these three fields each time it runs, so a test can change an answer
    /// between two requests of the same world.
    /// </summary>
    private string _list = "";
    private string _rank = "";
    private string _failure = "";

    public DisplayTests()
    {
        _http.Responder = url =>
        {
            // The failure is checked first, so a non-empty text fails every request whatever the
            // other two hold. The list and rank paths cannot be mistaken for each other:
            // "/pipe-get/" does not contain "/pipe/". Any other request gets a plain OK.
            if (_failure.Length != 0) return ("", _failure);
            if (url.Contains("/pipe/0/25", StringComparison.Ordinal)) return (_list, "");
            if (url.Contains("/pipe-get/", StringComparison.Ordinal)) return (_rank, "");
            return ("OK", "");
        };
    }

    /// <summary>
    /// The name and best score are what the stored preferences start with; the controller picks the
    /// best up from there, as the 120 in the later tests shows.
    /// </summary>
    private BoardWorld NewWorld(string playerName = "Tester", float bestScore = 0) =>
        new(_http, BoardWorld.OfflineSettings, playerName, bestScore);

    /// <summary>
    /// Builds one line per player, with the score falling by a step each time and a place counted
    /// from zero at the end. With the defaults, player 1 gets 1000 - 10 = 990 and place 0, player 2
    /// gets 980 and place 1. A count of 0 gives an empty text.
    /// </summary>
    private static string Lines(int count, int top = 1000, int step = 10) =>
        string.Concat(Enumerable.Range(1, count).Select(i => $"P{i}|{top - i * step}|0||2024-05-01T10:00:00Z|{i - 1}\n"));

    /// <summary>
    /// Asks the client for the list without opening the panel, so no rank is requested and no
    /// three-second wait starts.
    /// </summary>
    private static void DrawList(BoardWorld world)
    {
        world.Client.DownloadScores();
        world.Host.Step(2);
    }

    [Fact]
    public void Right_after_the_scene_starts_every_row_reads_not_connected_and_no_score_is_touched()
    {
        var world = NewWorld();

        for (var row = 1; row <= ScoreBoardPanel.Rows; row++)
        {
            Assert.Equal($"{row}. not connected...", world.RowName(row));
            Assert.Equal("", world.RowScore(row));
        }
        Assert.Equal(ScoreBoardPanel.Rows, world.Display.rNames.Length);
        Assert.False(world.Panel.ActiveSelf);
        // The client sits on an active root object outside the hidden panel, so hiding the board
        // does not deactivate it.
        var holder = world.Host.Find(ScoreBoardPanel.ClientName)!;
        Assert.True(holder.ActiveInHierarchy);
        Assert.Null(holder.Parent);
        Assert.Empty(_http.Urls);
    }

    [Fact]
    public void Without_a_network_the_rows_stay_not_connected_and_the_rank_reads_25_plus()
    {
        _failure = "Connection refused";
        var world = NewWorld(bestScore: 120);

        world.Game.ShowScoreBoard();
        world.Host.StepSeconds(3.2f);

        Assert.Equal("1. not connected...", world.RowName(1));
        Assert.Equal("25. not connected...", world.RowName(25));
        // Only the rank depends on the network: the best score and name come from local data and
        // are shown even when both requests fail.
        Assert.Equal(("25+", "120", "Tester"), (world.Rank, world.Best, world.Name));
        // One line each for the failed list and the failed rank; the reason follows the prefix
        // with no space between.
        Assert.Equal(["Error uploadingConnection refused", "Error uploadingConnection refused"], world.Infos);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(30)]
    [InlineData(0)]
    public void A_list_fills_the_rows_it_has_and_leaves_the_others_numbered_with_their_earlier_scores(int count)
    {
        var world = NewWorld();
        _list = Lines(5, top: 600, step: 100); // an earlier list: scores 500, 400, 300, 200, 100
        DrawList(world);

        // The second list overwrites only the rows it reaches. With 3 entries, rows 4 and 5 lose
        // their names but keep the scores 200 and 100 of the earlier list, and later rows have had
        // no score at all.
        _list = Lines(count);
        DrawList(world);

        for (var row = 1; row <= ScoreBoardPanel.Rows; row++)
        {
            if (row <= count)
            {
                Assert.Equal($"P{row}", world.RowName(row));
                Assert.Equal((1000 - row * 10).ToString(CultureInfo.InvariantCulture), world.RowScore(row));
            }
            else
            {
                Assert.Equal($"{row}. ", world.RowName(row));
                Assert.Equal(row <= 5 ? (600 - row * 100).ToString(CultureInfo.InvariantCulture) : "", world.RowScore(row));
            }
        }
        // The client holds the whole answer, so 30 entries stay 30 however many rows the board
        // draws.
        Assert.Equal(count, world.Client.scoreList!.Length);
    }

    [Fact]
    public void Board_names_pass_the_word_filter_and_clean_ones_keep_their_case()
    {
        var world = NewWorld();
        _list = "ShoHei Ito|9\nAnnLee|8\n";

        DrawList(world);

        // A match replaces the found letters, here "ho", with three stars and lower-cases the
        // whole name, not just the matched part.
        Assert.Equal("s***hei ito", world.RowName(1));
        Assert.Equal("AnnLee", world.RowName(2));
        // The client keeps the names as the service sent them.
        Assert.Equal("ShoHei Ito", world.Client.scoreList![0].username);
    }

    /// <summary>
    /// A null answer stands for a failed request, which leaves the client's earlier rank in place:
    /// blank or spaces show as 25+, and 7 stays 7. An empty answer that succeeds also shows 25+,
    /// and a row too short to carry a place shows a dash. The row ending in 6 shows 7, because
    /// places count from zero.
    /// </summary>
    [Theory]
    [InlineData("", "", "25+")]
    [InlineData(null, "  ", "25+")]
    [InlineData(null, "", "25+")]
    [InlineData("A|1|x", "", "-")]
    [InlineData("Tester|40|0||2024-05-01T10:00:00Z|6", "", "7")]
    [InlineData(null, "7", "7")]
    public void The_rank_line_shows_the_clients_rank_or_25_plus_when_it_is_blank(string? rankAnswer, string scenePlayerRank, string shown)
    {
        var world = NewWorld();
        // Set before the opening, so that a failed request has an earlier rank to fall back on.
        world.Client.playerRank = scenePlayerRank;
        if (rankAnswer is null) _failure = "HTTP/1.1 503 Service Unavailable";
        else _rank = rankAnswer;

        world.Game.ShowScoreBoard();
        world.Host.StepSeconds(3.2f);

        Assert.Equal(shown, world.Rank);
    }

    [Fact]
    public void The_best_score_line_is_the_controllers_and_the_name_line_the_stored_name_unfiltered()
    {
        var world = NewWorld(playerName: "ShoHei Ito", bestScore: 120);
        // The controller's best above the stored one, so the line shows whose it is.
        world.Game.BestScore = 150;
        _rank = "ShoHei Ito|999|0||2024-05-01T10:00:00Z|0";

        world.Game.ShowScoreBoard();
        world.Host.StepSeconds(3.2f);

        // Three bests are in play: 999 from the service, 120 in the preferences and 150 in the
        // controller. As all differ, the 150 on the line can only be the controller's.
        Assert.Equal("999", world.Client.playerBestScore);
        Assert.Equal(120, world.Host.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Equal(("1", "150", "ShoHei Ito"), (world.Rank, world.Best, world.Name));
    }

    [Fact]
    public void A_record_set_by_this_scenes_game_over_is_the_best_score_line()
    {
        var world = NewWorld(bestScore: 120);
        // Written after the world has started, so the controller still holds 120 and only the
        // preferences know the record. Together with the test before, both results fit the larger
        // of the two values: 150 over 120 there, 130 over 120 here.
        world.Host.Prefs.SetFloat(PrefKeys.BestScore, 130); // what the game over stores for a new record

        world.Game.ShowScoreBoard();
        world.Host.StepSeconds(3.2f);

        Assert.Equal(120, world.Game.BestScore);
        Assert.Equal("130", world.Best);
    }

    [Fact]
    public void The_player_lines_are_drawn_once_three_seconds_of_game_time_after_the_opening()
    {
        var world = NewWorld(bestScore: 55);
        _rank = "Tester|55|0||2024-05-01T10:00:00Z|3";

        world.Game.ShowScoreBoard();
        world.Host.Step(2);
        Assert.Equal("4", world.Client.playerRank); // the answer is in long before the three seconds

        // A paused game holds the wait still.
        world.Host.Engine.Time.TimeScale = 0;
        world.Host.StepSeconds(10);
        world.Host.Engine.Time.TimeScale = 1;
        // Two frames and 2.8 seconds stay short of three, and the 0.3 seconds below cross the
        // mark. Had the ten paused seconds counted, the lines would already be drawn here.
        world.Host.StepSeconds(2.8f);
        // Until then the lines say they are waiting for their answer.
        Assert.Equal((ScoreBoardPanel.Waiting, ScoreBoardPanel.Waiting, ScoreBoardPanel.Waiting), (world.Rank, world.Best, world.Name));

        world.Host.StepSeconds(0.3f);
        Assert.Equal(("4", "55", "Tester"), (world.Rank, world.Best, world.Name));

        // Drawn once: a later rank does not reach the line until the next opening.
        _rank = "Tester|55|0||2024-05-01T10:00:00Z|0";
        world.Client.GetPlayerRank();
        world.Host.StepSeconds(4);
        Assert.Equal("1", world.Client.playerRank);
        Assert.Equal("4", world.Rank);
    }

    [Fact]
    public void A_rank_that_arrives_after_the_three_seconds_is_shown_at_the_next_opening()
    {
        var world = NewWorld();
        _rank = "Tester|80|0||2024-05-01T10:00:00Z|1";
        // Holds back the rank answer alone; the list still comes through.
        _http.Hold = url => url.Contains("/pipe-get/", StringComparison.Ordinal);

        world.Game.ShowScoreBoard();
        world.Host.StepSeconds(3.2f);
        // The client's rank is still blank at the three-second mark, so the line falls back to 25+
        // and stays there when the answer arrives later.
        Assert.Equal("25+", world.Rank);

        _http.Release();
        world.Host.StepSeconds(1);
        Assert.Equal("2", world.Client.playerRank);
        Assert.Equal("25+", world.Rank);

        // The next opening asks for the rank again, so the hold must be lifted first.
        _http.Hold = _ => false;
        world.Game.CloseScoreBoard();
        world.Game.ShowScoreBoard();
        world.Host.StepSeconds(3.2f);
        Assert.Equal("2", world.Rank);
    }

    [Fact]
    public void Opening_the_board_asks_for_the_list_and_the_rank_and_its_close_button_returns_to_game_over()
    {
        var world = NewWorld();
        // No game over has run in this test, so its panel is shown by hand to prove that opening
        // the board hides it.
        world.GameOverPanel.SetActive(true);

        world.Game.ShowScoreBoard();
        world.Host.Step();

        Assert.True(world.Panel.ActiveSelf);
        Assert.False(world.GameOverPanel.ActiveSelf);
        // The order is part of the check: the list is requested before the rank.
        Assert.Equal(
            ["http://board.test/lb/0123456789abcdef01234567/pipe/0/25", "http://board.test/lb/0123456789abcdef01234567/pipe-get/Tester"],
            _http.Urls);

        // A tap made while the press guards still run would not count, so they are stepped past
        // first.
        world.Host.StepPastPressGuards();
        world.Host.TapOn(ScoreBoardPanel.CloseName);
        world.Host.Step();

        Assert.False(world.Panel.ActiveSelf);
        Assert.True(world.GameOverPanel.ActiveSelf);
    }

    [Fact]
    public void The_board_fits_the_screen_with_rows_apart_and_large_enough_text()
    {
        var world = NewWorld();
        world.Game.ShowScoreBoard();
        world.Host.Step();
        var ui = world.Host.Engine.UI;
        var screen = new Rect(0, 0, world.Host.Platform.ScreenWidth, world.Host.Platform.ScreenHeight);
        var panel = ui.ScreenRect(world.Panel.GetComponent<UIElement>()!);
        Assert.True(Inside(panel, screen), $"panel {panel} leaves the screen {screen}");

        var labels = world.Display.rNames.Concat(world.Display.rScores)
            .Append(world.Display.txtPlayerRank!).Append(world.Display.txtPlayerBestScore!).Append(world.Display.txtName!).ToArray();
        var rects = labels.Select(l => ui.ScreenRect(l)).ToArray();
        for (var i = 0; i < rects.Length; i++)
        {
            Assert.True(Inside(rects[i], panel), $"{labels[i].Name} {rects[i]} leaves the panel {panel}");
            Assert.True(labels[i].FontSize >= 20, $"{labels[i].Name} has a font of {labels[i].FontSize}");
            // Starting at i + 1 compares each pair once and never a label with itself.
            for (var j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{labels[i].Name} overlaps {labels[j].Name}");
        }
        var close = ui.ScreenRect(world.Host.Find(ScoreBoardPanel.CloseName)!.GetComponent<UIElement>()!);
        Assert.True(Inside(close, panel));
        Assert.All(rects, r => Assert.False(Overlap(r, close)));
    }

    /// <summary>
    /// Touching edges count as inside, and 0.01 of slack on each side absorbs float rounding in the
    /// layout.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.Right <= outer.Right + 0.01f && inner.Bottom <= outer.Bottom + 0.01f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 100 and another starting there pass.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
