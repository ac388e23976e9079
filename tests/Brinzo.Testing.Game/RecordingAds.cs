/*
 * Puts the timing and outcome of ad traffic in the test's hands. A load request becomes an entry
 * holding its callback, and the controller hears nothing until the test completes that entry,
 * either directly or through Fill. The FakeAd given as the answer serves as interstitial or
 * rewarded ad alike; it counts shows and raises an event only when the matching method is called.
 * Banners are handed back at once, but their load results wait for the test too.
 */
using Brinzo.Host;

namespace Brinzo.Testing.Game;

public enum AdKind { Interstitial, Rewarded }

/// <summary>
/// An ad network that answers nothing by itself: it records what the controllers ask for, and the test answers
/// each load, raises each event and says what can be shown.
/// </summary>
public sealed class RecordingAds : IAdNetwork
{
    /// <summary>
    /// Stays in Loads after Complete, so an entry can be answered again and each call reaches the
    /// controller's callback directly.
    /// </summary>
    public sealed record Load(AdKind Kind, string UnitId, IReadOnlySet<string> Keywords, Action<FakeAd?, LoadAdError?> Complete)
    {
        /// <summary>
        /// Single throws unless the request carried exactly one keyword.
        /// </summary>
        public string Keyword => Keywords.Single();
    }

    /// <summary>
    /// Only stored: callbacks and events here run on the thread of whoever raises them, whatever
    /// the value.
    /// </summary>
    public bool RaiseAdEventsOnMainThread { get; set; }

    public List<Action<InitializationStatus>> Initializations { get; } = new();

    public List<Load> Loads { get; } = new();

    public List<FakeBanner> Banners { get; } = new();

    public void Initialize(Action<InitializationStatus> onInitialized) => Initializations.Add(onInitialized);

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded) =>
        Loads.Add(new Load(AdKind.Interstitial, adUnitId, request.Keywords, (ad, error) => onLoaded(ad, error)));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) =>
        Loads.Add(new Load(AdKind.Rewarded, adUnitId, request.Keywords, (ad, error) => onLoaded(ad, error)));

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new FakeBanner(adUnitId, size, position);
        Banners.Add(banner);
        return banner;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so a kept result also sees later loads; a load added in
    /// the middle of an enumeration makes it throw.
    /// </summary>
    public IEnumerable<Load> Of(AdKind kind) => Loads.Where(l => l.Kind == kind);


    /// <summary>Answers the latest load with this keyword with <paramref name="ad"/>.</summary>
    public FakeAd Fill(string keyword, FakeAd? ad = null)
    {
        ad ??= new FakeAd("resp-" + keyword);
        // Searches both kinds and throws when no load has the keyword. If entries 0 and 2 both
        // carry it, entry 2 is answered, and a second Fill answers entry 2 again.
        Loads.Last(l => l.Keywords.Contains(keyword)).Complete(ad, null);
        return ad;
    }
}

/// <summary>An ad the test controls: whether it can be shown, and the events it raises.</summary>
public sealed class FakeAd(string? response = "resp") : IInterstitialAd, IRewardedAd
{
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>
    /// Only CanShowAd reports this; Show does not check it, so a show while it is false still
    /// counts.
    /// </summary>
    public bool CanShow { get; set; } = true;

    public int Shows { get; private set; }

    public bool Destroyed { get; private set; }

    public List<Action<Reward>> RewardCallbacks { get; } = new();

    /// <summary>How often the ad was asked whether it can be shown.</summary>
    public int CanShowAsked { get; private set; }

    /// <summary>Run at every show, as the show happens.</summary>
    public Action? WhenShown { get; set; }

    public bool CanShowAd()
    {
        CanShowAsked++;
        return CanShow;
    }

    public void Destroy() => Destroyed = true;

    public ResponseInfo? GetResponseInfo() => response is null ? null : new ResponseInfo(response);

    public void Show()
    {
        Shows++;
        WhenShown?.Invoke();
    }

    public void Show(Action<Reward> onUserEarnedReward)
    {
        Shows++;
        // Runs before the callback is added, so a handler that reads RewardCallbacks straight away
        // misses this show's reward and must defer the read.
        WhenShown?.Invoke();
        RewardCallbacks.Add(onUserEarnedReward);
    }

    public void Paid(long value, string currency) => OnAdPaid?.Invoke(new AdValue(value, currency));
    public void Impression() => OnAdImpressionRecorded?.Invoke();
    public void Click() => OnAdClicked?.Invoke();
    public void Opened() => OnAdFullScreenContentOpened?.Invoke();
    public void Closed() => OnAdFullScreenContentClosed?.Invoke();
    /// <summary>
    /// The null-forgiving operator lets a test hand subscribers a null error although the event's
    /// type rules it out.
    /// </summary>
    public void Failed(AdError? error) => OnAdFullScreenContentFailed?.Invoke(error!);
}

public sealed class FakeBanner(string unitId, AdSize size, AdPosition position) : IBannerView
{
    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public string UnitId { get; } = unitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public List<AdRequest> Requests { get; } = new();
    public bool Destroyed { get; private set; }

    public void LoadAd(AdRequest request) => Requests.Add(request);

    public void Destroy() => Destroyed = true;

    /// <summary>
    /// Depends on the unit alone, loaded or not: unit "u1" gives "banner-resp-u1", so two banners
    /// of one unit share it.
    /// </summary>
    public ResponseInfo? GetResponseInfo() => new("banner-resp-" + UnitId);

    public void Loaded() => OnBannerAdLoaded?.Invoke();
    public void LoadFailed(LoadAdError error) => OnBannerAdLoadFailed?.Invoke(error);
    public void Paid(long value, string currency) => OnAdPaid?.Invoke(new AdValue(value, currency));
    public void Impression() => OnAdImpressionRecorded?.Invoke();
    public void Click() => OnAdClicked?.Invoke();
    public void Opened() => OnAdFullScreenContentOpened?.Invoke();
    public void Closed() => OnAdFullScreenContentClosed?.Invoke();
}
