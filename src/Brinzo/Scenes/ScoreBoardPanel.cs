using System.Globalization;
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.LeaderboardClient;
using Brinzo.Runs;

namespace Brinzo.Scenes;

/// <summary>
/// The score board: a hidden panel with the top 25 as a two-column table (position, name, score; alternate
/// rows shaded), the player's rank, best score and name below it, and a close button; plus the always-active
/// "HighScores" object that carries the leaderboard client and the display wired to those labels.
/// </summary>
public static class ScoreBoardPanel
{
    public const int Rows = 25;

    /// <summary>Rows in the left column; the rest go to the right one.</summary>
    private const int LeftRows = 13;

    private const float PanelWidth = 1180;
    private const float PanelHeight = 690;
    private const float Margin = 30;
    private const float ColumnGap = 30;
    private const float ColumnWidth = (PanelWidth - 2 * Margin - ColumnGap) / 2;
    private const float TableTop = 112;
    private const float RowPitch = 36;
    private const float RowHeight = 33;
    private const float RowFont = 22;

    // Within a row: the position badge, the name column, and the score column at the right end.
    private const float BadgeX = 6;
    private const float BadgeWidth = 44;
    private const float NameX = 62;
    private const float NumberedNameX = 12;
    private const float ScoreWidth = 150;
    private const float ScoreX = ColumnWidth - 10 - ScoreWidth;
    private const float NameGap = 14;
    private const float PlayWidth = 96;
    private const float PlayGap = 10;

    // Opaque: the court must not show through the rows.
    private static readonly Color PanelColor = Color.FromRgb(16, 22, 44);
    private static readonly Color RowLight = Color.FromRgb(255, 255, 255, 26);
    private static readonly Color RowDark = Color.FromRgb(255, 255, 255, 10);
    private static readonly Color RowEmpty = Color.FromRgb(255, 255, 255, 4);
    private static readonly Color EmptyText = Color.FromRgb(160, 172, 205, 120);

    /// <summary>What the player's own lines read until their answer is in.</summary>
    public const string Waiting = "…";
    private static readonly Color Muted = Color.FromRgb(160, 172, 205);
    private static readonly Color Accent = Color.FromRgb(255, 170, 40);
    private static readonly Color ScoreColor = Color.FromRgb(255, 214, 120);
    private static readonly Color[] Podium = [Color.FromRgb(232, 185, 35), Color.FromRgb(180, 188, 200), Color.FromRgb(196, 128, 70)];
    private static readonly Color BadgeColor = Color.FromRgb(58, 70, 110);
    private static readonly Color PlayColor = Color.FromRgb(46, 150, 92);

    /// <summary>Object names, for the scene's tests and tools.</summary>
    public const string PanelName = "PanelScoreBoard";
    public const string ClientName = "HighScores";
    public const string RankName = "ScoreBoardRank";
    public const string BestName = "ScoreBoardBest";
    public const string PlayerName = "ScoreBoardName";
    public const string CloseName = "ScoreBoardClose";
    public const string WebName = "ScoreBoardWeb";
    public const string NoticeName = "ScoreBoardNotice";

    public static string RowNameLabel(int row) => "ScoreRowName" + row.ToString(CultureInfo.InvariantCulture);

    public static string RowScoreLabel(int row) => "ScoreRowScore" + row.ToString(CultureInfo.InvariantCulture);

    public static string RowBadge(int row) => "ScoreRowBadge" + row.ToString(CultureInfo.InvariantCulture);

    /// <summary>The button that plays back the proven run of row <paramref name="row"/>'s entry.</summary>
    public static string RowPlay(int row) => "ScoreRowPlay" + row.ToString(CultureInfo.InvariantCulture);

    public static string RowPlayText(int row) => RowPlay(row) + "Text";

    /// <summary>The play button's caption, and its caption while the run's recording is on its way.</summary>
    public const string PlayCaption = "▶ PLAY";
    public const string LoadingCaption = "LOADING…";

    /// <summary>The lines a press of a play button may leave on the panel.</summary>
    public const string RunNotLoadedLine = "Could not load the run";
    public const string OtherBuildLine = "This run was played on another version of the game.";
    public const string BrokenRunLine = "This run's recording cannot be played";

