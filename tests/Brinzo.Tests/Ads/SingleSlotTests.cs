/*
 * Exercises the controller that holds at most one interstitial, one rewarded ad and one banner,
 * each loaded and shown only when a test asks for it. Fake ads and banners stand in for the
 * platform: a test completes a load or raises an event on them, then compares the lines added to
 * the log since a count it took just before. The later tests reload the scene while an ad, a
 * banner or a load is still pending, and check that nothing from the old controller reaches the
 * log or the new controller.
 */
using Brinzo.Ads;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Tests.Scenes;

namespace Brinzo.Tests.Ads;

/// <summary>The single-slot controller with the banner: its operations, the log lines and their order.</summary>
public class SingleSlotTests
{
    [Fact]
    public void Shows_before_any_load_say_that_nothing_is_ready()
    {
        var g = new SceneGame();
        // Building the scene may write lines of its own, so the comparison starts from this count.
        var lines = g.Host.Log.Lines.Count;
        g.Single().ShowInterstitialAd();
        g.Single().ShowRewardedAd();
        Assert.Equal(["Intersititial ad not ready!!", "Rewarded ad not ready"], g.Host.Log.LinesAfter(lines));
    }

    [Fact]
    public void A_second_banner_destroys_the_first_before_it_loads_and_destroying_none_writes_nothing()
    {
        var g = new SceneGame();
        var single = g.Single();
        var lines = g.Host.Log.Lines.Count;
        // There is no banner yet, so this call must add no line: the expected list begins with the
        // first load.
        single.DestroyBannerAd();
        single.LoadBannerAd();
        single.LoadBannerAd();
        Assert.Equal(["Loading banner Ad !!", "Destroying banner Ad", "Loading banner Ad !!"], g.Host.Log.LinesAfter(lines));
        var (first, second) = (g.Ads.Banners[0], g.Ads.Banners[1]);
        Assert.True(first.Destroyed);
        Assert.False(second.Destroyed);
        // The controller holds the newer view, so a later destroy acts on the second banner and
        // not on the one already gone.
        Assert.Same(second, single.BannerView);
        Assert.Equal((new AdUnits().BannerId, AdSize.Banner, AdPosition.Top), (second.UnitId, second.Size, second.Position));
        Assert.Equal(["unity-admob-sample"], second.Requests.Single().Keywords);

        // The line for a loaded banner takes its response text from the view, which is why it ends
        // with this banner's unit id.
        second.Loaded();
        Assert.Equal("Banner view loaded an ad with response : banner-resp-" + second.UnitId, g.Host.Log.Infos.Last());
        single.DestroyBannerAd();
        Assert.Null(single.BannerView);
        Assert.Equal("Destroying banner Ad", g.Host.Log.Infos.Last());
    }

    [Theory]
    [InlineData(AdKind.Interstitial, "Interstitial ad loaded !!resp", "Interstitial ad failed to load{ \"Code\": 3, \"Message\": \"none\" }", "Intersititial ad not ready!!")]
    [InlineData(AdKind.Rewarded, "Rewarded ad loaded !!", "Rewarded failed to load{ \"Code\": 3, \"Message\": \"none\" }", "Rewarded ad not ready")]
    public void A_load_destroys_the_held_ad_first_so_a_failed_one_leaves_the_slot_empty(AdKind kind, string loaded, string failed, string notReady)
    {
        var g = new SceneGame();
        var single = g.Single();
        Action load = kind == AdKind.Interstitial ? single.LoadInterstitialAd : single.LoadRewardedAd;
        Action show = kind == AdKind.Interstitial ? single.ShowInterstitialAd : single.ShowRewardedAd;
        var lines = g.Host.Log.Lines.Count;
        load();
        // The interstitial, the rewarded ad and the banner share one keyword, so the keyword alone
        // does not tell the kinds apart. The unit id checked next does.
        var first = g.Ads.Fill("unity-admob-sample", new FakeAd("resp"));
        Assert.Equal(kind == AdKind.Interstitial ? AdUnits.TestInterstitial : AdUnits.TestRewarded, g.Ads.Loads.Last().UnitId);
        show();
        Assert.Equal(1, first.Shows);

        // The held ad is destroyed as soon as the new load is asked for, before its answer is
        // known. When that answer is a failure there is nothing to fall back on, and the next show
        // reports that no ad is ready.
        load();
        Assert.True(first.Destroyed);
        g.Ads.Loads.Last().Complete(null, new LoadAdError(3, "none"));
        show();
        // Neither the successful show nor the destroying of the first ad writes a line, so three
        // entries are the whole log.
        Assert.Equal([loaded, failed, notReady], g.Host.Log.LinesAfter(lines));
        Assert.Equal(1, first.Shows);
    }

