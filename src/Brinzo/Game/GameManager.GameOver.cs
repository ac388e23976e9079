using Brinzo.Engine;
using Brinzo.Runs;
using Brinzo.LeaderboardClient;

namespace Brinzo.Game;

// Game over: the final score, a new best stored and submitted, and the game-over panel.
public partial class GameManager
{
    /// <summary>
    /// From game over until a continue: the result has been taken, so a ball that still drops through the hoop
    /// (one that touched the rim as the time ran out) no longer counts.
    /// </summary>
    internal bool IsOver { get; set; }

    /// <summary>What CONTINUE says when there is no energy to spend.</summary>
    public const string NoEnergyLine = "No energy left. RATE gives you +3.";

    /// <summary>The game-over panel's line for a press that could do nothing else.</summary>
    public PanelNotice? gameOverNotice;

    /// <summary>
    /// CONTINUE: the timer's continue, which spends one energy. With none to spend it does nothing, as ever, and
    /// the panel says so and where energy comes from.
    /// </summary>
    public void ContinueWithEnergy()
    {
        if (Prefs.GetInt(PrefKeys.Power) < 1) gameOverNotice?.Say(NoEnergyLine);
        Timer.Instance?.ConinuePlay();
    }

    /// <summary>Ends the game: called by the timer's check once the time is out and no ball is in play.</summary>
    public void GameOver()
    {
        IsOver = true;
        var score = ScoreFromLabel();
        Carry.lastlevelscore = score;
        tmpScore = score;
        // The run's recording ends here, so that a new best can carry it as its proof.
        Engine.Runs.NoteGameOver(RunEvents.GameOver);
        AudioScript.Instance?.PlaySound("finish");
        Prefs.SetFloat(PrefKeys.LevelScore, LevelScore);
        if (tmpScore > BestScore)
        {
            Prefs.SetFloat(PrefKeys.BestScore, tmpScore);
            if (ScoreResultHeader is not null)
            {
                ScoreResultHeader.Text = "NEW RECORD!";
                ScoreResultHeader.Color = Color.Red;
                PopIn(ScoreResultHeader.Object);
            }
            SetText(BestScoreText, "Best Score: " + FloatText.Of(tmpScore));
            var best = new PlayerScore(Prefs.GetString(PrefKeys.PlayerName), (int)MathF.Round(tmpScore));
            HighScores.KeepProof(best);
            HighScores.UploadScore(best.username, best.score);
            HighScores.SendPending(coveredBy: best);
        }
        // A best an earlier upload failed to deliver gets another try at every game over.
        else HighScores.SendPending();
        SetText(ScoreResult, ScoreText?.Text ?? "");
        SetText(BestScoreResult, BestScoreText?.Text ?? "");
        panelGameOver?.SetActive(true);
        AudioScript.Instance?.PlaySound("finish");
        ShowInterstitial();
    }
}
