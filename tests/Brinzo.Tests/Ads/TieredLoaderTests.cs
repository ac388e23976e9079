/*
 * Checks the tiered interstitial loader by stepping the main scene to just before or after the
 * moments when it acts. Passes at 2 and 12 seconds request ads, while checks at 10 and 20 seconds
 * set MaxAd, the mark, to the best showable tier. The next pass then asks only for empty tiers
 * above that mark, and a show uses the marked tier. Tests answer requests by keyword, so filling
 * must come after a pass and before the check that should see it.
 */
using Brinzo.Ads;
using Brinzo.Host;
using Brinzo.Tests.Scenes;

namespace Brinzo.Tests.Ads;

/// <summary>The tiered interstitial loader of the main scene: start-up, passes, mark and show.</summary>
public class TieredLoaderTests
{
    /// <summary>
    /// Best first, numbered downwards: Manuel is tier 4, Max 3, Med 2 and Min 1.
    /// </summary>
    private static readonly string[] Everything = ["Manuel", "Max", "Med", "Min"];

    [Fact]
    public void Its_start_readies_the_network_and_at_two_seconds_it_asks_for_every_tier_best_first()
    {
        var g = new SceneGame();
        Assert.True(g.Ads.RaiseAdEventsOnMainThread);
        var lines = g.Host.Log.Lines.Count;
        foreach (var done in g.Ads.Initializations) done(new InitializationStatus(true));
        // One line is expected for each initialization callback, however many were registered in
        // the scene.
        Assert.Equal(g.Ads.Initializations.Select(_ => "Ads Initialised !!"), g.Host.Log.LinesAfter(lines));

        g.StepTo(1.95f);
        Assert.Empty(g.Ads.TierLoads());
        g.StepTo(2.05f);
        Assert.Equal(Everything, g.Ads.TierLoads());
        var units = new AdUnits();
        // The waterfall manager sends requests in the same scene, so the tier requests are picked
        // out by their keywords.
        var ids = g.Ads.Loads.Where(l => g.Ads.TierLoads().Any(t => l.Keyword == AdScene.InterstitialWord + t)).Select(l => l.UnitId);
        Assert.Equal(["", units.Interstitial(3), units.Interstitial(2), units.Interstitial(1)], ids);

        // A tier that holds an ad is not asked for again, even while the mark would allow it.
        g.Ads.Fill("unity-admob-interstitialMax", new FakeAd { CanShow = false });
        // Clearing leaves only the pass at 12 seconds in the list. The check at 10 seconds finds
        // no showable ad, so the mark stays 0 and only the held ad keeps Max out.
        g.Ads.Loads.Clear();
        g.StepTo(12.05f);
        Assert.Equal(["Manuel", "Med", "Min"], g.Ads.TierLoads());
    }

    /// <summary>
    /// A mark m asks for tiers 4 down to m + 1: mark 1 gives tiers 4, 3 and 2. Marks outside 0 to 4
    /// ask for nothing.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "Manuel", "Max", "Med", "Min" })]
    [InlineData(1, new[] { "Manuel", "Max", "Med" })]
    [InlineData(2, new[] { "Manuel", "Max" })]
    [InlineData(3, new[] { "Manuel" })]
    [InlineData(4, new string[0])]
    [InlineData(-1, new string[0])]
    [InlineData(5, new string[0])]
    public void A_pass_asks_for_the_empty_tiers_above_the_mark(int mark, string[] asked)
    {
        var g = new SceneGame();
        g.Tiers().MaxAd = mark;
        g.StepTo(2.05f);
        Assert.Equal(asked, g.Ads.TierLoads());
    }

    [Fact]
    public void The_check_takes_the_best_showable_tier_the_pass_asks_above_it_and_the_show_shows_that_tier()
    {
        var g = new SceneGame();
        var tiers = g.Tiers();
        g.StepTo(2.05f);
        tiers.ShowInterstitial(); // nothing found yet: nothing shown
        var med = g.Ads.Fill("unity-admob-interstitialMed");
        var min = g.Ads.Fill("unity-admob-interstitialMin");
        Assert.Equal((0, 0), (med.Shows, min.Shows));
        g.StepTo(10.05f);
        // Tiers 2 and 1 are both showable, and the check takes the higher.
        Assert.Equal(2, tiers.MaxAd);

        g.Ads.Loads.Clear();
        g.StepTo(12.05f);
        Assert.Equal(["Manuel", "Max"], g.Ads.TierLoads());
        tiers.ShowInterstitial();
        Assert.Equal((1, 0), (med.Shows, min.Shows));

        // The show asks nothing of the ad; a check that finds nothing keeps the mark.
        med.CanShow = min.CanShow = false;
        tiers.ShowInterstitial();
        // The count rises although the ad says it cannot be shown, because the show follows the
        // mark alone.
        Assert.Equal(2, med.Shows);
        g.StepTo(20.05f);
        Assert.Equal(2, tiers.MaxAd);
    }

    [Fact]
    public void An_ad_that_comes_with_an_error_logs_the_failure_and_is_stored_nowhere()
    {
        var g = new SceneGame();
        g.StepTo(2.05f);
        var lines = g.Host.Log.Lines.Count;
        // Both an ad and an error are passed, and the error decides.
        g.Ads.Loads.Last(l => l.Keyword == "unity-admob-interstitialMax").Complete(new FakeAd(), new LoadAdError(1, "bad"));
        Assert.Equal(["Interstitial ad failed to load{ \"Code\": 1, \"Message\": \"bad\" }"], g.Host.Log.LinesAfter(lines));
        Assert.All(Enumerable.Range(1, 4), t => Assert.Null(g.Tiers().TierAd(t)));
        g.StepTo(10.05f);
        // The check at 10 seconds finds no stored ad, so the mark keeps its starting value.
        Assert.Equal(0, g.Tiers().MaxAd);
    }
}
