using Brinzo.Engine;

namespace Brinzo.Game;

// Menus and scene control: pause, continue, quit, and the two ways to load the main scene afresh.
public partial class GameManager
{
    public void PauseGame() => Time.TimeScale = 0;

    /// <summary>Lets game time run again and closes the exit menu.</summary>
    public void ContinueGame()
    {
        Time.TimeScale = 1;
        if (Shown(panelExitMenu)) panelExitMenu!.SetActive(false);
    }

    public void ExitGame() => Application.Quit();

    /// <summary>
    /// Loads the main scene afresh keeping the stage and the score; after a completed stage this moves on.
    /// The load happens next frame, so the caller's remaining steps still run here.
    /// </summary>
    public void RestartGame()
    {
        Carry.lastlevelscore = ScoreFromLabel();
        GC.Collect();
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    /// <summary>Deletes every stored value, then starts the current stage again with the score carried over.</summary>
    public void ResetPrefs()
    {
        Prefs.DeleteAll();
        RestartGame();
    }

    protected override void OnApplicationQuit() => Prefs.SetFloat(PrefKeys.LevelScore, LevelScore);
}
