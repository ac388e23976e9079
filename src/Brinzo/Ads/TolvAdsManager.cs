using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;

namespace Brinzo.Ads;

/// <summary>
/// The ad manager game code calls: two waterfalls of ten slots, interstitial and rewarded, slot 10 the most
/// wanted. Every 5 s it asks the network for each slot above the best one a check found ready (the mark), every
/// 5 s it checks which is the best ready slot, and a show takes the ready slot with the highest number.
/// </summary>
public sealed class TolvAdsManager : Behaviour
{
    // One per rewarded slot for the life of the app, shared by every manager.
    private static readonly Action<Reward>?[] rewardCallbacks = new Action<Reward>?[AdUnits.Slots + 1];

    private readonly IAdNetwork _ads;
    private readonly Lifeline _lifeline = new();
    private readonly AdLines _lines;
    private readonly int[] _loadingI = new int[AdUnits.Slots + 1];
    private readonly int[] _loadingR = new int[AdUnits.Slots + 1];

    private readonly string interstitialId1, interstitialId2, interstitialId3, interstitialId4, interstitialId5,
        interstitialId6, interstitialId7, interstitialId8, interstitialId9, interstitialId10;

    private readonly string rewardedId1, rewardedId2, rewardedId3, rewardedId4, rewardedId5,
        rewardedId6, rewardedId7, rewardedId8, rewardedId9, rewardedId10;

    private IInterstitialAd? interstitialAd1, interstitialAd2, interstitialAd3, interstitialAd4, interstitialAd5,
        interstitialAd6, interstitialAd7, interstitialAd8, interstitialAd9, interstitialAd10;

    private IRewardedAd? rewardedAd1, rewardedAd2, rewardedAd3, rewardedAd4, rewardedAd5,
        rewardedAd6, rewardedAd7, rewardedAd8, rewardedAd9, rewardedAd10;

    private int requestAdInterval = 5;

    private int maxAdI;

    private int maxAdR;

    public TolvAdsManager(IAdNetwork ads, AdUnits units, AdLines lines)
    {
        _ads = ads;
        _lines = lines;
        interstitialId1 = units.Interstitial(1);
        interstitialId2 = units.Interstitial(2);
        interstitialId3 = units.Interstitial(3);
        interstitialId4 = units.Interstitial(4);
        interstitialId5 = units.Interstitial(5);
        interstitialId6 = units.Interstitial(6);
        interstitialId7 = units.Interstitial(7);
        interstitialId8 = units.Interstitial(8);
        interstitialId9 = units.Interstitial(9);
        interstitialId10 = units.Interstitial(10);
        rewardedId1 = units.Rewarded(1);
        rewardedId2 = units.Rewarded(2);
        rewardedId3 = units.Rewarded(3);
        rewardedId4 = units.Rewarded(4);
        rewardedId5 = units.Rewarded(5);
        rewardedId6 = units.Rewarded(6);
        rewardedId7 = units.Rewarded(7);
        rewardedId8 = units.Rewarded(8);
        rewardedId9 = units.Rewarded(9);
        rewardedId10 = units.Rewarded(10);
    }

    /// <summary>The interstitial mark: the best slot a check last found showable, 0 before any.</summary>
    internal int MaxAdI { get => maxAdI; set => maxAdI = value; }

    internal int MaxAdR { get => maxAdR; set => maxAdR = value; }

    /// <summary>Loads asked for and not answered yet, per slot.</summary>
    internal int LoadingInterstitial(int n) => n is >= 1 and <= AdUnits.Slots ? _loadingI[n] : 0;

    internal int LoadingRewarded(int n) => n is >= 1 and <= AdUnits.Slots ? _loadingR[n] : 0;

    /// <summary>The reward callback of rewarded slot <paramref name="n"/>, made on its first use.</summary>
    internal static Action<Reward> RewardCallback(int n) => rewardCallbacks[n] ??= OnUserEarnedReward;

    // In real time: asking the network for ads goes on while the game is paused or the name is being typed.
    protected override void Start()
    {
        InvokeRepeatingRealtime(RequestInterstitialAds, 2f, requestAdInterval);
        InvokeRepeatingRealtime(CheckInterstitialAds, 10f, 5f);
        InvokeRepeatingRealtime(RequestRewardedAds, 2f, requestAdInterval);
        InvokeRepeatingRealtime(CheckRewardedAds, 10f, 5f);
    }

    protected override void OnDestroy() => _lifeline.End();

    /// <summary>Shows the ready interstitial of the highest slot, or does nothing.</summary>
    public void ShowInterstitialAd()
    {
        var n = HighestReady(InterstitialAd);
        if (n != 0) InterstitialAd(n)!.Show();
    }

    /// <summary>Shows the ready rewarded ad of the highest slot with that slot's reward callback, or does nothing.</summary>
    public void ShowRewardedAd()
    {
        var n = HighestReady(RewardedAd);
        if (n != 0) RewardedAd(n)!.Show(RewardCallback(n));
    }

    private void RequestInterstitialAds()
    {
        var m = maxAdI;
        if (m is < 0 or > 9) return;
        for (var n = AdUnits.Slots; n > m; n--) LoadInterstitialAd(n, InterstitialId(n));
    }

    private void RequestRewardedAds()
    {
        var m = maxAdR;
        if (m is < 0 or > 9) return;
        for (var n = AdUnits.Slots; n > m; n--) LoadRewardedAd(n, RewardedId(n));
    }

    // A check with no ready slot leaves the mark where it was.
    private void CheckInterstitialAds()
    {
        var n = HighestReady(InterstitialAd);
        if (n != 0) maxAdI = n;
    }

    private void CheckRewardedAds()
    {
        var n = HighestReady(RewardedAd);
        if (n != 0) maxAdR = n;
    }

