using Brinzo.Host;

namespace Brinzo.Testing.Game;

/// <summary>
/// The outside services of a game with no outside world: no network, no ad network, no remote settings; links and
/// the share sheet do nothing. For playing and laying out the real scenes where no answer matters.
/// </summary>
public static class OfflineServices
{
    public static GameServices Make() => new()
    {
        Http = new OfflineHttp(), Ads = new OfflineAds(), Settings = new Settings(), RemoteSettings = new NoRemoteSettings(),
        Links = new NoLinks(), ShareSheet = new NoShareSheet(),
    };

    /// <summary>No ad network: loads are never answered and nothing is shown.</summary>
    private sealed class OfflineAds : IAdNetwork
    {
        public bool RaiseAdEventsOnMainThread { get; set; }

        public void Initialize(Action<InitializationStatus> onInitialized) { }

        public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded) { }

        public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) { }

        public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
            throw new NotSupportedException("no banner offline");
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

/// <summary>No network: every request is kept and fails at once, as against a server that cannot be reached.</summary>
public sealed class OfflineHttp : IHttpGet
{
    public const string Error = "HTTP/1.1 503 Service Unavailable";

    public List<string> Urls { get; } = new();

    public HttpRequest Get(string url)
    {
        Urls.Add(url);
        var request = new HttpRequest();
        request.Complete("", Error);
        return request;
    }
}
