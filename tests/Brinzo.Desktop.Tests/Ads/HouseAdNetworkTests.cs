/*
 * Drives the house ad network through NetworkRig, which joins it to a bare engine, a clock the
 * test moves and a seeded random source. A test starts a load, moves the clock with Frame, and
 * reads what the callback recorded in an Answer. Frame advances the clock before it runs the
 * engine, so whatever has fallen due is delivered in that same frame. A shown ad becomes
 * Network.Showing, and the test plays the player's part on it through Click, Close, KeepWatching
 * or GiveUp. After closing, one more frame is needed before the game's handlers have heard of it.
 */
using Brinzo.Ads;
using Brinzo.Desktop.Ads;
using Brinzo.Host;

namespace Brinzo.Desktop.Tests.Ads;

/// <summary>Our ad network: latency, delivery, fill, ids, shows, expiry, the countdown and the banner.</summary>
public class HouseAdNetworkTests
{
    /// <summary>
    /// Has the valid unit form but is not one of the test units, so the FillRate setting decides
    /// whether it fills.
    /// </summary>
    private const string Unit = "ca-app-pub-7316420958142203/4812010005";

    /// <summary>
    /// The frames are placed around the latency range: 0.29 s is still below the 0.3 minimum, and
    /// 0.29 + 1.22 = 1.51 s is past the 1.5 maximum. The answer therefore falls in the second frame
    /// whatever latency the seed draws.
    /// </summary>
    [Fact]
    public void A_load_answers_after_its_latency_in_an_engine_frame_on_the_main_thread_whatever_the_game_asked()
    {
        var rig = new NetworkRig(new AdsSettings { MinLatency = 0.3, MaxLatency = 1.5 });
        // Turned off on purpose: the thread check below has to hold even when the game did not ask
        // for main-thread events.
        rig.Network.RaiseAdEventsOnMainThread = false;
        var answer = rig.LoadInterstitial(Unit);
        Assert.Equal(0, answer.Calls); // never from inside the call
        rig.Frame(0.29);
        Assert.Equal(0, answer.Calls);
        rig.Frame(1.22);
        Assert.Equal(1, answer.Calls);
        Assert.Equal(Environment.CurrentManagedThreadId, answer.Thread);

        // Initialize is held to the same rule as a load: no callback 0.01 s before
        // InitializeDelay, one callback 0.01 s after it.
        var init = 0;
        rig.Network.Initialize(_ => init++);
        rig.Frame(HouseAdNetwork.InitializeDelay - 0.01);
        Assert.Equal(0, init);
        rig.Frame(0.02);
        Assert.Equal(1, init);
    }

    [Fact]
    public void A_seed_gives_one_fill_sequence_near_the_fill_rate()
    {
        // Gives one character for each load in request order, x for a fill and - for none, so
        // comparing two strings compares whole sequences and not just totals.
        static string Outcomes(int seed)
        {
            var rig = new NetworkRig(seed: seed);
            var answers = Enumerable.Range(0, 400).Select(_ => rig.LoadRewarded(Unit)).ToList();
            rig.Frame(2);
            // Exactly one call each: a load that was still waiting or was answered twice would
            // spoil the sequence.
            Assert.All(answers, a => Assert.Equal(1, a.Calls));
            Assert.All(answers.Where(a => a.Ad is null), a => Assert.Equal(LoadAdError.NoFill, a.Error!.Code));
            return string.Concat(answers.Select(a => a.Ad is null ? '-' : 'x'));
        }

        var first = Outcomes(11);
        Assert.Equal(first, Outcomes(11));
        Assert.NotEqual(first, Outcomes(12));
        // Of 400 loads, 288 to 352 must fill, a band of 0.08 either side of 0.8 under the default
        // settings. The seed is fixed, so the count is the same on each run.
        Assert.InRange(first.Count(c => c == 'x') / 400.0, 0.72, 0.88);
    }