    /// <summary>The highest slot whose ad can be shown now, or 0 when none can.</summary>
    private static int HighestReady(Func<int, IFullScreenAd?> slot)
    {
        for (var n = AdUnits.Slots; n >= 1; n--)
            if (slot(n) is { } ad && ad.CanShowAd()) return n;
        return 0;
    }

    private void LoadInterstitialAd(int adNo, string adId)
    {
        var request = new AdRequest().AddKeyword("unity-admob-interstitial" + adNo.ToString(CultureInfo.InvariantCulture));
        if (adNo is >= 1 and <= AdUnits.Slots) _loadingI[adNo]++;
        _ads.LoadInterstitialAd(adId, request, _lifeline.Guard<IInterstitialAd?, LoadAdError?>((ad, error) => OnInterstitialLoaded(adNo, ad, error)));
    }

    private void LoadRewardedAd(int adNo, string adId)
    {
        var request = new AdRequest().AddKeyword("unity-admob-rewarded" + adNo.ToString(CultureInfo.InvariantCulture));
        if (adNo is >= 1 and <= AdUnits.Slots) _loadingR[adNo]++;
        _ads.LoadRewardedAd(adId, request, _lifeline.Guard<IRewardedAd?, LoadAdError?>((ad, error) => OnRewardedLoaded(adNo, ad, error)));
    }

    private void OnInterstitialLoaded(int adNo, IInterstitialAd? ad, LoadAdError? error)
    {
        if (adNo is >= 1 and <= AdUnits.Slots && _loadingI[adNo] > 0) _loadingI[adNo]--;
        if (ad is null || error is not null)
        {
            _lines.Info(Log, "Interstitial ad failed to load" + error);
            return;
        }
        _lines.Info(Log, "Interstitial ad loaded !!" + ad.GetResponseInfo());
        SetInterstitialAd(adNo, ad);
    }

    private void OnRewardedLoaded(int adNo, IRewardedAd? ad, LoadAdError? error)
    {
        if (adNo is >= 1 and <= AdUnits.Slots && _loadingR[adNo] > 0) _loadingR[adNo]--;
        if (ad is null || error is not null)
        {
            _lines.Info(Log, "Rewarded ad failed to load" + error);
            return;
        }
        _lines.Info(Log, "Rewarded ad loaded !!" + ad.GetResponseInfo());
        SetRewardedAd(adNo, ad);
    }

    // Reached from any manager's shows, so it reads only what is running when the reward comes.
    private static void OnUserEarnedReward(Reward reward)
    {
        var game = GameManager.Instance;
        if (game?.EngineOrNull is not { } engine) return;
        if (engine.Scenes.ActiveSceneName.Contains("Scene", StringComparison.Ordinal)) game.ContinueRewarded();
    }

    private string InterstitialId(int n) => n switch
    {
        1 => interstitialId1,
        2 => interstitialId2,
        3 => interstitialId3,
        4 => interstitialId4,
        5 => interstitialId5,
        6 => interstitialId6,
        7 => interstitialId7,
        8 => interstitialId8,
        9 => interstitialId9,
        10 => interstitialId10,
        _ => "",
    };

    private string RewardedId(int n) => n switch
    {
        1 => rewardedId1,
        2 => rewardedId2,
        3 => rewardedId3,
        4 => rewardedId4,
        5 => rewardedId5,
        6 => rewardedId6,
        7 => rewardedId7,
        8 => rewardedId8,
        9 => rewardedId9,
        10 => rewardedId10,
        _ => "",
    };

    /// <summary>What interstitial slot <paramref name="n"/> holds.</summary>
    internal IInterstitialAd? InterstitialAd(int n) => n switch
    {
        1 => interstitialAd1,
        2 => interstitialAd2,
        3 => interstitialAd3,
        4 => interstitialAd4,
        5 => interstitialAd5,
        6 => interstitialAd6,
        7 => interstitialAd7,
        8 => interstitialAd8,
        9 => interstitialAd9,
        10 => interstitialAd10,
        _ => null,
    };

    internal IRewardedAd? RewardedAd(int n) => n switch
    {
        1 => rewardedAd1,
        2 => rewardedAd2,
        3 => rewardedAd3,
        4 => rewardedAd4,
        5 => rewardedAd5,
        6 => rewardedAd6,
        7 => rewardedAd7,
        8 => rewardedAd8,
        9 => rewardedAd9,
        10 => rewardedAd10,
        _ => null,
    };

    private void SetInterstitialAd(int n, IInterstitialAd ad)
    {
        switch (n)
        {
            case 1: interstitialAd1 = ad; break;
            case 2: interstitialAd2 = ad; break;
            case 3: interstitialAd3 = ad; break;
            case 4: interstitialAd4 = ad; break;
            case 5: interstitialAd5 = ad; break;
            case 6: interstitialAd6 = ad; break;
            case 7: interstitialAd7 = ad; break;
            case 8: interstitialAd8 = ad; break;
            case 9: interstitialAd9 = ad; break;
            case 10: interstitialAd10 = ad; break;
        }
    }

    private void SetRewardedAd(int n, IRewardedAd ad)
    {
        switch (n)
        {
            case 1: rewardedAd1 = ad; break;
            case 2: rewardedAd2 = ad; break;
            case 3: rewardedAd3 = ad; break;
            case 4: rewardedAd4 = ad; break;
            case 5: rewardedAd5 = ad; break;
            case 6: rewardedAd6 = ad; break;
            case 7: rewardedAd7 = ad; break;
            case 8: rewardedAd8 = ad; break;
            case 9: rewardedAd9 = ad; break;
            case 10: rewardedAd10 = ad; break;
        }
    }
}
