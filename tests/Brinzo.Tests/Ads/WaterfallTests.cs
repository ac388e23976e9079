/*
 * Follows the manager that keeps ten interstitial and ten rewarded slots, where a higher number is
 * preferred. Passes starting at 2 seconds and repeating every 5 request the slots above a mark,
 * and checks starting at 10 seconds and repeating every 5 move that mark to the best slot whose ad
 * can be shown. Shows look at the ads themselves and not at the mark. The tests step to just past
 * a due moment, fill chosen slots by hand and read the recorded loads. Rewards go through static
 * callbacks that reload the scene.
 */
using Brinzo.Ads;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Scenes;
using Brinzo.Tests.RemoteSettings;
using Brinzo.Tests.Scenes;
using Brinzo.Tests.Social;
using static Brinzo.Testing.Game.RecordingAds;

namespace Brinzo.Tests.Ads;

/// <summary>The waterfall manager of the main scene: its schedule, marks, shows, completions and rewards.</summary>
public class WaterfallTests
{
    /// <summary>
    /// The order is part of what is checked, since the recorded loads are compared as a sequence.
    /// </summary>
    private static readonly int[] AllSlots = [10, 9, 8, 7, 6, 5, 4, 3, 2, 1];

    [Fact]
    public void Nothing_loads_before_two_seconds_then_each_waterfall_asks_for_slots_ten_down_to_one()
    {
        var g = new SceneGame();
        // Stopping just before and just after 2 seconds pins the first pass to that moment.
        g.StepTo(1.95f);
        Assert.Empty(g.Ads.WaterfallSlots(AdKind.Interstitial));
        Assert.Empty(g.Ads.WaterfallSlots(AdKind.Rewarded));

        g.StepTo(2.05f);
        var units = new AdUnits();
        Assert.Equal(AllSlots, g.Ads.WaterfallSlots(AdKind.Interstitial));
        Assert.Equal(AllSlots, g.Ads.WaterfallSlots(AdKind.Rewarded));
        // The prefix ending in 1 matches both slot 10 and slot 1, the first and last requests of
        // the pass.
        var interstitials = g.Ads.Of(AdKind.Interstitial).Where(l => l.Keyword.StartsWith(AdScene.InterstitialWord + "1", StringComparison.Ordinal)).ToList();
        Assert.Equal(["unity-admob-interstitial10", "unity-admob-interstitial1"], interstitials.Select(l => l.Keyword));
        Assert.Equal([units.Interstitial(10), units.Interstitial(1)], interstitials.Select(l => l.UnitId));
        Assert.Equal(units.Rewarded(10), g.Ads.Of(AdKind.Rewarded).First().UnitId);
        Assert.All(g.Ads.Loads, l => Assert.Single(l.Keywords));

        // Every pass asks again while no check has found a showable ad, even for loads still under way.
        g.StepTo(7.05f);
        Assert.Equal(AllSlots.Concat(AllSlots), g.Ads.WaterfallSlots(AdKind.Interstitial));
    }

    [Fact]
    public void The_passes_go_on_in_real_time_while_the_name_entry_stops_the_game()
    {
        var g = new SceneGame(playerName: null);
        Assert.Equal(0f, g.Engine.Time.TimeScale);
        g.Host.StepSeconds(2.1f);
        Assert.Equal(AllSlots, g.Ads.WaterfallSlots(AdKind.Interstitial));
        Assert.Equal(["Manuel", "Max", "Med", "Min"], g.Ads.TierLoads());
    }