    /// <summary>Builds the hidden score board under <paramref name="canvas"/> and the client object; returns the panel.</summary>
    public static SceneObject Build(SceneObject canvas, GameServices services)
    {
        var scene = canvas.Scene ?? throw new InvalidOperationException("the canvas is not in a scene");

        var panel = Ui.Add(canvas, PanelName, new Image { Color = PanelColor, CornerRadius = 22, Outline = Accent.WithAlpha(0.6f) },
            at: Vector2.Zero, size: new(PanelWidth, PanelHeight), pin: Pin.Centre).Object;
        panel.AddComponent(new PressGuard());

        Ui.Label(panel, "ScoreBoardTitle", "LEADERBOARD", at: new(0, 16), size: new(PanelWidth, 52), font: 40, color: Accent);

        for (var column = 0; column < 2; column++)
        {
            var x = ColumnX(column);
            var headTop = TableTop - 32;
            Ui.Label(panel, "ScoreBoardHeadRank" + column, "#", at: new(x + BadgeX, headTop), size: new(BadgeWidth, 26), font: 18, color: Muted);
            Ui.Label(panel, "ScoreBoardHeadName" + column, "PLAYER", at: new(x + NameX, headTop), size: new(300, 26), font: 18, color: Muted,
                align: TextAlign.Left);
            Ui.Label(panel, "ScoreBoardHeadScore" + column, "SCORE", at: new(x + ScoreX, headTop), size: new(ScoreWidth, 26), font: 18,
                color: Muted, align: TextAlign.Right);
        }
        var names = new Label[Rows];
        var scores = new Label[Rows];
        var looks = new RowLook[Rows];
        for (var i = 0; i < Rows; i++)
            (names[i], scores[i], looks[i]) = Row(panel, i);

        // The player's own lines, in a strip under the table.
        const float stripTop = TableTop + LeftRows * RowPitch + 16;
        const float stripHeight = 66;
        const float buttonWidth = 170;
        const float stripWidth = PanelWidth - 2 * Margin - 2 * (buttonWidth + 20);
        var strip = Ui.Add(panel, "ScoreBoardPlayer", new Image { Color = Color.FromRgb(255, 255, 255, 18), CornerRadius = 14 },
            at: new(Margin, stripTop), size: new(stripWidth, stripHeight)).Object;
        var rank = PlayerField(strip, "RANK", RankName, x: 0, width: 190);
        var best = PlayerField(strip, "BEST", BestName, x: 200, width: 220);
        var name = PlayerField(strip, "NAME", PlayerName, x: 430, width: stripWidth - 440);

        HighScores? client = null;
        PanelNotice? notice = null;
        var web = Ui.Add(panel, WebName, new Button { Color = Color.FromRgb(58, 124, 245), CornerRadius = 16, OnClick = () => OpenWebPage(client, services, notice) },
            at: new(PanelWidth - Margin - 2 * buttonWidth - 20, stripTop), size: new(buttonWidth, stripHeight));
        Ui.Label(web.Object, "ScoreBoardWebText", "WEB", at: Vector2.Zero, size: web.Size, font: 28, color: Color.White);
        var close = Ui.Add(panel, CloseName, new Button { Color = Accent, CornerRadius = 16, OnClick = () => GameManager.Instance?.CloseScoreBoard() },
            at: new(PanelWidth - Margin - buttonWidth, stripTop), size: new(buttonWidth, stripHeight));
        Ui.Label(close.Object, "ScoreBoardCloseText", "CLOSE", at: Vector2.Zero, size: close.Size, font: 28, color: Color.White);
        notice = Ui.Notice(panel, NoticeName, at: new((PanelWidth - 400) / 2, stripTop - 52));
        var watch = services.RunPlayer is { } player ? new RunWatch(player, notice) : null;

        panel.SetActive(false);

        // Not under the panel: uploads at game over and late answers run while the board is hidden.
        var holder = scene.CreateObject(ClientName);
        var settings = services.Settings;
        client = holder.AddComponent(new HighScores
        {
            webURL = settings.LeaderboardUrl,
            publicCode = settings.LeaderboardPublicCode,
            privateCode = settings.LeaderboardPrivateCode,
            http = services.Http,
            pending = services.PendingBest,
            tickets = settings.LeaderboardTickets ? services.Tickets : null,
            // A proof needs the run's ticket: a board set without tickets is sent none.
            post = services.HttpPost,
            proofs = settings.LeaderboardTickets ? services.Proofs : null,
        });
        if (watch is not null)
        {
            watch.client = client;
            foreach (var look in looks) look.watch = watch;
        }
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

    // The board the client reads, as a page in the player's browser.
    private static void OpenWebPage(HighScores? client, GameServices services, PanelNotice? notice)
    {
        if (client is null) return;
        if (BoardPageAddress.For(client.webURL, client.publicCode) is { } page) services.Links.Open(page, failure => notice?.SayLinkFailed(failure));
        else client.Engine.Log.Error("the score board has no leaderboard address to open on the web");
    }

    /// <summary>
    /// Keeps a row readable whatever the display writes into it. A row with an entry shows its position in the
    /// badge and the name beside it; a row that reads its own number ("4. ", "4. not connected...") shows that
    /// text alone, dimmed with its backing, where the badge would be. The name and the score shrink when they would not fit
    /// their columns, so a long name never runs into the score.
    /// </summary>
    public sealed class RowLook : Behaviour
    {
        public int number;

        public Label? name;

        public Label? score;

        public SceneObject? badge;

        /// <summary>The row's backing: dimmed while the row has no entry.</summary>
        public Image? backing;

        /// <summary>The row's play button, shown while its entry has a proven run and the host can play one.</summary>
        public Button? play;

        public Label? playText;

        /// <summary>What a press of the play button does; none: the host plays no runs, and the button stays hidden.</summary>
        internal RunWatch? watch;

        private Color? _filled;
        private bool _playable;
        private string? _prefix;
        private string? _laidName;
        private string? _laidScore;

        protected override void Update() => Refresh();

        /// <summary>Lays the row out again when one of its texts has changed since the last time.</summary>
        public void Refresh()
        {
            if (name is null || score is null) return;
            _prefix ??= number.ToString(CultureInfo.InvariantCulture) + ". ";
            var numbered = name.Text.StartsWith(_prefix, StringComparison.Ordinal);
            var playable = !numbered && watch?.Playable(number - 1) == true;
            if (playable == _playable && string.Equals(name.Text, _laidName, StringComparison.Ordinal)
                && string.Equals(score.Text, _laidScore, StringComparison.Ordinal)) return;
            _laidName = name.Text;
            _laidScore = score.Text;
            _playable = playable;

            badge?.SetActive(!numbered);
            play?.Object.SetActive(playable);
            if (!playable && playText is not null) playText.Text = PlayCaption;
            var x = numbered ? NumberedNameX : NameX;
            var width = ScoreX - NameGap - x - (playable ? PlayWidth + PlayGap : 0);
            name.Position = new Vector2(x, 0);
            name.Size = new Vector2(width, RowHeight);
            name.Color = numbered ? EmptyText : Color.White;
            if (backing is not null)
            {
                _filled ??= backing.Color;
                backing.Color = numbered ? RowEmpty : _filled.Value;
            }
            var platform = Engine.Platform;
            name.FontSize = FitFontSize(platform, _laidName, width, RowFont);
            score.FontSize = FitFontSize(platform, _laidScore, ScoreWidth, RowFont);
        }
    }

    /// <summary>
    /// What the rows' play buttons do: fetch the entry's proven run from the board, check that this build can play
    /// it, and hand it to the host's player. One fetch at a time; while it is on its way the pressed button says
    /// so, and a fetch that fails, or a recording that cannot be played, leaves a line on the panel.
    /// </summary>
    internal sealed class RunWatch(IRunPlayer player, PanelNotice notice)
    {
        public HighScores? client;

        private RowLook? _loading;

        public bool Playable(int index) => client?.IsProven(index) == true;

        public void Press(RowLook row)
        {
            if (_loading is not null || client is not { scoreList: { } list } board || !Playable(row.number - 1)) return;
            var name = list[row.number - 1].username ?? "";
            _loading = row;
            if (row.playText is not null) row.playText.Text = LoadingCaption;
            board.DownloadRun(name, bytes =>
            {
                Done();
                if (Check(bytes, board.Engine.Log) is { } recording) player.Watch(recording);
            }, error =>
            {
                Done();
                notice.Say(RunNotLoadedLine + " (" + error + ").");
            });
        }

        private void Done()
        {
            if (_loading?.playText is { } text) text.Text = PlayCaption;
            _loading = null;
        }

        private RunRecording? Check(byte[] bytes, Log log)
        {
            RunRecording recording;
            try { recording = RunRecording.Decode(bytes); }
            catch (RecordingRefusedException refused)
            {
                log.Info("the score board's run is refused: " + refused.Reason);
                notice.Say(BrokenRunLine + ": " + refused.Reason + ".");
                return null;
            }
            if (!recording.BuildId.AsSpan().SequenceEqual(GameBuild.Id))
            {
                log.Info("the score board's run was recorded by another build of the game");
                notice.Say(OtherBuildLine);
                return null;
            }
            return recording;
        }
    }

    /// <summary>
    /// The largest size up to <paramref name="size"/> at which <paramref name="text"/>, measured as the platform
    /// draws it, fits in <paramref name="width"/>. Text widths grow in step with the size, so one measure will do.
    /// </summary>
    public static float FitFontSize(IPlatform platform, string text, float width, float size)
    {
        var measured = platform.MeasureText(text, size).X;
        return measured <= width ? size : size * width / measured;
    }

    private static float ColumnX(int column) => Margin + column * (ColumnWidth + ColumnGap);

    /// <summary>Table row <paramref name="i"/> (from 0): its shaded backing, position badge, name, play button and score.</summary>
    private static (Label Name, Label Score, RowLook Look) Row(SceneObject panel, int i)
    {
        var column = i < LeftRows ? 0 : 1;
        var line = column == 0 ? i : i - LeftRows;
        var number = i + 1;
        var n = number.ToString(CultureInfo.InvariantCulture);
        var podium = i < Podium.Length;

        var row = Ui.Add(panel, "ScoreRow" + n, new Image { Color = line % 2 == 0 ? RowLight : RowDark, CornerRadius = 8 },
            at: new(ColumnX(column), TableTop + line * RowPitch), size: new(ColumnWidth, RowHeight)).Object;
        var badge = Ui.Add(row, RowBadge(number), new Image { Color = podium ? Podium[i] : BadgeColor, CornerRadius = 13 },
            at: new(BadgeX, 3), size: new(BadgeWidth, RowHeight - 6)).Object;
        Ui.Label(badge, "ScoreRowNumber" + n, n, at: Vector2.Zero, size: new(BadgeWidth, RowHeight - 6), font: 18,
            color: podium ? Color.FromRgb(30, 24, 10) : Color.White, shadow: false);
        var name = Ui.Label(row, RowNameLabel(number), "", at: new(NameX, 0), size: new(ScoreX - NameGap - NameX, RowHeight), font: RowFont,
            color: Color.White, align: TextAlign.Left);
        var score = Ui.Label(row, RowScoreLabel(number), "", at: new(ScoreX, 0), size: new(ScoreWidth, RowHeight), font: RowFont,
            color: ScoreColor, align: TextAlign.Right);
        var look = new RowLook { number = number, name = name, score = score, badge = badge, backing = row.GetComponent<Image>() };
        var play = Ui.Add(row, RowPlay(number), new Button { Color = PlayColor, CornerRadius = 12, OnClick = () => look.watch?.Press(look) },
            at: new(ScoreX - NameGap - PlayWidth, 3), size: new(PlayWidth, RowHeight - 6));
        look.play = play;
        look.playText = Ui.Label(play.Object, RowPlayText(number), PlayCaption, at: Vector2.Zero, size: play.Size, font: 16, color: Color.White, shadow: false);
        play.Object.SetActive(false);
        row.AddComponent(look);
        return (name, score, look);
    }

    private static Label PlayerField(SceneObject strip, string caption, string objectName, float x, float width)
    {
        Ui.Label(strip, objectName + "Caption", caption, at: new(x + 16, 4), size: new(width - 16, 20), font: 16, color: Muted, align: TextAlign.Left);
        return Ui.Label(strip, objectName, Waiting, at: new(x + 16, 24), size: new(width - 16, 38), font: 28, color: Color.White, align: TextAlign.Left);
    }
}