    /// <summary>
    /// The rows break the form in one place each: an empty id, nine digits after the slash instead
    /// of ten, a tilde for the slash, a 15 and 11 digit split that keeps the total at 26, and a
    /// trailing space, which is not trimmed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ca-app-pub-7316420958142203/481201000")]
    [InlineData("ca-app-pub-7316420958142203~4812010005")]
    [InlineData("ca-app-pub-731642095814220/48120100051")]
    [InlineData("ca-app-pub-7316420958142203/4812010005 ")]
    public void An_id_not_of_the_unit_form_fails_as_an_invalid_request(string unitId)
    {
        // With a fill rate of 1 a failure can only come from the id, not from an unlucky draw.
        var rig = new NetworkRig(new AdsSettings { FillRate = 1 });
        var answer = rig.LoadInterstitial(unitId);
        rig.Frame(2);
        Assert.Null(answer.Ad);
        Assert.Equal(LoadAdError.InvalidRequest, answer.Error!.Code);
        Assert.StartsWith("{ \"Code\": 1, \"Message\": \"Invalid request", answer.Error.ToString());
    }

    [Fact]
    public void The_test_units_always_fill_with_test_ads_and_turned_off_ads_fill_nothing()
    {
        // A fill rate of 0 separates the two kinds of unit: the test units still fill while the
        // ordinary one gets NoFill.
        var rig = new NetworkRig(new AdsSettings { FillRate = 0 });
        var test = new[] { rig.LoadInterstitial(AdUnits.TestInterstitial), rig.LoadRewarded(AdUnits.TestRewarded) };
        var other = rig.LoadInterstitial(Unit);
        rig.Frame(2);
        Assert.All(test, a => Assert.Contains("\"Test Ad\": true", a.Ad!.GetResponseInfo()!.ToString()));
        Assert.True(((HouseFullScreenAd)test[0].Ad!).Creative.IsTest);
        Assert.Equal(LoadAdError.NoFill, other.Error!.Code);

        // Enabled = false outranks the test units' exemption from the fill rate, so they get
        // NoFill too.
        var off = new NetworkRig(new AdsSettings { Enabled = false });
        var answers = new[] { off.LoadInterstitial(AdUnits.TestInterstitial), off.LoadRewarded(AdUnits.TestRewarded), off.LoadRewarded(Unit) };
        off.Frame(2);
        Assert.All(answers, a => Assert.Equal((null, LoadAdError.NoFill), (a.Ad, a.Error!.Code)));
    }

    [Fact]
    public void Its_ads_and_banners_show_the_pictures_and_lines_the_game_advertised()
    {
        var rig = new NetworkRig(new AdsSettings { FillRate = 1 });
        // Twenty interstitials and one banner give 21 creatives to share two pictures, enough with
        // the rig's fixed seed for both to turn up.
        var answers = Enumerable.Range(0, 20).Select(_ => rig.LoadInterstitial(Unit)).ToList();
        var banner = (HouseBannerView)rig.Network.CreateBannerView(Unit, AdSize.Banner, AdPosition.Top);
        banner.LoadAd(new AdRequest());
        rig.Frame(2);

        // Turns each creative back into a HouseAd so that it can be compared by value with the
        // advertised ones. A headline paired with the wrong sprite would match neither.
        var shown = answers.Select(a => ((HouseFullScreenAd)a.Ad!).Creative).Append(banner.Creative!)
            .Select(c => new HouseAd(c.Sprite, c.Headline, c.Line)).ToList();
        Assert.All(shown, ad => Assert.Contains(ad, NetworkRig.Pictures));
        Assert.Equal(NetworkRig.Pictures.Count, shown.Distinct().Count());
    }

    [Fact]
    public void With_nothing_advertised_nothing_fills_not_even_a_test_unit()
    {
        // The list has to be empty rather than null, because the rig replaces null with its own
        // Pictures.
        var rig = new NetworkRig(new AdsSettings { FillRate = 1 }, pictures: []);
        var answers = new[] { rig.LoadInterstitial(Unit), rig.LoadRewarded(AdUnits.TestRewarded) };
        rig.Frame(2);
        Assert.All(answers, a => Assert.Equal((null, LoadAdError.NoFill), (a.Ad, a.Error!.Code)));
        // The code is the same NoFill as for an unlucky draw, so the message is what tells the two
        // causes apart.
        Assert.Contains("nothing to show", answers[0].Error!.Message);
    }