    /// <summary>
    /// A mark from 0 to 9 asks for 10 down to the mark plus one, so 7 gives 10, 9 and 8. A mark of
    /// 10 leaves nothing above it, and values outside 0 to 10 ask for nothing at all.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 10, 9, 8, 7, 6, 5, 4, 3, 2, 1 })]
    [InlineData(7, new[] { 10, 9, 8 })]
    [InlineData(9, new[] { 10 })]
    [InlineData(10, new int[0])]
    [InlineData(-1, new int[0])]
    [InlineData(11, new int[0])]
    public void A_pass_asks_only_for_the_slots_above_the_mark(int mark, int[] asked)
    {
        var g = new SceneGame();
        // Set before the first pass is due; no check runs before 10 seconds, so nothing changes
        // the mark in between.
        g.Manager().MaxAdI = mark;
        g.Manager().MaxAdR = mark;
        g.StepTo(2.05f);
        Assert.Equal(asked, g.Ads.WaterfallSlots(AdKind.Interstitial));
        Assert.Equal(asked, g.Ads.WaterfallSlots(AdKind.Rewarded));
    }

    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.Rewarded)]
    public void The_check_marks_the_best_showable_slot_and_the_show_takes_it_then_the_next_check_goes_down(AdKind kind)
    {
        var g = new SceneGame();
        var manager = g.Manager();
        g.StepTo(2.05f);
        var four = g.Ads.FillSlot(kind, 4);
        var eight = g.Ads.FillSlot(kind, 8);
        // The first check runs at 10 seconds and finds slots 4 and 8 showable, so it takes 8.
        g.StepTo(10.05f);
        Assert.Equal(8, kind == AdKind.Interstitial ? manager.MaxAdI : manager.MaxAdR);

        Show(manager, kind);
        Assert.Equal((0, 1), (four.Shows, eight.Shows));
        Assert.Equal(8, kind == AdKind.Interstitial ? manager.MaxAdI : manager.MaxAdR);

        eight.CanShow = false;
        // The check at 15 seconds can lower the mark: slot 8 no longer shows, which leaves 4.
        g.StepTo(15.05f);
        Assert.Equal(4, kind == AdKind.Interstitial ? manager.MaxAdI : manager.MaxAdR);
        // Clearing the record leaves only the pass at 17 seconds (2 + 3 × 5) to compare, and with
        // the mark at 4 it asks for 10 down to 5.
        g.Ads.Loads.Clear();
        g.StepTo(17.05f);
        Assert.Equal([10, 9, 8, 7, 6, 5], g.Ads.WaterfallSlots(kind));

        // Nothing showable: the mark stays where it was.
        four.CanShow = false;
        g.StepTo(20.05f);
        Assert.Equal(4, kind == AdKind.Interstitial ? manager.MaxAdI : manager.MaxAdR);
        Show(manager, kind);
        Assert.Equal((0, 1), (four.Shows, eight.Shows));
    }

    [Fact]
    public void The_show_order_is_ten_down_whatever_the_mark_says()
    {
        var g = new SceneGame();
        g.StepTo(2.05f);
        var three = g.Ads.FillSlot(AdKind.Interstitial, 3);
        var ten = g.Ads.FillSlot(AdKind.Interstitial, 10);
        // Written by hand before a check has run, so the mark disagrees with the best ad held.
        g.Manager().MaxAdI = 3;
        g.Manager().ShowInterstitialAd();
        Assert.Equal((1, 0), (ten.Shows, three.Shows));
    }

    [Fact]
    public void A_show_before_any_ad_loaded_does_nothing_and_writes_nothing()
    {
        var g = new SceneGame();
        // All loads have been asked for but none has been answered, so the slots are still empty.
        g.StepTo(2.05f);
        var lines = g.Host.Log.Lines.Count;
        g.Manager().ShowInterstitialAd();
        g.Manager().ShowRewardedAd();
        g.Host.Step();
        Assert.Empty(g.Host.Log.LinesAfter(lines));
    }

    /// <summary>
    /// An error wins over an ad that comes with it, and an answer with neither is a failure whose
    /// line has nothing after it.
    /// </summary>
    public static TheoryData<AdKind, bool, string?, string> Answers => new()
    {
        { AdKind.Interstitial, true, null, "Interstitial ad loaded !!resp" },
        { AdKind.Interstitial, false, null, "Interstitial ad failed to load" },
        { AdKind.Interstitial, false, "no fill", "Interstitial ad failed to load{ \"Code\": 3, \"Message\": \"no fill\" }" },
        { AdKind.Interstitial, true, "no fill", "Interstitial ad failed to load{ \"Code\": 3, \"Message\": \"no fill\" }" },
        { AdKind.Rewarded, true, null, "Rewarded ad loaded !!resp" },
        { AdKind.Rewarded, false, null, "Rewarded ad failed to load" },
        { AdKind.Rewarded, true, "no fill", "Rewarded ad failed to load{ \"Code\": 3, \"Message\": \"no fill\" }" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_completion_logs_its_line_and_only_an_ad_without_an_error_is_stored(AdKind kind, bool withAd, string? error, string line)
    {
        var g = new SceneGame();
        g.StepTo(2.05f);
        var lines = g.Host.Log.Lines.Count;
        var ad = new FakeAd("resp");
        var word = kind == AdKind.Interstitial ? AdScene.InterstitialWord : AdScene.RewardedWord;
        g.Ads.Loads.Last(l => l.Keyword == word + "6").Complete(withAd ? ad : null, error is null ? null : new LoadAdError(3, error));
        Assert.Equal([line], g.Host.Log.LinesAfter(lines));
        var stored = kind == AdKind.Interstitial ? (object?)g.Manager().InterstitialAd(6) : g.Manager().RewardedAd(6);
        Assert.Equal(withAd && error is null, stored == ad);
        // The answer for slot 6 must not land in another slot, which would happen if the
        // completions shared one slot number.
        Assert.All(AllSlots.Where(n => n != 6), n => Assert.Null(kind == AdKind.Interstitial ? (object?)g.Manager().InterstitialAd(n) : g.Manager().RewardedAd(n)));
    }

    [Fact]
    public void An_ad_without_response_information_logs_the_bare_line()
    {
        var g = new SceneGame();
        g.StepTo(2.05f);
        var lines = g.Host.Log.Lines.Count;
        g.Ads.FillSlot(AdKind.Interstitial, 2, new FakeAd(response: null));
        Assert.Equal(["Interstitial ad loaded !!"], g.Host.Log.LinesAfter(lines));
    }

    [Fact]
    public void A_completion_that_comes_after_a_reload_is_dropped_and_touches_neither_manager()
    {
        var g = new SceneGame();
        g.StepTo(2.05f);
        var old = g.Ads.Loads.Last(l => l.Keyword == AdScene.InterstitialWord + "10");
        g.Reload();
        var lines = g.Host.Log.Lines.Count;
        old.Complete(new FakeAd(), null);
        // Gives anything the late completion might have put off until the next frame a chance to
        // show itself.
        g.Host.Step();
        Assert.Empty(g.Host.Log.LinesAfter(lines));
        Assert.Null(g.Manager().InterstitialAd(10));
    }

    [Fact]
    public void Each_slot_has_one_reward_callback_for_every_manager_and_a_reward_reloads_the_main_scene()
    {
        var g = new SceneGame();
        g.StepTo(2.05f);
        var first = g.Ads.FillSlot(AdKind.Rewarded, 5);
        g.Manager().ShowRewardedAd();
        g.Reload();
        g.StepTo(2.05f);
        var second = g.Ads.FillSlot(AdKind.Rewarded, 5);
        var plays = g.Prefs.GetInt(PrefKeys.PlayTime);
        g.Manager().ShowRewardedAd();
        // The callback belongs to the slot number, not to a manager, so two managers either side
        // of a reload hand over the same delegate.
        Assert.Same(first.RewardCallbacks.Single(), second.RewardCallbacks.Single());

        var game = g.Game;
        second.RewardCallbacks.Single()(new Reward("coins", 1));
        g.Host.Step();
        // A new game instance proves the reload, and its set-up accounts for the one extra play.
        Assert.NotSame(game, g.Game);
        Assert.Equal(GameScenes.Main, g.Engine.Scenes.ActiveSceneName);
        Assert.Equal(plays + 1, g.Prefs.GetInt(PrefKeys.PlayTime));
    }

    /// <summary>
    /// The match is case-sensitive, so "mainscene" does not count, while a name other than the main
    /// scene's does if it contains the word.
    /// </summary>
    [Theory]
    [InlineData("Arena", false)]
    [InlineData("mainscene", false)]
    [InlineData("CourtScene", true)]
    public void A_reward_reloads_only_a_scene_whose_name_holds_Scene(string sceneName, bool reloads)
    {
        var ads = new RecordingAds();
        // Builds its own host, because the same scene content has to be registered under a name
        // chosen by the row.
        var host = new HeadlessHost(e =>
        {
            var services = new GameServices
            {
                Http = new OfflineHttp(), Ads = ads, Settings = new Settings(),
                RemoteSettings = new ScriptedRemoteSettings(), Links = new RecordingLinks(), ShareSheet = new RecordingShareSheet(),
            };
            e.Scenes.Register(sceneName, s => MainScene.Build(s, services));
        }, prefs: new MemoryPreferenceStore());
        // With a stored name the scene does not stop for the name entry.
        host.Prefs.SetString(PrefKeys.PlayerName, "Tester");
        host.Load(sceneName);
        host.Step();
        var game = GameManager.Instance;
        // The callback is static and can be called without a manager or an ad at hand.
        TolvAdsManager.RewardCallback(1)(new Reward("coins", 1));
        host.Step(2);
        Assert.Equal(reloads, !ReferenceEquals(game, GameManager.Instance));
        // The name is the same in both outcomes, as a reload returns to the active scene; only the
        // game instance tells them apart.
        Assert.Equal(sceneName, host.Engine.Scenes.ActiveSceneName);
    }

    private static void Show(TolvAdsManager manager, AdKind kind)
    {
        if (kind == AdKind.Interstitial) manager.ShowInterstitialAd();
        else manager.ShowRewardedAd();
    }
}
