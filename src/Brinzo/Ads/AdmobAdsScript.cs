/*
 * Keeps at most one banner, one interstitial and one rewarded ad, and turns what the network
 * reports into AdLines entries. A full-screen load empties its slot and asks the network; the
 * answer comes later in a callback, which fills the slot and attaches the logging handlers. A show
 * uses only what a successful load stored. The banner differs: its view is held before any ad
 * arrives, and it has no separate show step. Callbacks that log or store go through the lifeline,
 * so they do nothing once the controller is destroyed.
 */
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Ads;

/// <summary>
/// An ad controller with one banner, one interstitial and one rewarded slot, driven only by the buttons bound to
/// its operations. It logs every ad event, and its start starts the ad network for the whole app.
/// </summary>
public sealed class AdmobAdsScript : Behaviour
{
    private readonly IAdNetwork _ads;
    private readonly Lifeline _lifeline = new();
    private readonly AdLines _lines;

    /// <summary>A label of the scene's; nothing here reads or writes it.</summary>
    public Label? totalCoinsTxt;

    /// <summary>The app's id at the ad network; the network is given it by the host, not from here.</summary>
    public string appId;

    /// <summary>
    /// The three ids are read once, in the constructor, so a later change to the settable
    /// properties of AdUnits does not reach this controller.
    /// </summary>
    private readonly string bannerId;
    private readonly string interId;
    private readonly string rewardedId;

    /// <summary>
    /// Null means an empty slot. The banner view is set as soon as it is created, the other two
    /// only when a load succeeds.
    /// </summary>
    private IBannerView? bannerView;
    private IInterstitialAd? interstitialAd;
    private IRewardedAd? rewardedAd;

    public AdmobAdsScript(IAdNetwork ads, AdUnits units, AdLines lines)
    {
        _ads = ads;
        _lines = lines;
        appId = units.AppId;
        bannerId = units.BannerId;
        interId = units.InterId;
        rewardedId = units.RewardedId;
    }

    /// <summary>
    /// Read by AdInspector while its panel is open. It passes 0 as the load count, so a full-screen
    /// slot here shows as empty, ready or shown, but not as loading.
    /// </summary>
    internal IBannerView? BannerView => bannerView;
    internal IInterstitialAd? InterstitialAd => interstitialAd;
    internal IRewardedAd? RewardedAd => rewardedAd;

    protected override void Start()
    {
        // The handlers write fields and the AdLines queue without a lock, so they rely on running
        // on the main thread.
        _ads.RaiseAdEventsOnMainThread = true;
        _ads.Initialize(_lifeline.Guard<InitializationStatus>(_ => _lines.Info(Log, "Ads Initialised !!")));
    }

    // The network's banner view is not part of the scene: left alone, a banner would outlive its controller on
    // screen with nothing holding it, so nothing could take it down.
    protected override void OnDestroy()
    {
        DestroyBannerAd();
        // Answers to loads still under way are dropped from here on, neither logged nor stored.
        _lifeline.End();
    }

    public void LoadBannerAd()
    {
        // The order matters: the new view must exist before handlers can be attached, and they
        // must be attached before the load so that its outcome is logged.
        CreateBannerView();
        ListenToBannerEvents();
        var request = new AdRequest().AddKeyword("unity-admob-sample");
        _lines.Info(Log, "Loading banner Ad !!");
        bannerView!.LoadAd(request);
    }

    public void DestroyBannerAd()
    {
        // With no banner this does nothing and logs nothing, so repeated calls are harmless.
        if (bannerView is null) return;
        _lines.Info(Log, "Destroying banner Ad");
        bannerView.Destroy();
        bannerView = null;
    }