    [Fact]
    public void An_ad_shows_once_and_can_show_says_so_and_a_second_show_fails_with_an_error()
    {
        // A close delay of 0 leaves the close button out of this test, which is about events and
        // their order.
        var rig = new NetworkRig(new AdsSettings { CloseDelay = 0 });
        var ad = rig.Loaded<IInterstitialAd>(rig.LoadInterstitial, AdUnits.TestInterstitial);
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += v => events.Add($"paid {(v.Value > 0 ? "some" : "none")} {v.CurrencyCode}");
        ad.OnAdClicked += () => events.Add("clicked");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e.Message);

        Assert.True(ad.CanShowAd());
        ad.Show();
        // The ad counts as used from the call to Show, while it is still on screen, and not from
        // its closing.
        Assert.False(ad.CanShowAd());
        Assert.NotNull(rig.Network.Showing);
        rig.Network.Showing!.Click();
        rig.Frame(0.1);
        Assert.Empty(events); // held: the game hears of it when it runs again
        rig.Network.Showing.Close();
        // Closing does not raise the held events by itself. This frame delivers them in the order
        // they happened, with the click between the payment and the closing.
        rig.Frame();
        Assert.Null(rig.Network.Showing);
        Assert.Equal(["opened", "impression", "paid some USD", "clicked", "closed"], events);

