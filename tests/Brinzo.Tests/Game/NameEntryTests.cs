using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;

namespace Brinzo.Tests.Game;

public class WordFilterTests
{
    [Theory]
    [InlineData("MaxPower", "MaxPower")]
    [InlineData("Player One", "Player One")]
    [InlineData("farted", "farted")]
    [InlineData("Sam*", "Sam*")]
    [InlineData("", "")]
    // "ho" inside a longer name; the rest comes back lower-cased
    [InlineData("Thomas", "t***mas")]
    [InlineData("SHOE", "s***e")]
    // a trailing-blank entry matches only with a blank after the word
    [InlineData("I farted now", "i ***now")]
    // two entries, the earlier first: "africa", then "god"
    [InlineData("AfricaGod", "******")]
    // each entry searches what the earlier ones left: "ho" has taken the start of "homo "
    [InlineData("Homo Sapiens", "***mo sapiens")]
    [InlineData("Bible", "***")]
    public void TheFilterMasksEveryListedWord(string input, string expected)
    {
        using var w = new GameWorld();
        Assert.Equal(expected, w.Game.TolvBadWordFilter(input));
    }

    [Theory]
    [InlineData("en-US", "BIBLE", "***")]
    [InlineData("tr-TR", "BIBLE", "BIBLE")]
    [InlineData("tr-TR", "Bİble", "***")]
    public void TheCurrentCultureDecidesTheLowerCase(string culture, string input, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            using var w = new GameWorld();
            Assert.Equal(expected, w.Game.TolvBadWordFilter(input));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}

public class NameEntryTests
{
    private static MemoryPreferenceStore StoredValues()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(PrefKeys.BestScore, 30);
        prefs.SetInt(PrefKeys.Power, 2);
        return prefs;
    }

    private static void Enter(GameWorld w, string name)
    {
        w.Get<InputField>("InputName").Text = name;
        w.Game.SetPlayerName();
    }

    [Fact]
    public void OpeningTheEntryHidesThePanelsBelowFillsTheStoredNameAndStopsTime()
    {
        using var w = new GameWorld();
        w.Obj("PanelGameOver").SetActive(true);
        w.Obj("PanelScoreBoard").SetActive(true);

        w.Game.ShowEnterNamePanel();

        Assert.False(w.Shown("PanelGameOver"));
        Assert.False(w.Shown("PanelScoreBoard"));
        Assert.True(w.Shown("PanelEnterName"));
        Assert.Equal("Tester", w.Get<InputField>("InputName").Text);
        Assert.Equal(0, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void AFirstNameTypedIntoTheFieldIsStoredAndTheGameRuns()
    {
        using var w = new GameWorld(new WorldOptions { PlayerName = null });
        Assert.Equal("", w.Get<InputField>("InputName").Text);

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

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t")]
    public void ABlankNameIsIgnored(string name)
    {
        using var w = new GameWorld(prefs: StoredValues());
        w.Game.ShowEnterNamePanel();

        Enter(w, name);

        Assert.True(w.Shown("PanelEnterName"));
        Assert.False(w.Shown("TxtBadWordWarning"));
        Assert.Equal("Tester", w.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(30, w.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Equal(0, w.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData("Thomas")]
    [InlineData("Sam*")]
    [InlineData("  god ")]
    public void ANameTheFilterMasksIsRefusedWithTheWarning(string name)
    {
        using var w = new GameWorld(prefs: StoredValues());
        w.Game.ShowEnterNamePanel();

        Enter(w, name);

        Assert.True(w.Shown("TxtBadWordWarning"));
        Assert.True(w.Shown("PanelEnterName"));
        Assert.Equal("Tester", w.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(30, w.Prefs.GetFloat(PrefKeys.BestScore));
    }

    [Fact]
    public void TheWarningStaysAfterACancelAndAReopening()
    {
        using var w = new GameWorld();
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
    public void ConfirmingTheStoredNameOnlyClosesThePanel(string typed)
    {
        using var w = new GameWorld(prefs: StoredValues());
        w.Reload(2, 6);
        var game = w.Game;
        game.ShowEnterNamePanel();

        Enter(w, typed);
        w.Step();

        Assert.False(w.Shown("PanelEnterName"));
        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.Same(game, w.Game); // no reload
        Assert.Equal("Tester", w.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(30, w.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Equal(2, w.Prefs.GetInt(PrefKeys.Power));
    }

    [Fact]
    public void ANewNameWipesTheStoreStoresItselfTrimmedAndStartsAtStageOne()
    {
        using var w = new GameWorld(prefs: StoredValues());
        w.Reload(3, 8);
        var game = w.Game;
        game.ShowEnterNamePanel();

        Enter(w, "  Deniz ");

        Assert.Equal("Deniz", w.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(0, w.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.Power));
        Assert.False(w.Prefs.HasKey(PrefKeys.PlayTime));
        Assert.Equal("Deniz", w.Text("PlayerNameText"));
        Assert.False(w.Shown("PanelEnterName"));
        Assert.Equal(1, w.Engine.Time.TimeScale);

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

    [Fact]
    public void WithNoNameStoredCancelDoesNothing()
    {
        using var w = new GameWorld(new WorldOptions { PlayerName = null });

        w.Game.Cancel();

        Assert.True(w.Shown("PanelEnterName"));
        Assert.Equal(0, w.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CancelClosesTheEntryAndAfterTheGameEndedShowsTheGameOverPanelAgain(bool finished)
    {
        using var w = new GameWorld();
        if (finished) w.Game.GameOver();
        w.Game.ShowScoreBoard();
        w.Game.ShowEnterNamePanel();
        w.Game.gameFinished = finished;

        w.Game.Cancel();

        Assert.False(w.Shown("PanelEnterName"));
        Assert.Equal(1, w.Engine.Time.TimeScale);
        Assert.Equal(finished, w.Shown("PanelGameOver"));
        Assert.False(w.Shown("PanelScoreBoard"));
    }
}
