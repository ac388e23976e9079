/*
 * Completes one ad load by hand, filled or refused, and checks the single log line that answer
 * adds. The slot decides both how the load comes about and the keyword it is found by. The
 * single-slot controller is asked directly, while the waterfalls and the tiered loader make their
 * own requests once the scene has run past two seconds.
 */
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Tests.Scenes;

namespace Brinzo.Tests.Ads;

/// <summary>The lines the three controllers write when a load answers: informational, a failure as much as a fill.</summary>
public class LoadLineTests
{
    public enum Slot { WaterfallInterstitial, WaterfallRewarded, Tier, SingleInterstitial, SingleRewarded }

    /// <summary>
    /// The error text follows the failure line directly, with no space between them.
    /// </summary>
    private const string NoFill = "{ \"Code\": 3, \"Message\": \"No fill.\" }";

    [Theory]
    [InlineData(Slot.WaterfallInterstitial, false, "Interstitial ad failed to load" + NoFill)]
    [InlineData(Slot.WaterfallRewarded, false, "Rewarded ad failed to load" + NoFill)]
    [InlineData(Slot.Tier, false, "Interstitial ad failed to load" + NoFill)]
    [InlineData(Slot.SingleInterstitial, false, "Interstitial ad failed to load" + NoFill)]
    [InlineData(Slot.SingleRewarded, false, "Rewarded failed to load" + NoFill)]
    [InlineData(Slot.WaterfallInterstitial, true, "Interstitial ad loaded !!resp")]
    [InlineData(Slot.WaterfallRewarded, true, "Rewarded ad loaded !!resp")]
    [InlineData(Slot.Tier, true, "Interstitial ad loaded !!resp")]
    [InlineData(Slot.SingleInterstitial, true, "Interstitial ad loaded !!resp")]
    [InlineData(Slot.SingleRewarded, true, "Rewarded ad loaded !!")]
    public void A_load_answer_writes_one_informational_line(Slot slot, bool filled, string line)
    {
        var g = new SceneGame();
        var keyword = slot switch
        {
            Slot.WaterfallInterstitial => AdScene.InterstitialWord + "4",
            Slot.WaterfallRewarded => AdScene.RewardedWord + "4",
            Slot.Tier => AdScene.InterstitialWord + "Med",
            _ => "unity-admob-sample",
        };
        if (slot == Slot.SingleInterstitial) g.Single().LoadInterstitialAd();
        else if (slot == Slot.SingleRewarded) g.Single().LoadRewardedAd();
        else g.StepTo(2.05f);
        // Counted after the request, so that only lines written by the answer are compared below.
        var lines = g.Host.Log.Lines.Count;

        // An ad or an error is passed, never both; "resp" is what a filled line ends with, except
        // for the single rewarded slot.
        g.Ads.Loads.Last(l => l.Keyword == keyword).Complete(filled ? new FakeAd("resp") : null, filled ? null : new LoadAdError(3, "No fill."));
        Assert.Equal([(LogLevel.Info, line)], g.Host.Log.Lines.Skip(lines));
    }
}
