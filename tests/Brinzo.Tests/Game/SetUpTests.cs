/*
 * Checks what the scene shows and stores once it has been set up, before any ball is played. A
 * test either builds SceneGame over chosen stored values, which is the first load, or calls Reload
 * with a stage and a carried score, then compares labels, panels, backgrounds and preferences. The
 * last two theories need no scene and test FloatText, which turns scores into label text and label
 * text back into whole numbers.
 */
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Game;

public class SetUpTests
{
    [Fact]
    public void First_launch_shows_zeros_stage_one_the_light_court_and_asks_for_a_name()
    {
        using var w = new SceneGame(playerName: null);

        Assert.Equal("Best Score: 0", w.Text("BestScoreText"));
        Assert.Equal("0", w.Text("ScoreText"));
        Assert.Equal("1", w.Text("LevelText"));
        Assert.Equal("", w.Text("PlayerNameText"));
        Assert.Equal(5, w.Game.LavelMaxScore);
        Assert.Equal(5, w.Get<Slider>("StageProgress").MaxValue);
        Assert.Equal(0, w.Get<Slider>("StageProgress").Value);
        Assert.True(w.Shown("BgLight"));
        Assert.False(w.Shown("BgDark"));
        Assert.False(w.Shown("BgShow"));
        Assert.True(w.Shown("PanelEnterName"));
        Assert.Equal(0, w.Engine.Time.TimeScale);
        // The load counts itself, so a store without the key holds 1 afterwards.
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.PlayTime));
    }

    [Fact]
    public void Creation_turns_vsync_off_asks_for_three_hundred_frames_and_loads_the_word_list()
    {
        using var w = new SceneGame();

        Assert.Equal(0, w.Host.Platform.VSyncCount);
        Assert.Equal(300, w.Host.Platform.TargetFrameRate);
        // The exact number of entries loaded, so adding or removing a word in the list means
        // changing this value too.
        Assert.Equal(1343, w.Game.BadWords.Count);
    }

    // stage, target, LevelNo, background shown
    [Theory]
    [InlineData(1, 5, 1, "BgLight")]
    [InlineData(2, 6, 2, "BgDark")]
    [InlineData(3, 9, 3, "BgLight")]
    [InlineData(4, 10, 4, "BgDark")]
    [InlineData(5, 11, 5, "BgLight")]
    [InlineData(6, 12, 6, "BgDark")]
    [InlineData(7, 13, 7, "BgLight")]
    [InlineData(8, 14, 8, "BgDark")]
    [InlineData(9, 15, 9, "BgLight")]
    [InlineData(10, 10000, 10, "BgShow")]
    [InlineData(11, 5, 11, "BgShow")]
    [InlineData(0, 5, 1, "BgShow")]
    [InlineData(-3, 5, 1, "BgShow")]
    public void Stage_decides_target_level_and_background(int stage, float target, int levelNo, string background)
    {
        using var w = new SceneGame();
        w.Reload(stage);

        Assert.Equal(target, w.Game.LavelMaxScore);
        Assert.Equal(target, w.Get<Slider>("StageProgress").MaxValue);
        // Stages of zero or below are raised to 1 here only; the label and the carried stage keep
        // the raw number, so -3 shows "-3" while the level is 1.
        Assert.Equal(levelNo, w.Game.LevelNo);
        Assert.Equal(stage.ToString(CultureInfo.InvariantCulture), w.Text("LevelText"));
        Assert.Equal(stage, w.Carry.stageno);
        // Checks all three backgrounds, so that two shown at once would fail. Stages 1 to 9
        // alternate between light for odd and dark for even; the other rows share BgShow.
        foreach (var bg in new[] { "BgLight", "BgDark", "BgShow" })
            Assert.Equal(bg == background, w.Shown(bg));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 0)]
    [InlineData(11, 0)]
    public void Only_a_stage_of_zero_or_below_writes_level_one(int stage, int expectedLevel)
    {
        using var w = new SceneGame();
        w.Reload(stage);

        // The 0 expected for stages 1 and 11 is what a missing key reads as, meaning that set-up
        // wrote no level.
        Assert.Equal(expectedLevel, w.Prefs.GetInt(PrefKeys.Level));
    }

    [Fact]
    public void The_carried_score_and_the_stored_best_show_at_set_up()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(PrefKeys.BestScore, 27);
        using var w = new SceneGame(prefs: prefs);
        w.Reload(2, 7);

        Assert.Equal("7", w.Text("ScoreText"));
        Assert.Equal(7, w.Game.SavedScore);
        Assert.Equal("2", w.Text("LevelText"));
        Assert.Equal("Best Score: 27", w.Text("BestScoreText"));
        Assert.Equal(27, w.Game.BestScore);
        // The carried 7 are points, not baskets, so progress towards the stage target still starts
        // at 0.
        Assert.Equal(0, w.Game.LevelScore);
        Assert.Equal("Tester", w.Text("PlayerNameText"));
        Assert.False(w.Shown("PanelEnterName"));
        Assert.Equal(1, w.Engine.Time.TimeScale);
    }

    /// <summary>
    /// 198 still goes up to 199, but a stored 199 or more starts again at 0 instead of counting on.
    /// Null leaves the key unset.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(5, 6)]
    [InlineData(198, 199)]
    [InlineData(199, 0)]
    [InlineData(250, 0)]
    public void Play_time_counts_loads_up_to_199(int? stored, int expected)
    {
        var prefs = new MemoryPreferenceStore();
        if (stored is { } s) prefs.SetInt(PrefKeys.PlayTime, s);

        using var w = new SceneGame(prefs: prefs);

        Assert.Equal(expected, w.Prefs.GetInt(PrefKeys.PlayTime));
    }

    [Theory]
    [InlineData("en-US", "March 2025")]
    [InlineData("tr-TR", "Mart 2025")]
    [InlineData("de-DE", "März 2025")]
    public void The_month_label_uses_the_current_culture(string culture, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Must come before the scene is built, because the month label is written during
            // set-up; the fixed clock keeps the expected month from depending on the day of the
            // run.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            using var w = new SceneGame(now: () => new DateTime(2025, 3, 14, 18, 30, 0));

            Assert.Equal(expected, w.Text("MonthText"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(27f, "27")]
    [InlineData(0f, "0")]
    [InlineData(9.7f, "9.7")]
    [InlineData(10000f, "10000")]
    [InlineData(-3f, "-3")]
    public void Floats_print_without_a_decimal_point_when_whole(float value, string expected)
    {
        Assert.Equal(expected, FloatText.Of(value));
    }

    /// <summary>
    /// A fraction is rounded rather than cut, so "9.7" gives 10. Blanks at the ends do not matter,
    /// and text that is no number gives 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData("17", 17)]
    [InlineData(" 23 ", 23)]
    [InlineData("9.7", 10)]
    [InlineData("", 0)]
    [InlineData("Score", 0)]
    public void The_score_label_reads_back_as_a_whole_number(string text, int expected)
    {
        Assert.Equal(expected, FloatText.WholeNumber(text));
    }
}
