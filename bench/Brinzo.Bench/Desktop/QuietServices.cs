/*
 * Answers the game's network, ad, remote-settings, link and share calls from one object that Make
 * puts in five service slots, mostly with blank results or by doing nothing.
 */
using Brinzo.Host;

namespace Brinzo.Bench.Desktop;

/// <summary>Outside services that do nothing, for laying out the real scenes headlessly.</summary>
internal sealed class QuietServices : IHttpGet, IAdNetwork, IRemoteSettings, IUrlOpener, IShareSheet
{
    public static GameServices Make()
    {
        var q = new QuietServices();
        return new GameServices { Http = q, Ads = q, Settings = new Settings(), RemoteSettings = q, Links = q, ShareSheet = q };
    }

    public HttpRequest Get(string url) => new();

    public bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>
    /// The callback is dropped, so code that waits for it before using ads never proceeds.
    /// </summary>
    public void Initialize(Action<InitializationStatus> onInitialized) { }

    /// <summary>
    /// Neither an ad nor an error is reported; to the caller the load stays pending.
    /// </summary>
    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded) { }

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) { }

    /// <summary>
    /// Throws where the other members stay silent, so a scene asking for a banner stops here.
    /// </summary>
    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
        throw new NotSupportedException("no banner in the recorded frame");

    public bool CheckForInternetConnection() => false;

    public RemoteOperation InitializeAsync() => new();

    public bool IsSignedIn => false;

    public RemoteOperation SignInAnonymouslyAsync() => new();

    public void SubscribeFetchCompleted(Action<ConfigResponse> handler) { }

    public RemoteOperation FetchConfigsAsync(object userAttributes, object appAttributes) => new();

    /// <summary>
    /// Every key reads as unset: a default of 5 comes back as 5.
    /// </summary>
    public int GetInt(string key, int defaultValue) => defaultValue;

    public void Open(string url) { }

    public void StartChooser(ShareIntent intent, string title) { }
}