    /// <summary>
    /// Each row gives the kind, a label that only names the case, the event to raise, and the level
    /// and text expected. Failing to open is logged as an error, unlike a failed load, which is
    /// informational. With a null error the line ends after the colon and its space.
    /// </summary>
    public static TheoryData<AdKind, string, Action<FakeAd>, LogLevel, string> Events => new()
    {
        { AdKind.Interstitial, "paid", a => a.Paid(1500, "USD"), LogLevel.Info, "Interstitial ad paid 1500 USD." },
        { AdKind.Interstitial, "impression", a => a.Impression(), LogLevel.Info, "Interstitial ad recorded an impression." },
        { AdKind.Interstitial, "clicked", a => a.Click(), LogLevel.Info, "Interstitial ad was clicked." },
        { AdKind.Interstitial, "opened", a => a.Opened(), LogLevel.Info, "Interstitial ad full screen content opened." },
        { AdKind.Interstitial, "closed", a => a.Closed(), LogLevel.Info, "Interstitial ad full screen content closed." },
        { AdKind.Interstitial, "failed", a => a.Failed(new AdError(1, "used")), LogLevel.Error, "Interstitial ad failed to open full screen content with error : { \"Code\": 1, \"Message\": \"used\" }" },
        { AdKind.Interstitial, "failed, no error", a => a.Failed(null), LogLevel.Error, "Interstitial ad failed to open full screen content with error : " },
        { AdKind.Rewarded, "paid", a => a.Paid(20, "EUR"), LogLevel.Info, "Rewarded ad paid 20 EUR." },
        { AdKind.Rewarded, "impression", a => a.Impression(), LogLevel.Info, "Rewarded ad recorded an impression." },
        { AdKind.Rewarded, "clicked", a => a.Click(), LogLevel.Info, "Rewarded ad was clicked." },
        { AdKind.Rewarded, "opened", a => a.Opened(), LogLevel.Info, "Rewarded ad full screen content opened." },
        { AdKind.Rewarded, "closed", a => a.Closed(), LogLevel.Info, "Rewarded ad full screen content closed." },
        { AdKind.Rewarded, "failed", a => a.Failed(new AdError(1, "used")), LogLevel.Error, "Rewarded ad failed to open full screen content with error : { \"Code\": 1, \"Message\": \"used\" }" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Every_event_of_a_loaded_ad_writes_its_line(AdKind kind, string _, Action<FakeAd> raise, LogLevel level, string line)
    {
        var g = new SceneGame();
        if (kind == AdKind.Interstitial) g.Single().LoadInterstitialAd();
        else g.Single().LoadRewardedAd();
        var ad = g.Ads.Fill("unity-admob-sample");
        // Taken after the fill, which writes a line itself; what follows is the event's line
        // alone.
        var lines = g.Host.Log.Lines.Count;
        raise(ad);
        Assert.Equal([(level, line)], g.Host.Log.Lines.Skip(lines));
    }

    /// <summary>
    /// The loaded event is left out because its text depends on the view's response; it is checked
    /// in the tests that need it. A banner that fails to load is logged as an error, whereas the
    /// two full-screen kinds log that as information.
    /// </summary>
    public static TheoryData<string, Action<FakeBanner>, LogLevel, string> BannerEvents => new()
    {
        { "failed", b => b.LoadFailed(new LoadAdError(3, "No fill.")), LogLevel.Error, "Banner view failed to load an ad with error : { \"Code\": 3, \"Message\": \"No fill.\" }" },
        { "paid", b => b.Paid(1500, "USD"), LogLevel.Info, "Banner view paid 1500 USD." },
        { "impression", b => b.Impression(), LogLevel.Info, "Banner view recorded an impression." },
        { "clicked", b => b.Click(), LogLevel.Info, "Banner view was clicked." },
        { "opened", b => b.Opened(), LogLevel.Info, "Banner view full screen content opened." },
        { "closed", b => b.Closed(), LogLevel.Info, "Banner view full screen content closed." },
    };

    [Theory]
    [MemberData(nameof(BannerEvents))]
    public void Every_event_of_the_banner_writes_its_line(string _, Action<FakeBanner> raise, LogLevel level, string line)
    {
        var g = new SceneGame();
        g.Single().LoadBannerAd();
        var lines = g.Host.Log.Lines.Count;
        raise(g.Ads.Banners.Single());
        Assert.Equal([(level, line)], g.Host.Log.Lines.Skip(lines));
    }

    [Fact]
    public void The_banner_goes_with_its_controller_when_the_scene_loads_again()
    {
        var g = new SceneGame();
        g.Single().LoadBannerAd();
        var banner = g.Ads.Banners.Single();
        banner.Loaded();
        var lines = g.Host.Log.Lines.Count;
        g.Reload();
        Assert.True(banner.Destroyed);
        // The reload may write other lines, so only those about a banner are kept. Searching for
        // "anner" matches both "Banner" and "banner", so a stray event line or a new load would
        // show up here too.
        Assert.Equal(["Destroying banner Ad"], g.Host.Log.LinesAfter(lines).Where(l => l.Contains("anner", StringComparison.Ordinal)));
        // The new controller starts without a banner; one is created only when it is asked for.
        Assert.Null(g.Single().BannerView);
    }

    /// <summary>
    /// Uses the same rows as the test of the living controller, but the level and text are ignored
    /// because no line is expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_of_an_ad_whose_controller_is_gone_writes_nothing(AdKind kind, string _, Action<FakeAd> raise, LogLevel __, string ___)
    {
        var g = new SceneGame();
        if (kind == AdKind.Interstitial) g.Single().LoadInterstitialAd();
        else g.Single().LoadRewardedAd();
        var ad = g.Ads.Fill("unity-admob-sample");
        // The ad was filled and its handlers attached before this, so silence afterwards must come
        // from the handlers noticing that their controller is gone.
        g.Reload();
        var lines = g.Host.Log.Lines.Count;
        raise(ad);
        Assert.Empty(g.Host.Log.Lines.Skip(lines));
    }

    [Theory]
    [MemberData(nameof(BannerEvents))]
    public void An_event_of_a_banner_whose_controller_is_gone_writes_nothing(string _, Action<FakeBanner> raise, LogLevel __, string ___)
    {
        var g = new SceneGame();
        g.Single().LoadBannerAd();
        g.Reload();
        var lines = g.Host.Log.Lines.Count;
        raise(g.Ads.Banners.Single());
        g.Ads.Banners.Single().Loaded(); // the one event the table leaves out: its line reads the view
        Assert.Empty(g.Host.Log.Lines.Skip(lines));
    }

    [Theory]
    [InlineData(AdKind.Interstitial, true)]
    [InlineData(AdKind.Interstitial, false)]
    [InlineData(AdKind.Rewarded, true)]
    [InlineData(AdKind.Rewarded, false)]
    public void A_load_that_completes_after_its_controller_is_gone_is_dropped(AdKind kind, bool filled)
    {
        var g = new SceneGame();
        if (kind == AdKind.Interstitial) g.Single().LoadInterstitialAd();
        else g.Single().LoadRewardedAd();
        // The pending load is kept before the reload, so that it can be answered once the
        // controller that asked for it no longer exists.
        var load = g.Ads.Loads.Last(l => l.Keyword == "unity-admob-sample");
        g.Reload();
        var lines = g.Host.Log.Lines.Count;
        var ad = new FakeAd();
        load.Complete(filled ? ad : null, filled ? null : new LoadAdError(3, "none"));
        g.Host.Step();
        Assert.Empty(g.Host.Log.Lines.Skip(lines));
        // The late ad must not end up in the new controller's slot either. The cast gives the two
        // branches, which have different types, a common one.
        Assert.Null(kind == AdKind.Interstitial ? (object?)g.Single().InterstitialAd : g.Single().RewardedAd);
        // A dropped ad gets no logging handlers, or at least none that still write, so an event on
        // it stays silent.
        ad.Impression();
        Assert.Empty(g.Host.Log.Lines.Skip(lines));
    }

    [Fact]
    public void An_earned_reward_changes_nothing_and_writes_nothing()
    {
        var g = new SceneGame();
        g.Single().LoadRewardedAd();
        var ad = g.Ads.Fill("unity-admob-sample");
        g.Single().ShowRewardedAd();
        var game = g.Game;
        var lines = g.Host.Log.Lines.Count;
        ad.RewardCallbacks.Single()(new Reward("coins", 10));
        g.Host.Step(2);
        // The same game instance after two frames shows that the scene was not reloaded, unlike a
        // reward from the waterfall manager.
        Assert.Same(game, g.Game);
        Assert.Empty(g.Host.Log.LinesAfter(lines));
    }
}
