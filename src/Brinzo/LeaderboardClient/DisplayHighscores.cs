using System.Collections;
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;

namespace Brinzo.LeaderboardClient;

/// <summary>
/// Fills the score board: one row per entry (the name through the word filter, the score), and below them the
/// player's rank, best score and name, drawn three seconds of game time after each opening.
/// </summary>
public sealed class DisplayHighscores : Behaviour
{
    private static DisplayHighscores? instance;

    /// <summary>The instance, for a playback that gives back what stood before its own scene set it.</summary>
    internal static DisplayHighscores? Current
    {
        get => instance;
        set => instance = value;
    }

    /// <summary>The name label of each row, row 1 first; its length is the number of rows.</summary>
    public Label[] rNames = [];

    /// <summary>The score label of each row, in the same order.</summary>
    public Label[] rScores = [];

    public Label? txtPlayerRank;

    public Label? txtPlayerBestScore;

    public Label? txtName;

    private HighScores? myScores;

    /// <summary>How long after an opening the player's lines are drawn, in seconds of game time.</summary>
    internal const float PlayerLinesDelay = 3f;

    /// <summary>The display of the current scene.</summary>
    public static DisplayHighscores? Instance => instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        for (var i = 0; i < rNames.Length; i++)
            SetText(rNames[i], Number(i) + ". not connected...");
        myScores = GetComponent<HighScores>();
    }

    /// <summary>Asks the client for a fresh list and rank, and draws the player's lines three seconds later.</summary>
    public void GetHighScores() => StartTask(RefreshHighscoresOnce());

    /// <summary>Draws a list into the rows; rows past its end keep their number and their earlier score text.</summary>
    public void SetScoresToMenu(PlayerScore[] highscoreList)
    {
        var filter = GameManager.Instance;
        for (var i = 0; i < rNames.Length; i++)
        {
            SetText(rNames[i], Number(i) + ". ");
            if (highscoreList is null || i >= highscoreList.Length) continue;
            var entry = highscoreList[i];
            if (i < rScores.Length) SetText(rScores[i], entry.score.ToString(CultureInfo.InvariantCulture));
            // Without the controller there is no filter; an unmasked name is never shown.
            if (filter is not null) SetText(rNames[i], filter.TolvBadWordFilter(entry.username ?? ""));
        }
    }

    private IEnumerator RefreshHighscoresOnce()
    {
        myScores ??= GetComponent<HighScores>();
        myScores?.DownloadScores();
        myScores?.GetPlayerRank();
        yield return new WaitForSeconds(PlayerLinesDelay);
        SetText(txtPlayerRank, myScores?.playerRank ?? "");
        if (GameManager.Instance is { } game) SetText(txtPlayerBestScore, FloatText.Of(PlayersBest(game)));
        SetText(txtName, Prefs.GetString(PrefKeys.PlayerName));
        if (txtPlayerRank is not null && txtPlayerRank.Text.Trim().Length == 0) txtPlayerRank.Text = "25+";
    }

    // The controller's best is the one read when the scene began; a record set by this scene's game over is
    // already stored, and the board opened from that game-over panel shows it rather than the older best.
    private float PlayersBest(GameManager game) => MathF.Max(game.BestScore, Prefs.GetFloat(PrefKeys.BestScore));

    private static string Number(int index) => (index + 1).ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
