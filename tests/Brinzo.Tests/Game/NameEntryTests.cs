/*
 * Checks how a typed player name is judged and what accepting it does to the stored values, the
 * entry panel and the clock. The first class passes strings straight to TolvBadWordFilter and
 * compares the masked result. The second opens the panel, puts text into the InputName field and
 * calls SetPlayerName, then reads back the preference store, the shown objects and the time scale.
 * Each test builds its own SceneGame, and some call Reload first to give it a stage and a carried
 * score. A name can be stored, ignored as blank, refused with the word warning or refused with a
 * written reason.
 */
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Game;

/// <summary>
/// The filter is an instance method of the game, which also holds the word list, so even these
/// plain string checks need a scene.
/// </summary>
public class WordFilterTests
{
    /// <summary>
    /// Without a match the input comes back with its own casing, as "MaxPower" shows. The mask is
    /// three asterisks whatever the entry's length: "Bible" loses five letters and gains three
    /// signs. A blank that belongs to an entry is swallowed too, which is why "now" follows the
    /// mask directly.
    /// </summary>
    [Theory]
    [InlineData("MaxPower", "MaxPower")]
    [InlineData("Player One", "Player One")]
    [InlineData("farted", "farted")]
    [InlineData("Sam*", "Sam*")]
    [InlineData("", "")]
    // "ho" inside a longer name; the rest comes back lower-cased
    [InlineData("Thomas", "t***mas")]
    [InlineData("SHOE", "s***e")]
    // every occurrence of an entry, not only the first
    [InlineData("hoho", "******")]
    [InlineData("Ho Ho Ho", "*** *** ***")]
    // a trailing-blank entry matches only with a blank after the word
    [InlineData("I farted now", "i ***now")]
    // two entries, the earlier first: "africa", then "god"
    [InlineData("AfricaGod", "******")]
    // each entry searches what the earlier ones left: "ho" has taken the start of "homo "
    [InlineData("Homo Sapiens", "***mo sapiens")]
    [InlineData("Bible", "***")]
    public void The_filter_masks_every_listed_word(string input, string expected)
    {
        using var w = new SceneGame();
        Assert.Equal(expected, w.Game.TolvBadWordFilter(input));
    }

    /// <summary>
    /// Turkish lower-cases "I" to a dotless letter, so "BIBLE" misses the entry "bible" and comes
    /// back untouched. The dotted capital "İ" does become "i" there, so "Bİble" is masked.
    /// </summary>
    [Theory]
    [InlineData("en-US", "BIBLE", "***")]
    [InlineData("tr-TR", "BIBLE", "BIBLE")]
    [InlineData("tr-TR", "Bİble", "***")]
    public void The_current_culture_decides_the_lower_case(string culture, string input, string expected)
    {
        // Kept so that the finally block can put it back even when the assertion fails; otherwise
        // the changed culture could reach whatever runs next on this thread.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            using var w = new SceneGame();
            Assert.Equal(expected, w.Game.TolvBadWordFilter(input));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}

/// <summary>
/// SceneGame starts with the name "Tester" stored. With playerName null nothing is stored, and the
/// entry panel is already open with time stopped.
/// </summary>
public class NameEntryTests
{
    /// <summary>
    /// Both values differ from zero on purpose: a missing key reads back as 0, so a wiped store can
    /// be told from an untouched one.
    /// </summary>
    private static MemoryPreferenceStore StoredValues()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(PrefKeys.BestScore, 30);
        prefs.SetInt(PrefKeys.Power, 2);
        return prefs;
    }

    /// <summary>
    /// Sets the text directly instead of typing it. Call it after ShowEnterNamePanel, because
    /// opening the panel fills the field with the stored name and would overwrite the text.
    /// </summary>
    private static void Enter(SceneGame w, string name)
    {
        w.Get<InputField>("InputName").Text = name;
        w.Game.SetPlayerName();
    }

