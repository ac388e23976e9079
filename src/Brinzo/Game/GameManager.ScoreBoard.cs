using Brinzo.LeaderboardClient;

namespace Brinzo.Game;

// The score board: opened from the game-over panel in its place, and closed back to it.
public partial class GameManager
{
    /// <summary>Shows the score board in place of the game-over panel and asks for a fresh list and rank.</summary>
    public void ShowScoreBoard()
    {
        panelGameOver?.SetActive(false);
        panelScoreBoard?.SetActive(true);
        DisplayHighscores.Instance?.GetHighScores();
    }

    /// <summary>Returns from the score board to the game-over panel.</summary>
    public void CloseScoreBoard()
    {
        panelScoreBoard?.SetActive(false);
        panelGameOver?.SetActive(true);
    }
}
