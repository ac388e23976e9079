/*
 * Supplies a GameServices whose outward calls have no effect and give no answer. Make is the way
 * in: it creates a fresh set of the private stubs on each call, so two replays share none of them.
 * The stubs drop the callbacks they are handed instead of storing them, so no late answer can
 * reach a run from here.
 */
using Brinzo.Host;

namespace Brinzo.Runs;

/// <summary>
/// The outside world of a replay: nothing answers. Requests stay pending, the ad network fills nothing, links
/// and the share sheet go nowhere, so a replay sends nothing and shows no ad; what came from outside and changed
/// the run is in its recording.
/// </summary>
internal static class OfflineServices
{
    /// <summary>
    /// Settings is the one service here that is not a stub declared in this class.
    /// </summary>
    public static GameServices Make() => new()
    {
        Http = new SilentHttp(),
        Ads = new SilentAds(),
        Settings = new Settings(),
        RemoteSettings = new SilentRemoteSettings(),
        Links = new NoLinks(),
        ShareSheet = new NoShareSheet(),
    };

    private sealed class SilentHttp : IHttpGet
    {
        /// <summary>
        /// Each call hands back its own request object, which nothing here keeps or completes.
        /// </summary>
        public HttpRequest Get(string url) => new();
    }

    private sealed class SilentAds : IAdNetwork
    {
        public bool RaiseAdEventsOnMainThread { get; set; }
        public void Initialize(Action<InitializationStatus> onInitialized) { }
        /// <summary>
        /// Neither an ad nor an error is reported: calling onLoaded even with an error would run
        /// the caller's failure path inside the replay.
        /// </summary>
        public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded) { }
        public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) { }
        /// <summary>
        /// Returns a real object, not null, so a caller can subscribe to its events and call LoadAd
        /// as usual.
        /// </summary>
        public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new SilentBanner();
    }

#pragma warning disable CS0067 // a banner that never loads raises none of its events
    private sealed class SilentBanner : IBannerView
    {
        public event Action? OnBannerAdLoaded;
        public event Action<LoadAdError>? OnBannerAdLoadFailed;
        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
        public void LoadAd(AdRequest request) { }
        public void Destroy() { }
        public ResponseInfo? GetResponseInfo() => null;
    }
#pragma warning restore CS0067

    private sealed class SilentRemoteSettings : IRemoteSettings
    {
        public RemoteOperation<bool> CheckForInternetConnectionAsync() => new();
        public RemoteOperation InitializeAsync() => new();
        public bool IsSignedIn => false;
        public RemoteOperation SignInAnonymouslyAsync() => new();
        public void SubscribeFetchCompleted(Action<ConfigResponse> handler) { }
        public RemoteOperation FetchConfigsAsync(object userAttributes, object appAttributes) => new();
        /// <summary>
        /// The caller's own default comes back for every key, so remote values cannot alter a
        /// replay.
        /// </summary>
        public int GetInt(string key, int defaultValue) => defaultValue;
    }

    private sealed class NoLinks : IUrlOpener
    {
        public void Open(string url) { }
    }

    private sealed class NoShareSheet : IShareSheet
    {
        public void StartChooser(ShareIntent intent, string title) { }
    }
}
