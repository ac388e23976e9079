using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Ads;

/// <summary>
/// An interstitial controller with four tiers, Manuel (4) the most wanted, then Max (3), Med (2) and Min (1).
/// Every 10 s it asks for each empty tier above the best one a check found ready (the mark <c>maxAd</c>), and a
/// show shows the tier the mark names. Its start also starts the ad network for the whole app.
/// </summary>
public sealed class OptimizedAdsScript : Behaviour
{
    private readonly IAdNetwork _ads;
    private readonly Lifeline _lifeline = new();
    private readonly AdLines _lines;
    private readonly int[] _loading = new int[5];

    private int maxAd;

    private int requestAdInterval = 10;

    private readonly string interstitialIdManuel = "";
    private readonly string interstitialIdMax;
    private readonly string interstitialIdMed;
    private readonly string interstitialIdMin;

    private IInterstitialAd? interstitialAdManuel;
    private IInterstitialAd? interstitialAdMax;
    private IInterstitialAd? interstitialAdMed;
    private IInterstitialAd? interstitialAdMin;

    public OptimizedAdsScript(IAdNetwork ads, AdUnits units, AdLines lines)
    {
        _ads = ads;
        _lines = lines;
        interstitialIdMax = units.TierMax;
        interstitialIdMed = units.TierMed;
        interstitialIdMin = units.TierMin;
    }

    /// <summary>The tier mark, 0 until a check finds a showable tier.</summary>
    internal int MaxAd { get => maxAd; set => maxAd = value; }

    /// <summary>What tier <paramref name="tier"/> (4 Manuel ... 1 Min) holds.</summary>
    internal IInterstitialAd? TierAd(int tier) => tier switch
    {
        4 => interstitialAdManuel,
        3 => interstitialAdMax,
        2 => interstitialAdMed,
        1 => interstitialAdMin,
        _ => null,
    };

    /// <summary>Loads of tier <paramref name="tier"/> asked for and not answered yet.</summary>
    internal int Loading(int tier) => tier is >= 1 and <= 4 ? _loading[tier] : 0;

    protected override void Start()
    {
        _ads.RaiseAdEventsOnMainThread = true;
        _ads.Initialize(_lifeline.Guard<InitializationStatus>(_ => _lines.Info(Log, "Ads Initialised !!")));
        // In real time: asking the network for ads goes on while the game is paused or the name is being typed.
        InvokeRepeatingRealtime(RequestAds, 2f, requestAdInterval);
        InvokeRepeatingRealtime(CheckMaxAd, 10f, 10f);
    }

    protected override void OnDestroy() => _lifeline.End();

    /// <summary>Shows the stored ad of the tier the mark names, with no can-show question; or does nothing.</summary>
    public void ShowInterstitial()
    {
        switch (maxAd)
        {
            case 1: interstitialAdMin?.Show(); break;
            case 2: interstitialAdMed?.Show(); break;
            case 3: interstitialAdMax?.Show(); break;
            case 4: interstitialAdManuel?.Show(); break;
        }
    }

    private void RequestAds()
    {
        if (maxAd is < 0 or > 3) return;
        LoadInterstitialAdManuel();
        if (maxAd <= 2) LoadInterstitialAdMax();
        if (maxAd <= 1) LoadInterstitialAdMed();
        if (maxAd == 0) LoadInterstitialAdMin();
    }

    private void CheckMaxAd()
    {
        if (Showable(interstitialAdManuel)) maxAd = 4;
        else if (Showable(interstitialAdMax)) maxAd = 3;
        else if (Showable(interstitialAdMed)) maxAd = 2;
        else if (Showable(interstitialAdMin)) maxAd = 1;
    }

    private static bool Showable(IInterstitialAd? ad) => ad is not null && ad.CanShowAd();

    private void LoadInterstitialAdManuel()
    {
        if (interstitialAdManuel is not null || maxAd == 4) return;
        Load(4, interstitialIdManuel, "unity-admob-interstitialManuel", ad => interstitialAdManuel = ad);
    }

    private void LoadInterstitialAdMax()
    {
        if (interstitialAdMax is not null || maxAd > 2) return;
        Load(3, interstitialIdMax, "unity-admob-interstitialMax", ad => interstitialAdMax = ad);
    }

    private void LoadInterstitialAdMed()
    {
        if (interstitialAdMed is not null || maxAd > 1) return;
        Load(2, interstitialIdMed, "unity-admob-interstitialMed", ad => interstitialAdMed = ad);
    }

    private void LoadInterstitialAdMin()
    {
        if (interstitialAdMin is not null || maxAd > 0) return;
        Load(1, interstitialIdMin, "unity-admob-interstitialMin", ad => interstitialAdMin = ad);
    }

    private void Load(int tier, string unitId, string keyword, Action<IInterstitialAd> store)
    {
        var request = new AdRequest().AddKeyword(keyword);
        _loading[tier]++;
        _ads.LoadInterstitialAd(unitId, request, _lifeline.Guard<IInterstitialAd?, LoadAdError?>((ad, error) =>
        {
            _loading[tier]--;
            if (ad is null || error is not null)
            {
                _lines.Info(Log, "Interstitial ad failed to load" + error);
                return;
            }
            _lines.Info(Log, "Interstitial ad loaded !!" + ad.GetResponseInfo());
            store(ad);
        }));
    }
}
