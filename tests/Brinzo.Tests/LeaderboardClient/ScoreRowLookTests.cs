/*
 * Checks the text, fit and colours of the score board's rows by laying out a real board and
 * measuring it. A test puts a list of name|score lines in the shared field, opens the board and
 * steps the host until the answer has been shown, then reads labels, badges and screen rectangles.
 * To change a board that is already open, it replaces the list, calls DownloadScores and steps
 * again. Rows are numbered from 1 throughout.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;

namespace Brinzo.Tests.LeaderboardClient;

/// <summary>How the score board's rows read: one position per row, names and scores kept inside their columns.</summary>
public sealed class ScoreRowLookTests
{
    private readonly ScriptedHttp _http = new();
    private string _list = "";

    public ScoreRowLookTests()
    {
        // The list field is read when a request is answered, so a test can replace it between
        // downloads. Other URLs get an empty answer.
        _http.Responder = url => url.Contains("/pipe/0/25", StringComparison.Ordinal) ? (_list, "") : ("", "");
    }

    private BoardWorld OpenBoard()
    {
        var world = new BoardWorld(_http, BoardWorld.OfflineSettings);
        world.Game.ShowScoreBoard();
        world.Host.Step(3);
        return world;
    }

    /// <summary>
    /// ActiveInHierarchy also takes the parents into account, so a badge under a hidden panel
    /// counts as not shown.
    /// </summary>
    private static bool BadgeShown(BoardWorld world, int row) => world.Host.Find(ScoreBoardPanel.RowBadge(row))!.ActiveInHierarchy;

    /// <summary>
    /// Rows count from 1 but the label arrays from 0, hence the subtraction.
    /// </summary>
    private static Label NameLabel(BoardWorld world, int row) => world.Display.rNames[row - 1];

    private static Label ScoreLabel(BoardWorld world, int row) => world.Display.rScores[row - 1];

    /// <summary>
    /// Screen rectangles let elements with different parents be compared in one coordinate space.
    /// </summary>
    private static Rect RectOf(BoardWorld world, UIElement element) => world.Host.Engine.UI.ScreenRect(element);

    [Fact]
    public void A_row_shows_its_position_once_the_badge_for_an_entry_and_the_labels_own_number_otherwise()
    {
        // Three entries leave row 4 and those after it empty, so one list covers both kinds of
        // row.
        _list = "Ann Lee|300\nBob|200\nCem|100\n";
        var world = OpenBoard();

        for (var row = 1; row <= ScoreBoardPanel.Rows; row++)
        {
            var name = NameLabel(world, row);
            var numbered = name.Text.StartsWith($"{row}. ", StringComparison.Ordinal);
            Assert.Equal(row > 3, numbered);
            // Exactly one of the two shows the position: with both, the row would read its number
            // twice, and with neither, not at all.
            Assert.Equal(!numbered, BadgeShown(world, row));
            var badge = RectOf(world, world.Host.Find(ScoreBoardPanel.RowBadge(row))!.GetComponent<UIElement>()!);
            var label = RectOf(world, name);
            // The numbered text stands where the badge would be; a name stands beside the badge.
            if (numbered) Assert.True(label.X < badge.Right, $"row {row}: {label} starts after the badge {badge}");
            else Assert.True(label.X >= badge.Right, $"row {row}: {label} starts inside the badge {badge}");
        }
        Assert.Equal(("Ann Lee", "4. "), (NameLabel(world, 1).Text, NameLabel(world, 4).Text));
    }

    [Fact]
    public void Before_any_list_every_row_reads_its_own_number_and_no_badge_repeats_it()
    {
        // Holding must begin before the board opens, or the list would be answered and the waiting
        // text replaced.
        _http.Hold = _ => true;
        var world = OpenBoard();

        for (var row = 1; row <= ScoreBoardPanel.Rows; row++)
        {
            Assert.Equal($"{row}. not connected...", NameLabel(world, row).Text);
            Assert.False(BadgeShown(world, row), $"row {row} shows its badge");
        }
    }

    [Fact]
    public void A_row_that_gets_an_entry_later_brings_its_badge_back_and_loses_it_with_a_shorter_list()
    {
        _list = "Ann|30\nBob|20\n";
        var world = OpenBoard();
        Assert.True(BadgeShown(world, 2));

        _list = "Ann|30\n";
        // Only a new download brings in the changed list. The steps give the posted answer time to
        // arrive and the rows time to be filled.
        world.Client.DownloadScores();
        world.Host.Step(3);

        Assert.Equal("2. ", NameLabel(world, 2).Text);
        Assert.False(BadgeShown(world, 2));
        Assert.True(BadgeShown(world, 1));
    }

    /// <summary>
    /// The cases cover wide letters, a very long run of them, mixed narrow letters with digits, and
    /// capitals outside ASCII, whose widths can differ from the plain ones.
    /// </summary>
    [Theory]
    [InlineData("MMMMMMMMMMMMMMMM")]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW")]
    [InlineData("averyveryverylongplayername12345")]
    [InlineData("\u00d6\u00dc\u011e\u015e\u00c7\u0130\u00d6\u00dc\u011e\u015e\u00c7\u0130\u00d6\u00dc\u011e\u015e\u00c7\u0130\u00d6\u00dc\u011e\u015e\u00c7\u0130")]
    public void A_long_name_shrinks_to_its_column_and_never_reaches_the_score(string longName)
    {
        // -2147483648 is int.MinValue, at 11 characters the longest text an int can have, so name
        // and score are both at their widest. The short second row supplies the normal font size
        // to compare with.
        _list = $"{longName}|-2147483648\nAnn|5\n";
        var world = OpenBoard();

        var name = NameLabel(world, 1);
        var score = ScoreLabel(world, 1);
        // The name must fit by shrinking, so its text has to stay whole rather than be cut.
        Assert.Equal(longName, name.Text);
        var nameRect = RectOf(world, name);
        var scoreRect = RectOf(world, score);
        Assert.True(nameRect.Right < scoreRect.X, $"the name {nameRect} reaches the score {scoreRect}");
        var platform = world.Host.Platform;
        // Measured at the label's current font size, since that is what has to fit. The 0.01
        // allows for float rounding.
        Assert.True(platform.MeasureText(longName, name.FontSize).X <= nameRect.Width + 0.01f,
            $"{longName} at {name.FontSize} does not fit {nameRect.Width}");
        Assert.True(name.FontSize < NameLabel(world, 2).FontSize, "the long name kept the full size");
        Assert.True(platform.MeasureText(score.Text, score.FontSize).X <= scoreRect.Width + 0.01f);
        Assert.Equal(TextAlign.Right, score.Align);
        Assert.Equal(TextAlign.Left, name.Align);
    }

    [Fact]
    public void Short_names_and_scores_keep_the_full_size()
    {
        _list = "Ann Lee|2000000000\nMehmet Can|7\n";
        var world = OpenBoard();

        // Row 3 has no entry, so its bare number is held to the same size as filled rows. The
        // ten-digit score must fit without shrinking.
        var sizes = new[] { NameLabel(world, 1), ScoreLabel(world, 1), NameLabel(world, 2), NameLabel(world, 3) }.Select(l => l.FontSize).Distinct();
        Assert.Single(sizes);
        // One shared size would also pass if the labels had all shrunk alike, so a lower bound is
        // needed.
        Assert.True(sizes.Single() >= 20);
    }

    [Fact]
    public void The_board_is_opaque_and_its_empty_rows_are_dimmed_against_the_rows_with_entries()
    {
        _list = "Ann|50\nBea|40\n";
        var world = OpenBoard();

        // Full alpha keeps whatever lies behind the panel from showing through the rows.
        Assert.Equal(1f, world.Host.Find(ScoreBoardPanel.PanelName)!.GetComponent<Image>()!.Color.A);
        var filled = world.Host.Find("ScoreRow1")!.GetComponent<Image>()!;
        var empty = world.Host.Find("ScoreRow3")!.GetComponent<Image>()!;
        // Both the row's background and its text are dimmed, and each is checked through its
        // alpha.
        Assert.True(empty.Color.A < filled.Color.A, $"row 3 {empty.Color} is not dimmer than row 1 {filled.Color}");
        Assert.True(NameLabel(world, 3).Color.A < NameLabel(world, 1).Color.A);

        // A later, longer list fills the row and lifts the dimming.
        _list = "Ann|50\nBea|40\nCem|30\n";
        world.Client.DownloadScores();
        world.Host.Step(3);
        // The whole colour is compared, not just the alpha, so a refilled row must look the same
        // as one that was filled from the start.
        Assert.Equal(world.Host.Find("ScoreRow1")!.GetComponent<Image>()!.Color, world.Host.Find("ScoreRow3")!.GetComponent<Image>()!.Color);
        Assert.Equal(1f, NameLabel(world, 3).Color.A);
    }
}