    [Fact]
    public void Opening_the_entry_hides_the_panels_below_fills_the_stored_name_and_stops_time()
    {
        using var w = new SceneGame();
        // Both panels are switched on by hand first; if they were hidden already, the checks below
        // would pass without the entry having hidden anything.
        w.Find("PanelGameOver").SetActive(true);
        w.Find("PanelScoreBoard").SetActive(true);

        w.Game.ShowEnterNamePanel();

        Assert.False(w.Shown("PanelGameOver"));
        Assert.False(w.Shown("PanelScoreBoard"));
        Assert.True(w.Shown("PanelEnterName"));
        Assert.Equal("Tester", w.Get<InputField>("InputName").Text);
        Assert.Equal(0, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_first_name_typed_into_the_field_is_stored_and_the_game_runs()
    {
        using var w = new SceneGame(playerName: null);
        Assert.Equal("", w.Get<InputField>("InputName").Text);

        // Goes through tap and keyboard, unlike the tests that use Enter, so it also covers the
        // field taking input while the time scale is 0.
        w.Host.TapOn("InputName");
        w.Host.Type("Deniz");
        w.Step(2);
        Assert.Equal("Deniz", w.Get<InputField>("InputName").Text);
        w.Game.SetPlayerName();

        Assert.Equal("Deniz", w.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(1, w.Engine.Time.TimeScale);
        w.Step();
        Assert.Equal("Deniz", w.Text("PlayerNameText"));
        Assert.False(w.Shown("PanelEnterName"));
    }

    /// <summary>
    /// Blank is not the same as refused: no warning appears, nothing is stored, and the panel keeps
    /// waiting with time stopped.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t")]
    public void A_blank_name_is_ignored(string name)
    {
        using var w = new SceneGame(prefs: StoredValues());
        w.Game.ShowEnterNamePanel();

        Enter(w, name);

        Assert.True(w.Shown("PanelEnterName"));
        Assert.False(w.Shown("TxtBadWordWarning"));
        Assert.Equal("Tester", w.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(30, w.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Equal(0, w.Engine.Time.TimeScale);
    }

    /// <summary>
    /// "Sam*" passes the filter unchanged, yet it is refused here, so an asterisk typed by the
    /// player counts just like one put in by the mask. "  god " shows that blanks around a listed
    /// word do not get it through.
    /// </summary>
    [Theory]
    [InlineData("Thomas")]
    [InlineData("Sam*")]
    [InlineData("  god ")]
    public void A_name_the_filter_masks_is_refused_with_the_warning(string name)
    {
        using var w = new SceneGame(prefs: StoredValues());
        w.Game.ShowEnterNamePanel();

        Enter(w, name);

        Assert.True(w.Shown("TxtBadWordWarning"));
        Assert.True(w.Shown("PanelEnterName"));
        Assert.Equal("Tester", w.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(30, w.Prefs.GetFloat(PrefKeys.BestScore));
    }

    // The board's rule: what it would refuse is refused here, with its reason, and nothing is stored.
    [Theory]
    [InlineData("Bob\u00a0Lee", "Name holds a space other than the plain blank (U+00A0).")]
    [InlineData("Bob  Lee", "Name holds two blanks in a row.")]
    [InlineData("Bo\u200bb", "Name holds an invisible or direction-changing character (U+200B).")]
    [InlineData("Bob\U000E0041", "Name holds an invisible or direction-changing character (U+E0041).")]
    [InlineData("\u0301", "Name holds a combining mark with no letter under it (U+0301).")]
    [InlineData("B\u0336\u0336\u0336\u0336\u0336ob", "Name holds more than 4 combining marks on one letter.")]
    [InlineData("Bob\ue000", "Name holds a private-use character (U+E000).")]
    [InlineData("Bob\ufffe", "Name holds a noncharacter (U+FFFE).")]
    public void A_name_the_board_would_refuse_is_refused_with_its_reason(string name, string hint)
    {
        using var w = new SceneGame(prefs: StoredValues());
        w.Game.ShowEnterNamePanel();

        Enter(w, name);

        // The reason gives the offending character as a whole code point, so the one outside the
        // basic plane reads U+E0041 and not as two surrogate halves. For the marks the limit is
        // four on one letter, and the row has five.
        Assert.Equal(hint, w.Text(SceneNames.NameHint));
        // Drawn within the panel, however long the reason.
        var label = w.Find(SceneNames.NameHint).GetComponent<Label>()!;
        // The lower bound of 1 makes a label that measures as empty fail too; the upper bound is
        // the label's own width.
        Assert.InRange(TextEstimate.Measure(label.Text, label.FontSize).X, 1, label.Size.X);
        Assert.True(w.Shown("PanelEnterName"));
        // The two refusals have separate labels, so a reason from the board's rule must not bring
        // up the word warning as well.
        Assert.False(w.Shown("TxtBadWordWarning"));
        Assert.Equal("Tester", w.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(30, w.Prefs.GetFloat(PrefKeys.BestScore));
    }

    /// <summary>
    /// These hold characters close to the refused ones: vowel signs that sit on a letter, and the
    /// joiner U+200D inside an emoji, where U+200B is turned down above.
    /// </summary>
    [Theory]
    [InlineData("\u0928\u092E\u0938\u094D\u0924\u0947")]
    [InlineData("\u0E2A\u0E27\u0E31\u0E2A\u0E14\u0E35")]
    [InlineData("\u0645\u062D\u0645\u062F")]
    [InlineData("\uAE40\uBBFC\uC900")]
    [InlineData("\U0001F469\u200D\U0001F680")]
    [InlineData("\U0001F1F9\U0001F1F7 Ece")]
    // As the board shows it, with its letters composed, the name holds no listed word.
    [InlineData("Tho\u0301mas")]
    public void A_name_in_its_own_letters_is_stored(string name)
    {
        using var w = new SceneGame(prefs: StoredValues());
        w.Game.ShowEnterNamePanel();

        Enter(w, name);

        // Compared with the input itself, so the name is stored as typed: the "o" and its accent
        // in the last row stay two characters, although the word check sees them composed.
        Assert.Equal(name, w.Prefs.GetString(PrefKeys.PlayerName));
        Assert.False(w.Shown("PanelEnterName"));
        Assert.False(w.Shown("TxtBadWordWarning"));
    }

    /// <summary>
    /// Neither Cancel nor opening the panel clears the warning, so it still shows although the
    /// field has been filled with the stored name again.
    /// </summary>
    [Fact]
    public void The_warning_stays_after_a_cancel_and_a_reopening()
    {
        using var w = new SceneGame();
        w.Game.ShowEnterNamePanel();
        Enter(w, "Thomas");

        w.Game.Cancel();
        w.Game.ShowEnterNamePanel();

        Assert.True(w.Shown("TxtBadWordWarning"));
    }

    // The stored name, with or without stray blanks around it, only closes the panel.
    [Theory]
    [InlineData("Tester")]
    [InlineData(" Tester")]
    [InlineData("Tester  ")]
    [InlineData("\tTester ")]
    public void Confirming_the_stored_name_only_closes_the_panel(string typed)
    {
        using var w = new SceneGame(prefs: StoredValues());
        w.Reload(2, 6);
        // Taken after Reload, because a reload replaces the game object and an earlier reference
        // would fail the sameness check below.
        var game = w.Game;
        game.ShowEnterNamePanel();

        Enter(w, typed);
        // A reload only takes effect in a step, so without this one the check for the same game
        // object would prove nothing.
        w.Step();

        Assert.False(w.Shown("PanelEnterName"));
        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.Same(game, w.Game); // no reload
        Assert.Equal("Tester", w.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(30, w.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Equal(2, w.Prefs.GetInt(PrefKeys.Power));
    }

    [Fact]
    public void A_new_name_wipes_the_store_stores_itself_trimmed_and_starts_at_stage_one()
    {
        using var w = new SceneGame(prefs: StoredValues());
        w.Reload(3, 8);
        var game = w.Game;
        game.ShowEnterNamePanel();

        Enter(w, "  Deniz ");

        Assert.Equal("Deniz", w.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(0, w.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.Power));
        // The wipe removes the key altogether; the load in the step below then counts itself,
        // which is why the last line of the test finds 1.
        Assert.False(w.Prefs.HasKey(PrefKeys.PlayTime));
        Assert.Equal("Deniz", w.Text("PlayerNameText"));
        Assert.False(w.Shown("PanelEnterName"));
        Assert.Equal(1, w.Engine.Time.TimeScale);

        // Up to here the old game object is still in use with the new name already on its label.
        // The step carries out the reload, which drops the carried stage 3 and score 8.
        w.Step();

        Assert.NotSame(game, w.Game);
        Assert.Equal("Deniz", w.Text("PlayerNameText"));
        Assert.Equal("Best Score: 0", w.Text("BestScoreText"));
        Assert.Equal("1", w.Text("LevelText"));
        Assert.Equal("0", w.Text("ScoreText"));
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.Level));
        Assert.False(w.Shown("PanelEnterName"));
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.PlayTime));
    }

    /// <summary>
    /// Without a stored name there is nothing to go back to, so the panel stays open and time stays
    /// stopped.
    /// </summary>
    [Fact]
    public void With_no_name_stored_cancel_does_nothing()
    {
        using var w = new SceneGame(playerName: null);

        w.Game.Cancel();

        Assert.True(w.Shown("PanelEnterName"));
        Assert.Equal(0, w.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_closes_the_entry_and_after_the_game_ended_shows_the_game_over_panel_again(bool finished)
    {
        using var w = new SceneGame();
        if (finished) w.Game.GameOver();
        w.Game.ShowScoreBoard();
        w.Game.ShowEnterNamePanel();
        // Set by hand so that the flag holds exactly the row's value when Cancel reads it,
        // whatever the calls above left in it.
        w.Game.gameFinished = finished;

        w.Game.Cancel();

        Assert.False(w.Shown("PanelEnterName"));
        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.Equal(finished, w.Shown("PanelGameOver"));
        // Only the game over panel can come back; the score board opened earlier stays hidden in
        // both rows.
        Assert.False(w.Shown("PanelScoreBoard"));
    }
}
