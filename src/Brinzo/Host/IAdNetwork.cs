namespace Brinzo.Host;

/// <summary>
/// The mobile ad network's SDK, as the game's ad controllers use it. Completions and ad events arrive on the
/// engine's main thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Whether the SDK raises its completions and ad events on the engine's main thread.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Starts the SDK for the whole app; <paramref name="onInitialized"/> is called once it is ready.</summary>
    void Initialize(Action<InitializationStatus> onInitialized);

    /// <summary>Loads an interstitial; the completion gets the ad or none, and a load error or none.</summary>
    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded);

    /// <summary>Loads a rewarded ad; the completion gets the ad or none, and a load error or none.</summary>
    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded);

    /// <summary>A banner view for a unit id, of a size, at a place on the screen; it shows nothing until it loads.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
}