    public void LoadInterstitialAd()
    {
        if (interstitialAd is not null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        var request = new AdRequest().AddKeyword("unity-admob-sample");
        _ads.LoadInterstitialAd(interId, request, _lifeline.Guard<IInterstitialAd?, LoadAdError?>((ad, error) =>
        {
            // Either sign alone counts as failure. The return leaves the slot unwritten, and a
            // null error adds no text to the line.
            if (ad is null || error is not null)
            {
                _lines.Info(Log, "Interstitial ad failed to load" + error);
                return;
            }
            _lines.Info(Log, "Interstitial ad loaded !!" + ad.GetResponseInfo());
            interstitialAd = ad;
            InterstitialEvent(ad);
        }));
    }

    public void ShowInterstitialAd()
    {
        // A show leaves the ad in its slot; once CanShowAd turns false, further calls only log
        // until another load replaces it.
        if (interstitialAd is not null && interstitialAd.CanShowAd()) interstitialAd.Show();
        else _lines.Info(Log, "Intersititial ad not ready!!");
    }

    public void LoadRewardedAd()
    {
        if (rewardedAd is not null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        var request = new AdRequest().AddKeyword("unity-admob-sample");
        _ads.LoadRewardedAd(rewardedId, request, _lifeline.Guard<IRewardedAd?, LoadAdError?>((ad, error) =>
        {
            if (ad is null || error is not null)
            {
                _lines.Info(Log, "Rewarded failed to load" + error);
                return;
            }
            _lines.Info(Log, "Rewarded ad loaded !!");
            rewardedAd = ad;
            RewardedAdEvents(ad);
        }));
    }

    public void ShowRewardedAd()
    {
        // The reward grants nothing here.
        if (rewardedAd is not null && rewardedAd.CanShowAd()) rewardedAd.Show(_ => { });
        else _lines.Info(Log, "Rewarded ad not ready");
    }

    /// <summary>Logs the events of a loaded interstitial.</summary>
    public void InterstitialEvent(IInterstitialAd ad) => Listen(ad, "Interstitial ad");

    /// <summary>Logs the events of a loaded rewarded ad.</summary>
    public void RewardedAdEvents(IRewardedAd ad) => Listen(ad, "Rewarded ad");

    /// <summary>
    /// Called once per loaded ad; a second call with the same ad would log each event twice.
    /// </summary>
    private void Listen(IFullScreenAd ad, string what)
    {
        ad.OnAdPaid += _lifeline.Guard<AdValue>(v => _lines.Info(Log, Paid(what, v)));
        ad.OnAdImpressionRecorded += _lifeline.Guard(() => _lines.Info(Log, what + " recorded an impression."));
        ad.OnAdClicked += _lifeline.Guard(() => _lines.Info(Log, what + " was clicked."));
        ad.OnAdFullScreenContentOpened += _lifeline.Guard(() => _lines.Info(Log, what + " full screen content opened."));
        ad.OnAdFullScreenContentClosed += _lifeline.Guard(() => _lines.Info(Log, what + " full screen content closed."));
        ad.OnAdFullScreenContentFailed += _lifeline.Guard<AdError>(e => _lines.Error(Log, what + " failed to open full screen content with error : " + e));
    }

    private void CreateBannerView()
    {
        if (bannerView is not null) DestroyBannerAd();
        bannerView = _ads.CreateBannerView(bannerId, AdSize.Banner, AdPosition.Top);
    }

    private void ListenToBannerEvents()
    {
        var view = bannerView!;
        // Reads the field when the event fires, so after DestroyBannerAd the line simply ends at
        // the colon.
        view.OnBannerAdLoaded += _lifeline.Guard(() => _lines.Info(Log, "Banner view loaded an ad with response : " + bannerView?.GetResponseInfo()));
        view.OnBannerAdLoadFailed += _lifeline.Guard<LoadAdError>(e => _lines.Error(Log, "Banner view failed to load an ad with error : " + e));
        view.OnAdPaid += _lifeline.Guard<AdValue>(v => _lines.Info(Log, Paid("Banner view", v)));
        view.OnAdImpressionRecorded += _lifeline.Guard(() => _lines.Info(Log, "Banner view recorded an impression."));
        view.OnAdClicked += _lifeline.Guard(() => _lines.Info(Log, "Banner view was clicked."));
        view.OnAdFullScreenContentOpened += _lifeline.Guard(() => _lines.Info(Log, "Banner view full screen content opened."));
        view.OnAdFullScreenContentClosed += _lifeline.Guard(() => _lines.Info(Log, "Banner view full screen content closed."));
    }

    /// <summary>
    /// The name becomes part of the format string, so it must hold no braces. "Banner view" with
    /// value 5000 and code USD gives "Banner view paid 5000 USD."
    /// </summary>
    private static string Paid(string what, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, what + " paid {0} {1}.", value.Value, value.CurrencyCode);
}
