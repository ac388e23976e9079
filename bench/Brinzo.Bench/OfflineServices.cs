using Brinzo.Host;

namespace Brinzo.Bench;

/// <summary>
/// The outside services of a benchmark's headless scenes: no network, no ad network, no remote settings, links
/// and the share sheet do nothing. For laying out and playing the real scenes where no answer matters.
/// </summary>
internal static class OfflineServices
{
    public static GameServices Make() => new()
    {
        Http = new OfflineHttp(), Ads = new OfflineAds(), Settings = new Settings(), RemoteSettings = new NoRemoteSettings(),
        Links = new NoLinks(), ShareSheet = new NoShareSheet(),
    };

    /// <summary>No ad network for a headless scene: loads are never answered and nothing is shown.</summary>
    private sealed class OfflineAds : IAdNetwork
    {
        public bool RaiseAdEventsOnMainThread { get; set; }

        public void Initialize(Action<InitializationStatus> onInitialized) { }

        public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded) { }

        public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) { }

        public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
            throw new NotSupportedException("no banner headless");
    }

    /// <summary>No network for a headless scene: every request fails at once.</summary>
    private sealed class OfflineHttp : IHttpGet
    {
        public HttpRequest Get(string url)
        {
            var request = new HttpRequest();
            request.Complete("", "offline");
            return request;
        }
    }

    /// <summary>No remote settings service: never reachable.</summary>
    private sealed class NoRemoteSettings : IRemoteSettings
    {
        public bool IsSignedIn => false;
        public RemoteOperation<bool> CheckForInternetConnectionAsync()
        {
            var test = new RemoteOperation<bool>();
            test.Complete(false);
            return test;
        }
        public RemoteOperation InitializeAsync() => RemoteOperation.Done();
        public RemoteOperation SignInAnonymouslyAsync() => RemoteOperation.Done();
        public void SubscribeFetchCompleted(Action<ConfigResponse> handler) { }
        public RemoteOperation FetchConfigsAsync(object userAttributes, object appAttributes) => new();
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
