/*
 * Build creates the whole widget tree in one pass, with empty row and player labels, and hands
 * those same label objects to a DisplayHighscores component; no score is filled in here. AddLabel
 * and PlayerField create the text objects and Place positions them, so the layout follows from the
 * constants at the top of the class. The panel ends up inactive, while the leaderboard client and
 * the display share a separate object outside it. Closing goes through GameManager, and the class
 * itself keeps no state between calls.
 */
using System.Globalization;
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Leaderboard;

namespace Brinzo.Scenes;

/// <summary>
/// The score board: a hidden panel with the top 25 as a two-column table (rank badge, name, score; alternate
/// rows shaded), the player's rank, best score and name below it, and a close button; plus the always-active
/// "HighScores" object that carries the leaderboard client and the display wired to those labels.
/// </summary>
public static class ScoreBoardPanel
{
    /// <summary>
    /// Sizes both label arrays and the row loop. With LeftRows at 13 the right column holds 12;
    /// above 26 it would outgrow the left one and run into the strip, whose top is worked out from
    /// LeftRows alone.
    /// </summary>
    public const int Rows = 25;

    /// <summary>Rows in the left column; the rest go to the right one.</summary>
    private const int LeftRows = 13;

    private const float PanelWidth = 1180;
    private const float PanelHeight = 690;
    private const float Margin = 30;
    private const float ColumnGap = 30;
    /// <summary>
    /// (1180 - 60 - 30) / 2 = 545, so the left column spans 30 to 575 and the right one 605 to
    /// 1150, which leaves the same margin on both sides.
    /// </summary>
    private const float ColumnWidth = (PanelWidth - 2 * Margin - ColumnGap) / 2;
    private const float TableTop = 112;
    /// <summary>
    /// Measured from row top to row top, so it must stay above RowHeight; the difference of 3 is
    /// the gap between rows.
    /// </summary>
    private const float RowPitch = 36;
    private const float RowHeight = 33;
    private const float RowFont = 22;

    private static readonly Color PanelColor = Color.FromRgb(16, 22, 44, 245);
    private static readonly Color RowLight = Color.FromRgb(255, 255, 255, 26);
    private static readonly Color RowDark = Color.FromRgb(255, 255, 255, 10);
    private static readonly Color Muted = Color.FromRgb(160, 172, 205);
    private static readonly Color Accent = Color.FromRgb(255, 170, 40);
    private static readonly Color ScoreColor = Color.FromRgb(255, 214, 120);
    /// <summary>
    /// Indexed by zero-based row. Its length also decides how many rows get a coloured badge with
    /// dark digits.
    /// </summary>
    private static readonly Color[] Podium = [Color.FromRgb(232, 185, 35), Color.FromRgb(180, 188, 200), Color.FromRgb(196, 128, 70)];
    private static readonly Color BadgeColor = Color.FromRgb(58, 70, 110);

    /// <summary>Object names, for the scene's tests and tools.</summary>
    public const string PanelName = "PanelScoreBoard";
    public const string ClientName = "HighScores";
    public const string RankName = "ScoreBoardRank";
    public const string BestName = "ScoreBoardBest";
    public const string PlayerName = "ScoreBoardName";
    public const string CloseName = "ScoreBoardClose";

    /// <summary>
    /// Rows count from 1 here: Build passes i + 1, so names[0] sits on "ScoreRowName1". The
    /// invariant culture keeps the name the same under any locale.
    /// </summary>
    public static string RowNameLabel(int row) => "ScoreRowName" + row.ToString(CultureInfo.InvariantCulture);