        // The failure also arrives through OnAdFullScreenContentFailed in a frame, not as an
        // exception from Show, and nothing goes on screen.
        ad.Show();
        rig.Frame();
        Assert.Equal("failed The ad has already been shown.", events.Last());
        Assert.Null(rig.Network.Showing);
    }

    /// <summary>
    /// The limit itself is already too late: an ad is showable one second before AdLifetime and
    /// expired at exactly AdLifetime.
    /// </summary>
    [Theory]
    [InlineData(HouseAdNetwork.AdLifetime - 1, true)]
    [InlineData(HouseAdNetwork.AdLifetime, false)]
    public void A_loaded_ad_expires_an_hour_after_it_loaded(double later, bool showable)
    {
        var rig = new NetworkRig();
        var ad = rig.Loaded<IRewardedAd>(rig.LoadRewarded, AdUnits.TestRewarded);
        // Moves the clock without running a frame, so CanShowAd has to work out the expiry when it
        // is asked.
        rig.Now += later;
        Assert.Equal(showable, ad.CanShowAd());
    }

    [Fact]
    public void The_interstitial_close_button_comes_after_the_close_delay()
    {
        var rig = new NetworkRig(new AdsSettings { CloseDelay = 3 });
        rig.Loaded<IInterstitialAd>(rig.LoadInterstitial, AdUnits.TestInterstitial).Show();
        var show = rig.Network.Showing!;
        rig.Frame(2.9);
        Assert.False(show.CanClose);
        // Before the delay is over Close does nothing, so the same show stays up. The next frame
        // brings the time to 2.9 + 0.2 = 3.1 s, past the 3 s delay.
        show.Close();
        Assert.Same(show, rig.Network.Showing);
        rig.Frame(0.2);
        Assert.True(show.CanClose);
        show.Close();
        Assert.Null(rig.Network.Showing);
    }

    [Fact]
    public void The_reward_comes_only_when_the_countdown_ends_and_not_when_the_player_gives_up()
    {
        // Only watched time counts towards the 10 s: 6 + 3.9 = 9.9 s earns nothing, and 0.2 more
        // makes 10.1 s. The 30 s spent on the question add nothing.
        var rig = new NetworkRig(new AdsSettings { RewardedCountdown = 10 });
        var rewards = new List<Reward>();
        rig.Loaded<IRewardedAd>(rig.LoadRewarded, AdUnits.TestRewarded).Show(rewards.Add);
        var show = rig.Network.Showing!;
        rig.Frame(6);
        // Closing before the reward is earned opens the question instead of ending the show.
        // KeepWatching resumes the countdown and GiveUp ends the show.
        show.Close();
        Assert.True(show.AskingToGiveUp);
        rig.Frame(30); // the countdown waits while the question is asked
        Assert.False(show.RewardEarned);
        show.KeepWatching();
        rig.Frame(3.9);
        Assert.False(show.RewardEarned);
        rig.Frame(0.2);
        Assert.True(show.RewardEarned);
        show.Close();
        // The reward callback reaches the game in the frame after the ad closes, although
        // RewardEarned was already true before that.
        rig.Frame();
        Assert.Equal([HouseRewardedAd.Reward], rewards);

        var early = new List<Reward>();
        rig.Loaded<IRewardedAd>(rig.LoadRewarded, AdUnits.TestRewarded).Show(early.Add);
        // 9.5 of the 10 seconds are watched before giving up, and the 20 s that follow must not
        // complete the countdown afterwards.
        rig.Frame(9.5);
        rig.Network.Showing!.Close();
        rig.Network.Showing!.GiveUp();
        rig.Frame(20);
        Assert.Null(rig.Network.Showing);
        Assert.Empty(early);
    }

    [Fact]
    public void A_full_screen_ads_opening_reward_and_closing_are_one_log_line_each()
    {
        // Short times let one frame pass each limit: 1.5 s for the 1 s close delay and 2.5 s for
        // the 2 s countdown.
        var rig = new NetworkRig(new AdsSettings { CloseDelay = 1, RewardedCountdown = 2 });
        rig.Loaded<IInterstitialAd>(rig.LoadInterstitial, AdUnits.TestInterstitial).Show();
        rig.Frame(1.5);
        rig.Network.Showing!.Close();
        rig.Loaded<IRewardedAd>(rig.LoadRewarded, AdUnits.TestRewarded).Show(_ => { });
        rig.Frame(2.5);
        rig.Network.Showing!.Close();
        rig.Frame();

        // Filters by prefix so that other lines in the engine's log do not upset the count of
        // five. The opening lines are compared by their start only, which leaves the text in the
        // brackets free.
        var told = rig.Log.Lines.Select(l => l.Line).Where(l => l.StartsWith("house ad ", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, told.Count);
        Assert.StartsWith("house ad opened: interstitial (", told[0]);
        Assert.Equal(["house ad closed: interstitial"], told[1..2]);
        Assert.StartsWith("house ad opened: rewarded (", told[2]);
        Assert.Equal(["house ad rewarded: rewarded", "house ad closed: rewarded"], told[3..]);
    }

    [Fact]
    public void A_banner_shows_once_it_loads_raises_its_events_and_goes_when_destroyed()
    {
        var rig = new NetworkRig(new AdsSettings { FillRate = 1 });
        var banner = (HouseBannerView)rig.Network.CreateBannerView(Unit, AdSize.Banner, AdPosition.Top);
        var events = new List<string>();
        banner.OnBannerAdLoaded += () => events.Add("loaded");
        banner.OnAdImpressionRecorded += () => events.Add("impression");
        banner.OnAdPaid += v => events.Add("paid " + v.CurrencyCode);
        banner.OnAdClicked += () => events.Add("clicked");
        banner.OnAdFullScreenContentOpened += () => events.Add("opened");
        banner.OnAdFullScreenContentClosed += () => events.Add("closed");
        banner.LoadAd(new AdRequest());
        // LoadAd only starts the request, so the banner is not among the visible ones until its
        // answer comes.
        Assert.Empty(rig.Network.VisibleBanners);
        rig.Frame(2);
        Assert.Equal([banner], rig.Network.VisibleBanners);
        Assert.NotNull(banner.GetResponseInfo());

        // A click puts a landing page into Network.Showing like a full-screen ad. That page is
        // where the banner's opened and closed events come from, and they are checked after it
        // closes and a frame has run.
        banner.Click();
        Assert.Equal(FullScreenShow.Kinds.Landing, rig.Network.Showing!.Kind);
        rig.Network.Showing.Close();
        rig.Frame();
        Assert.Equal(["loaded", "impression", "paid USD", "clicked", "opened", "closed"], events);

        // Destroy takes the banner away at once, with no frame in between.
        banner.Destroy();
        Assert.Empty(rig.Network.VisibleBanners);
    }
}
