/*
 * Drives the game controller through stored preferences and fake ads, and reads the outcome from
 * the play counter, the ads' show counts and the log. Setting up the scene adds one to the
 * counter, and the pacing check compares the counter with the stored count, then resets it when
 * they match. The tests therefore write their preferences after the scene is built and before the
 * call they examine. The last two cover a missing ad manager and the way from the game-over panel
 * through a rewarded ad back into play.
 */
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;

namespace Brinzo.Tests.Ads;

/// <summary>The play counter, the interstitial pacing check and the rewarded-ad button of the game controller.</summary>
public class PacingTests
{
    /// <summary>
    /// The sum is taken first and then compared: 199 + 1 and 500 + 1 both reach 200 or more and are
    /// written as 0, while -7 simply becomes -6. The largest int overflows to the smallest one,
    /// which is below the limit and is kept. A missing key counts as 0, giving 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(198, 199)]
    [InlineData(199, 0)]
    [InlineData(500, 0)]
    [InlineData(-7, -6)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Each_set_up_counts_one_play_and_the_counter_wraps_from_199(int? stored, int written)
    {
        var g = new SceneGame();
        if (stored is { } value) g.Prefs.SetInt(PrefKeys.PlayTime, value);
        else g.Prefs.DeleteKey(PrefKeys.PlayTime);
        // The scene was already set up once in the constructor; this second set-up is the one that
        // sees the value stored above.
        g.Reload();
        Assert.Equal(written, g.Prefs.GetInt(PrefKeys.PlayTime));
    }

    /// <summary>
    /// A show needs a positive count that divides the counter: 5 % 1 and -4 % 2 are 0, but 4 % 3 is
    /// 1. A missing, zero or negative count shows nothing, even for 10 with -5. When nothing is
    /// shown the counter keeps its value.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false, 0)]
    [InlineData(1, 5, true, 0)]
    [InlineData(3, 3, true, 0)]
    [InlineData(3, 4, false, 4)]
    [InlineData(0, 0, false, 0)]
    [InlineData(-5, 10, false, 10)]
    [InlineData(2, -4, true, 0)]
    [InlineData(2, -3, false, -3)]
    public void The_pacing_check_shows_an_interstitial_when_the_counter_is_a_multiple_of_the_count(int? count, int plays, bool shows, int after)
    {
        var g = new SceneGame();
        g.StepTo(2.05f);
        var ad = g.Ads.FillSlot(AdKind.Interstitial, 10);
        if (count is { } c) g.Prefs.SetInt(PrefKeys.InterstitialLevelCount, c);
        g.Prefs.SetInt(PrefKeys.PlayTime, plays);
        var lines = g.Host.Log.Lines.Count;

        g.Game.ShowInterstitial();
        Assert.Equal(shows ? 1 : 0, ad.Shows);
        Assert.Equal(after, g.Prefs.GetInt(PrefKeys.PlayTime));
        Assert.Equal(shows ? ["Interstitial gosterildi."] : [], g.Host.Log.LinesAfter(lines));
    }

    /// <summary>
    /// With a count of 1 whatever the counter holds is a multiple. The row with 2 relies on the
    /// counter being odd when the game ends.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Game_over_runs_the_pacing_check_once_its_panel_is_open(int count, bool shows)
    {
        var g = new SceneGame();
        g.Prefs.SetInt(PrefKeys.InterstitialLevelCount, count);
        g.StepTo(2.05f);
        var ad = g.Ads.FillSlot(AdKind.Interstitial, 10);
        bool? panelOpen = null;
        // Records whether the panel was open at the moment of the show; the value stays null if
        // the ad is not shown.
        ad.WhenShown = () => panelOpen = g.Shown(SceneNames.PanelGameOver);
        var plays = g.Prefs.GetInt(PrefKeys.PlayTime);

        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        Assert.Equal(shows ? 1 : 0, ad.Shows);
        Assert.Equal(shows ? true : null, panelOpen);
        Assert.Equal(shows ? 0 : plays, g.Prefs.GetInt(PrefKeys.PlayTime));
        Assert.Equal(shows ? 1 : 0, g.Host.Log.Infos.Count(l => l == "Interstitial gosterildi."));
    }

    [Fact]
    public void A_second_check_before_the_next_set_up_finds_the_counter_at_zero_and_shows_again()
    {
        var g = new SceneGame();
        g.StepTo(2.05f);
        var ten = g.Ads.FillSlot(AdKind.Interstitial, 10);
        var nine = g.Ads.FillSlot(AdKind.Interstitial, 9);
        g.Prefs.SetInt(PrefKeys.InterstitialLevelCount, 3);
        g.Prefs.SetInt(PrefKeys.PlayTime, 3);
        g.Game.ShowInterstitial();
        // The first check left the counter at 0, and 0 % 3 is 0, so the second one passes too.
        // With slot ten used up, the show falls to slot nine.
        ten.CanShow = false; // shown once, as a real ad
        g.Game.ShowInterstitial();
        Assert.Equal((1, 1), (ten.Shows, nine.Shows));
        Assert.Equal(2, g.Host.Log.Infos.Count(l => l == "Interstitial gosterildi."));
    }

    [Fact]
    public void With_no_ad_ready_the_check_still_restarts_the_counter_and_logs()
    {
        var g = new SceneGame();
        g.Prefs.SetInt(PrefKeys.InterstitialLevelCount, 1);
        g.Prefs.SetInt(PrefKeys.PlayTime, 7);
        // The scene has not been stepped to the first requests, so no slot holds an ad; the reset
        // and the line do not depend on one.
        g.Game.ShowInterstitial();
        Assert.Equal(0, g.Prefs.GetInt(PrefKeys.PlayTime));
        Assert.Contains("Interstitial gosterildi.", g.Host.Log.Infos);
        Assert.Empty(g.Host.Log.Errors);
    }

    public enum Missing { TheTaggedObject, TheManagerOnIt }

    [Theory]
    [InlineData(Missing.TheTaggedObject, "no object tagged \"AdsManager\" is in the scene")]
    [InlineData(Missing.TheManagerOnIt, "the object tagged \"AdsManager\" carries no TolvAdsManager")]
    public void Without_the_ad_manager_the_check_still_resets_and_logs_and_each_call_writes_one_error(Missing missing, string error)
    {
        var g = new SceneGame();
        g.Find(MainScene.AdsManager).Tag = "Untagged";
        // Puts the tag on an object that has no manager, so the lookup by tag succeeds and the one
        // for the component fails.
        if (missing == Missing.TheManagerOnIt) g.Find(SceneNames.Timer).Tag = GameManager.AdsManagerTag;
        g.Prefs.SetInt(PrefKeys.InterstitialLevelCount, 1);
        g.Prefs.SetInt(PrefKeys.PlayTime, 4);

        g.Game.ShowInterstitial();
        Assert.Equal(0, g.Prefs.GetInt(PrefKeys.PlayTime));
        Assert.Contains("Interstitial gosterildi.", g.Host.Log.Infos);
        Assert.StartsWith(error, Assert.Single(g.Host.Log.Errors));

        g.Game.WatchRewardedAd();
        Assert.Equal(2, g.Host.Log.Errors.Count());
        Assert.StartsWith(error, g.Host.Log.Errors.Last());
    }

    [Fact]
    public void The_watch_ad_button_on_the_game_over_panel_shows_the_best_rewarded_ad_and_its_reward_continues()
    {
        var g = new SceneGame();
        g.StepTo(2.05f);
        var ad = g.Ads.FillSlot(AdKind.Rewarded, 7);
        g.Carry.stageno = 3;
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        g.Find(SceneNames.ScoreText).GetComponent<Brinzo.Engine.Label>()!.Text = "12";
        // Game over runs again with the new score on the label, so that 12 is the score the
        // continued game has to bring back.
        g.Game.GameOver();
        // Read after the game-over calls, because their pacing check can reset the counter.
        var plays = g.Prefs.GetInt(PrefKeys.PlayTime);

        g.Press(SceneNames.WatchAdButton);
        Assert.Equal(1, ad.Shows);
        ad.RewardCallbacks.Single()(new Brinzo.Host.Reward("coins", 1));
        // The reward reloads the scene, which takes a frame; the new set-up then counts one more
        // play.
        g.Host.Step();
        Assert.False(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal("3", g.Text(SceneNames.LevelText));
        Assert.Equal("12", g.Text(SceneNames.ScoreText));
        Assert.Equal(plays + 1, g.Prefs.GetInt(PrefKeys.PlayTime));
    }
}