    public static string RowScoreLabel(int row) => "ScoreRowScore" + row.ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds the hidden score board under <paramref name="canvas"/> and the client object; returns the panel.</summary>
    public static SceneObject Build(SceneObject canvas, GameServices services)
    {
        // Checked before anything is created, so a canvas without a scene leaves no half-built
        // panel behind.
        var scene = canvas.Scene ?? throw new InvalidOperationException("the canvas is not in a scene");

        var panel = scene.CreateObject(PanelName, canvas);
        var back = panel.AddComponent(new Image { Color = PanelColor, CornerRadius = 22, Outline = Accent.WithAlpha(0.6f) });
        back.Centered<Image>(0, 0, PanelWidth, PanelHeight);

        AddLabel(scene, panel, "ScoreBoardTitle", "LEADERBOARD", 0, 16, PanelWidth, 52, 40, Accent, TextAlign.Center);

        var names = new Label[Rows];
        var scores = new Label[Rows];
        for (var column = 0; column < 2; column++)
        {
            var x = Margin + column * (ColumnWidth + ColumnGap);
            AddLabel(scene, panel, "ScoreBoardHeadRank" + column, "#", x, TableTop - 32, 44, 26, 18, Muted, TextAlign.Center);
            AddLabel(scene, panel, "ScoreBoardHeadName" + column, "PLAYER", x + 58, TableTop - 32, 300, 26, 18, Muted, TextAlign.Left);
            AddLabel(scene, panel, "ScoreBoardHeadScore" + column, "SCORE", x + ColumnWidth - 150, TableTop - 32, 140, 26, 18, Muted, TextAlign.Right);
        }
        for (var i = 0; i < Rows; i++)
        {
            var column = i < LeftRows ? 0 : 1;
            var line = column == 0 ? i : i - LeftRows;
            var x = Margin + column * (ColumnWidth + ColumnGap);
            var y = TableTop + line * RowPitch;
            var number = i + 1;

            var row = scene.CreateObject("ScoreRow" + number.ToString(CultureInfo.InvariantCulture), panel);
            // Shading goes by the line within the column, so both columns start with a light row;
            // going by i, the right one would start dark at 13.
            Place(row.AddComponent(new Image { Color = line % 2 == 0 ? RowLight : RowDark, CornerRadius = 8 }), x, y, ColumnWidth, RowHeight);

            var badge = scene.CreateObject("ScoreRowBadge" + number.ToString(CultureInfo.InvariantCulture), row);
            // The badge is a child of the row, so these offsets are relative to it: 3 above and
            // below leaves a height of 27.
            Place(badge.AddComponent(new Image { Color = i < Podium.Length ? Podium[i] : BadgeColor, CornerRadius = 13 }), 6, 3, 44, RowHeight - 6);
            AddLabel(scene, badge, "ScoreRowNumber" + number.ToString(CultureInfo.InvariantCulture), number.ToString(CultureInfo.InvariantCulture),
                0, 0, 44, RowHeight - 6, 18, i < Podium.Length ? Color.FromRgb(30, 24, 10) : Color.White, TextAlign.Center, shadow: false);

            // The name is 545 - 62 - 150 = 333 wide and ends at 395, exactly where the score
            // begins; the score stops 10 short of the row's edge.
            names[i] = AddLabel(scene, row, RowNameLabel(number), "", 62, 0, ColumnWidth - 62 - 150, RowHeight, RowFont, Color.White, TextAlign.Left);
            scores[i] = AddLabel(scene, row, RowScoreLabel(number), "", ColumnWidth - 150, 0, 140, RowHeight, RowFont, ScoreColor, TextAlign.Right);
        }

        // The player's own lines, in a strip under the table.
        const float stripTop = TableTop + LeftRows * RowPitch + 16;
        // The strip starts at 112 + 13 * 36 + 16 = 596 and ends at 662, inside the panel's 690.
        const float stripHeight = 66;
        var strip = scene.CreateObject("ScoreBoardPlayer", panel);
        // 920 wide, so it ends at 950 and leaves 20 before the close button at 970.
        Place(strip.AddComponent(new Image { Color = Color.FromRgb(255, 255, 255, 18), CornerRadius = 14 }), Margin, stripTop, PanelWidth - 2 * Margin - 200, stripHeight);
        var rank = PlayerField(scene, strip, "RANK", RankName, 0, 190);
        var best = PlayerField(scene, strip, "BEST", BestName, 200, 220);
        var name = PlayerField(scene, strip, "NAME", PlayerName, 430, PanelWidth - 2 * Margin - 200 - 440);

        var close = scene.CreateObject(CloseName, panel);
        // The manager is looked up at each click, not while building; with no instance the click
        // does nothing.
        Place(close.AddComponent(new Button { Color = Accent, CornerRadius = 16, OnClick = () => GameManager.Instance?.CloseScoreBoard() }),
            PanelWidth - Margin - 180, stripTop, 180, stripHeight);
        AddLabel(scene, close, "ScoreBoardCloseText", "CLOSE", 0, 0, 180, stripHeight, 28, Color.White, TextAlign.Center);

        panel.SetActive(false);

        // Not under the panel: uploads at game over and late answers run while the board is hidden.
        var holder = scene.CreateObject(ClientName);
        var settings = services.Settings;
        // The leaderboard settings are read here, while Build runs, and set on the client before
        // the display is added.
        holder.AddComponent(new HighScores
        {
            webURL = settings.LeaderboardUrl,
            publicCode = settings.LeaderboardPublicCode,
            privateCode = settings.LeaderboardPrivateCode,
            http = services.Http,
        });
        // Holds the same label arrays built above, so it reaches them without searching the scene;
        // index i belongs to row i + 1.
        holder.AddComponent(new DisplayHighscores
        {
            rNames = names,
            rScores = scores,
            txtPlayerRank = rank,
            txtPlayerBestScore = best,
            txtName = name,
        });
        return panel;
    }

    /// <summary>
    /// Stacks a fixed caption (4 to 24) over a value (24 to 62) within the strip's 66. Only the
    /// value label is returned, since the caption doesn't change.
    /// </summary>
    private static Label PlayerField(Scene scene, SceneObject strip, string caption, string objectName, float x, float width)
    {
        AddLabel(scene, strip, objectName + "Caption", caption, x + 16, 4, width - 16, 20, 16, Muted, TextAlign.Left);
        return AddLabel(scene, strip, objectName, "", x + 16, 24, width - 16, 38, 28, Color.White, TextAlign.Left);
    }

    private static Label AddLabel(Scene scene, SceneObject parent, string objectName, string text, float x, float y, float width,
        float height, float fontSize, Color color, TextAlign align, bool shadow = true)
    {
        var obj = scene.CreateObject(objectName, parent);
        return Place(obj.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, Align = align, Shadow = shadow }), x, y, width, height);
    }

    /// <summary>Places a widget by its top-left corner within its parent's rectangle.</summary>
    private static T Place<T>(T element, float x, float y, float width, float height) where T : UIElement
    {
        // With anchor and pivot both at zero, Position is the plain offset from the parent's
        // top-left corner, y growing downwards.
        element.Anchor = Vector2.Zero;
        element.Pivot = Vector2.Zero;
        element.Position = new Vector2(x, y);
        element.Size = new Vector2(width, height);
        return element;
    }
}
