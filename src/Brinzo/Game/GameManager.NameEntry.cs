using System.Globalization;
using System.Text;
using Brinzo.Engine;
using Brinzo.Names;

namespace Brinzo.Game;

// The player's name: the entry panel and the word filter that guards it.
public partial class GameManager
{
    /// <summary>Opens the name entry with the stored name in the field, and stops game time under it.</summary>
    public void ShowEnterNamePanel()
    {
        panelGameOver?.SetActive(false);
        panelScoreBoard?.SetActive(false);
        if (NameField is { } field) field.Text = Prefs.GetString(PrefKeys.PlayerName);
        nameHints?.Clear();
        panelEnterName?.SetActive(true);
        // Typing goes straight into the field, as in any desktop dialog.
        Engine.UI.Focus(NameField);
        Time.TimeScale = 0;
    }

    /// <summary>
    /// Confirms the typed name. A blank one, or one the board's rule refuses, is refused with a hint, one the filter
    /// masks is refused with the warning, the stored one (blanks around it or not) only closes the panel; a new one
    /// wipes every stored value, stores itself trimmed and reloads the main scene.
    /// </summary>
    public void SetPlayerName()
    {
        var typed = NameField?.Text ?? "";
        var name = typed.Trim();
        if (name.Length == 0)
        {
            nameHints?.Say(NameEntryHints.Blank);
            return;
        }
        // The board's own rule, so that a name it would refuse (one that shows nothing, or passes for another) is
        // refused here with the same reason rather than stored and sent in vain.
        if (PlayerNameRule.Check(name, out var refused) is null)
        {
            nameHints?.Say(NameEntryHints.Refused(refused));
            return;
        }
        // Filtered as the board will show the name: its letters composed as the board keeps them.
        if (TolvBadWordFilter(typed.Normalize(NormalizationForm.FormC)).Contains('*'))
        {
            TxtBadWordWarning?.SetActive(true);
            return;
        }
        // Compared trimmed: a stray blank around one's own name must not wipe the stored data.
        if (name == Prefs.GetString(PrefKeys.PlayerName))
        {
            Cancel();
            return;
        }
        Prefs.DeleteAll();
        // A new player starts afresh, as a new game does: the old player's stage and score are not theirs to keep.
        Restart.FromStageOne(Engine);
        Prefs.SetString(PrefKeys.PlayerName, name);
        SetText(PlayerNameText, Prefs.GetString(PrefKeys.PlayerName));
        panelEnterName?.SetActive(false);
        ContinueGame();
    }

    /// <summary>Closes the name entry; before a first name is stored it stays open, and says why.</summary>
    public void Cancel()
    {
        if (Prefs.GetString(PrefKeys.PlayerName).Length == 0)
        {
            nameHints?.Say(NameEntryHints.NeededToPlay);
            return;
        }
        panelEnterName?.SetActive(false);
        ContinueGame();
        if (gameFinished) panelGameOver?.SetActive(true);
    }

    /// <summary>
    /// Masks every listed word as "***", entry by entry in list order, each on what the earlier ones left. A text
    /// without a listed word comes back unchanged; one with any comes back lower-cased.
    /// </summary>
    public string TolvBadWordFilter(string input) => nameFilter.Mask(input, CultureInfo.CurrentCulture);

    private InputField? NameField => inputNameText?.GetComponentInChildren<InputField>();
}
