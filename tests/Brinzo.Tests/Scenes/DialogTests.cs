/*
 * Drives the panels with actions, keys, typed text and taps, then checks which panel is shown, the
 * hint text, the stored preferences and the time scale. Each test builds its own game, either at
 * the start of play or run on to the game over panel, so no state passes between tests. Input is
 * given first and the host is then stepped, because the asserts read what the scene shows after a
 * step. Where a panel must leave something alone, the test takes the old value or object first and
 * compares it at the end.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;

namespace Brinzo.Tests.Scenes;

/// <summary>The panels answer the keyboard as desktop dialogs do, and say why they refuse.</summary>
public class DialogTests
{
    /// <summary>
    /// Makes no tap while it steps, so the game ends by itself with nothing scored. The name and
    /// power passed in are the stored values that the cancel and reset tests expect to find again.
    /// </summary>
    private static SceneGame OverWithNoScore(string? name = "Ada", int power = 0)
    {
        var g = new SceneGame(playerName: name, power: power);
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        return g;
    }

    private static void Key(SceneGame g, Key key)
    {
        g.Host.PressKey(key);
        g.Host.Step();
    }

    /// <summary>
    /// Steps past the press guards before the press, which Key and Type do not do, so two calls in
    /// a row count as two separate presses.
    /// </summary>
    private static void Ask(SceneGame g, InputAction action)
    {
        g.StepPastPressGuards();
        g.Host.PressAction(action);
        g.Host.Step();
    }

    private static void Type(SceneGame g, string text)
    {
        g.Host.Type(text);
        g.Host.Step();
    }

    private static InputField Field(SceneGame g) => g.Find(SceneNames.InputName).GetComponent<InputField>()!;

    [Fact]
    public void The_name_field_has_focus_when_the_panel_opens_and_Enter_confirms_it()
    {
        var g = new SceneGame(playerName: null);
        Assert.True(g.Shown(SceneNames.PanelEnterName));
        Assert.Same(Field(g), g.Engine.UI.Focused);

        // A null player name makes the name panel open at the start, already focused, so the text
        // can be typed without a tap on the field.
        Type(g, "Ada");
        Ask(g, InputAction.Confirm);
        g.Host.Step();

        Assert.Equal("Ada", g.Prefs.GetString(PrefKeys.PlayerName));
        Assert.False(g.Shown(SceneNames.PanelEnterName));
        Assert.Equal(1, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void Escape_cancels_the_name_panel_back_to_game_over_without_opening_the_exit_menu()
    {
        var g = OverWithNoScore();
        g.Press(SceneNames.ChangeNameButton);
        Assert.Same(Field(g), g.Engine.UI.Focused);
        // The extra letter makes the field differ from the stored name, so finding "Ada" at the
        // end proves that cancelling drops the edit.
        Type(g, "x");

        Ask(g, InputAction.Back);

        Assert.False(g.Shown(SceneNames.PanelEnterName));
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        Assert.True(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal("Ada", g.Prefs.GetString(PrefKeys.PlayerName));
    }

    /// <summary>
    /// "Escape" is only a marker for the back action; the other value is the name of the button to
    /// tap. Both ways must end in the same refusal.
    /// </summary>
    [Theory]
    [InlineData("Escape")]
    [InlineData(SceneNames.CancelNameButton)]
    public void Before_a_first_name_cancel_leaves_the_panel_open_and_says_a_name_is_needed(string cancel)
    {
        var g = new SceneGame(playerName: null);
        if (cancel == "Escape") Ask(g, InputAction.Back);
        else
        {
            g.Host.StepPastPressGuards();
            g.Host.TapOn(cancel);
            g.Host.Step();
        }

        Assert.True(g.Shown(SceneNames.PanelEnterName));
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        // Time stands still as long as there is no name, so a cancel cannot start play by the back
        // door.
        Assert.Equal(0, g.Engine.Time.TimeScale);
        Assert.Equal(NameEntryHints.NeededToPlay, g.Text(SceneNames.NameHint));
        Assert.True(g.Find(SceneNames.NameHint).ActiveInHierarchy);

        Type(g, "A");
        Assert.Equal("", g.Text(SceneNames.NameHint));
    }

    /// <summary>
    /// The bar is refused as it is typed and the long text for its length, while three spaces are
    /// refused only once OK is pressed. "Bea" is the control case that must give no hint.
    /// </summary>
    [Theory]
    [InlineData("ab|", "", NameEntryHints.RejectedCharacter)]
    [InlineData("abcdefghijklmnopq", "", NameEntryHints.TooLong)]
    [InlineData("   ", "ok", NameEntryHints.Blank)]
    [InlineData("Bea", "", "")]
    public void A_refused_name_says_why_in_the_panel(string typed, string then, string hint)
    {
        var g = OverWithNoScore();
        g.Press(SceneNames.ChangeNameButton);
        // The field opens with the stored name. Unless it is emptied, the three spaces would
        // follow "Ada" and the name would not be blank.
        Field(g).Text = "";
        Type(g, typed);
        if (then == "ok") g.Press(SceneNames.ConfirmNameButton);

        Assert.Equal(hint, g.Text(SceneNames.NameHint));
        Assert.True(g.Shown(SceneNames.PanelEnterName));

        // Opened again, the panel starts with nothing to say.
        g.Press(SceneNames.CancelNameButton);
        g.Press(SceneNames.ChangeNameButton);
        Assert.Equal("", g.Text(SceneNames.NameHint));
    }

    // what is typed first, whether OK is then tapped, what comes next ("" a Backspace), the hint, the field at the end
    [Theory]
    [InlineData("", true, "Bob", NameEntryHints.Blank, "Bob")]
    [InlineData("  ", true, "Al", NameEntryHints.Blank, "  Al")]
    [InlineData("ab|", false, "c", NameEntryHints.RejectedCharacter, "abc")]
    [InlineData("abcdefghijklmnopq", false, "", NameEntryHints.TooLong, "abcdefghijklmno")]
    public void After_a_refusal_the_keys_still_reach_the_field_and_the_reason_goes_once_the_name_changes(
        string typed, bool tapOk, string then, string hint, string held)
    {
        // Traced: "ab|" leaves "ab" in the field, and "c" makes it "abc". Of the 17 letters 16 are
        // kept, and one Backspace leaves 15. Two refused spaces stay in the field, so "Al" gives "
        // Al".
        var g = new SceneGame(playerName: null);
        if (typed.Length > 0) Type(g, typed);
        if (tapOk)
        {
            g.Host.StepPastPressGuards();
            g.Host.TapOn(SceneNames.ConfirmNameButton);
            g.Host.Step();
        }
        Assert.Equal(hint, g.Text(SceneNames.NameHint));
        // Three steps without input show that the reason is not cleared merely by time passing.
        g.Host.Step(3);
        Assert.Equal(hint, g.Text(SceneNames.NameHint)); // it stays while the name is as it was

        // The enum needs its namespace here because the helper method named Key hides it in an
        // expression.
        if (then.Length > 0) Type(g, then);
        else Key(g, Engine.Key.Backspace);
        g.Host.Step();

        Assert.Same(Field(g), g.Engine.UI.Focused);
        Assert.Equal(held, Field(g).Text);
        Assert.Equal("", g.Text(SceneNames.NameHint));
        Assert.True(g.Shown(SceneNames.PanelEnterName));
    }

    [Fact]
    public void Before_OK_the_panel_says_that_a_new_name_starts_a_fresh_record()
    {
        var g = OverWithNoScore();
        g.Press(SceneNames.ChangeNameButton);
        g.Host.Step();
        Assert.False(g.Shown(SceneNames.NameFreshRecordNote)); // the stored name: nothing is lost

        // One letter makes the name differ from the stored one and Backspace restores it, so the
        // note must depend on comparing the two names, not on the field having been edited.
        Type(g, "x");
        Assert.True(g.Shown(SceneNames.NameFreshRecordNote));

        Key(g, Engine.Key.Backspace);
        g.Host.Step();
        Assert.False(g.Shown(SceneNames.NameFreshRecordNote));
    }

    [Theory]
    [InlineData(SceneNames.ResetKeepButton)]
    [InlineData("Escape")]
    public void Reset_data_asks_first_and_keeping_changes_nothing(string keep)
    {
        // A power of 2 and the name "Ada" are what a reset would erase, so both are read back at
        // the end.
        var g = OverWithNoScore(power: 2);
        g.Press(SceneNames.ResetDataButton);
        Assert.True(g.Shown(SceneNames.PanelResetConfirm));
        Assert.False(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal("Erase your best score, energy and name?", g.Text(SceneNames.ResetConfirmQuestion));
        // Held to prove by reference that keeping the data builds no new game.
        var game = g.Game;

        if (keep == "Escape") Ask(g, InputAction.Back);
        else g.Press(keep);
        g.Host.Step();

        Assert.Same(game, g.Game);
        Assert.False(g.Shown(SceneNames.PanelResetConfirm));
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        Assert.True(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal("Ada", g.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(2, g.Prefs.GetInt(PrefKeys.Power));
    }

    [Fact]
    public void Escape_on_the_open_exit_menu_continues_and_the_panel_under_it_stays()
    {
        var g = OverWithNoScore();
        // The exit menu opens over the game over panel and stops time. The second press must close
        // only the menu and set the time scale back to 1.
        Ask(g, InputAction.Back);
        Assert.True(g.Shown(SceneNames.PanelExitMenu));
        Assert.Equal(0, g.Engine.Time.TimeScale);

        Ask(g, InputAction.Back);

        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        Assert.True(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal(1, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void Escape_during_play_pauses_and_a_second_Escape_plays_on()
    {
        var g = new SceneGame();
        Ask(g, InputAction.Back);
        Assert.True(g.Shown(SceneNames.PanelExitMenu));
        Ask(g, InputAction.Back);
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        // IsFirst turns false when a tap launches a ball, so this shows that play takes taps again
        // after the pause.
        g.TapCourt();
        Assert.False(g.Game.IsFirst);
    }
}
