using Brinzo.Engine;

namespace Brinzo.Game;

// Dialogs as a desktop player expects them: Enter confirms, the back key cancels; RESET DATA asks first.
public partial class GameManager
{
    /// <summary>Asks before RESET DATA erases the stored values.</summary>
    public SceneObject? panelResetConfirm;

    /// <summary>The name panel's hints: why typing or OK was refused, and that a new name starts afresh.</summary>
    public NameEntryHints? nameHints;

    /// <summary>The sound and screen settings, over every other panel.</summary>
    public SceneObject? panelSettings;

    private bool _settingsFromPlay;

    /// <summary>Opens the settings; from play (the HUD's gear) the game pauses under them until they close.</summary>
    public void ShowSettings()
    {
        _settingsFromPlay = !Shown(panelExitMenu) && Time.TimeScale != 0;
        if (_settingsFromPlay) Time.TimeScale = 0;
        panelSettings?.SetActive(true);
    }

    /// <summary>Closes the settings: back to the exit menu they were opened from, or on with the game.</summary>
    public void CloseSettings()
    {
        panelSettings?.SetActive(false);
        if (_settingsFromPlay) ContinueGame();
        _settingsFromPlay = false;
    }

    /// <summary>The window lost its focus: the exit menu opens as the back key opens it, unless a dialog is open.</summary>
    public void PauseForFocusLoss()
    {
        if (Shown(panelEnterName) || Shown(panelExitMenu) || Shown(panelSettings) || Shown(panelResetConfirm)) return;
        Time.TimeScale = 0;
        panelExitMenu?.SetActive(true);
        Engine.Runs.Note(Runs.RunEvents.FocusPause);
    }

    /// <summary>Opens the question before the stored values are erased, in place of the game-over panel.</summary>
    public void AskResetPrefs()
    {
        panelGameOver?.SetActive(false);
        panelResetConfirm?.SetActive(true);
    }

    /// <summary>Keeps the stored values: back to the game-over panel.</summary>
    public void KeepPrefs()
    {
        panelResetConfirm?.SetActive(false);
        if (gameFinished) panelGameOver?.SetActive(true);
    }

    /// <summary>
    /// The back key when no dialog is open: it stops game time and opens the exit menu, after the game has ended too;
    /// on the open exit menu it plays on, as a desktop menu closes, and what lay under the menu stays as it was.
    /// </summary>
    private void BackKey()
    {
        if (Shown(panelExitMenu))
        {
            ContinueGame();
            return;
        }
        Time.TimeScale = 0;
        panelExitMenu?.SetActive(true);
    }
}
