using System.Globalization;
using Brinzo.Ads;
using Brinzo.Engine;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.RecordingAds;

namespace Brinzo.Tests.Ads;

/// <summary>Helpers for the ad controllers of the real main scene, run with a recording ad network.</summary>
internal static class AdScene
{
    public const string InterstitialWord = "unity-admob-interstitial";
    public const string RewardedWord = "unity-admob-rewarded";

    public static TolvAdsManager Manager(this SceneGame g) =>
        g.Engine.FindWithTag("AdsManager")?.GetComponent<TolvAdsManager>() ?? throw new InvalidOperationException("no ad manager");

    public static OptimizedAdsScript Tiers(this SceneGame g) =>
        g.Find("OptimizedAds").GetComponent<OptimizedAdsScript>() ?? throw new InvalidOperationException("no tiered loader");

    public static AdmobAdsScript Single(this SceneGame g) =>
        g.Find("AdmobAds").GetComponent<AdmobAdsScript>() ?? throw new InvalidOperationException("no single-slot controller");

    /// <summary>Frames until <paramref name="seconds"/> of game time have passed since the scene loaded.</summary>
    public static void StepTo(this SceneGame g, float seconds)
    {
        while (g.Engine.Time.TimeSinceLevelLoad < seconds) g.Host.Step();
    }

    /// <summary>The waterfall loads (keyword ending in the slot number) of one kind, as slot numbers in order.</summary>
    public static List<int> WaterfallSlots(this RecordingAds ads, AdKind kind)
    {
        var word = kind == AdKind.Interstitial ? InterstitialWord : RewardedWord;
        return ads.Of(kind).Select(l => l.Keyword).Where(k => k.StartsWith(word, StringComparison.Ordinal) && int.TryParse(k[word.Length..], out _))
            .Select(k => int.Parse(k[word.Length..], CultureInfo.InvariantCulture)).ToList();
    }

    /// <summary>The tiered loader's loads, as tier names in order.</summary>
    public static List<string> TierLoads(this RecordingAds ads) =>
        ads.Of(AdKind.Interstitial).Select(l => l.Keyword).Where(k => k.StartsWith(InterstitialWord, StringComparison.Ordinal)
            && !int.TryParse(k[InterstitialWord.Length..], out _)).Select(k => k[InterstitialWord.Length..]).ToList();

    /// <summary>Answers the newest load of waterfall slot <paramref name="slot"/> with an ad.</summary>
    public static FakeAd FillSlot(this RecordingAds ads, AdKind kind, int slot, FakeAd? ad = null) =>
        ads.Fill((kind == AdKind.Interstitial ? InterstitialWord : RewardedWord) + slot, ad);

    public static IEnumerable<string> LinesAfter(this MemoryLogSink log, int count) => log.Lines.Skip(count).Select(l => l.Line);
}
