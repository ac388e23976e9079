namespace Brinzo.Host;

/// <summary>An ad network for a host with no outside world: loads are never answered and nothing is ever shown.</summary>
public sealed class OfflineAdNetwork : IAdNetwork
{
    public bool RaiseAdEventsOnMainThread { get; set; }

    public void Initialize(Action<InitializationStatus> onInitialized) { }

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded) { }

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) { }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new Banner();

    /// <summary>A banner whose load is never answered: it raises no event and holds no ad.</summary>
    private sealed class Banner : IBannerView
    {
        public event Action? OnBannerAdLoaded { add { } remove { } }
        public event Action<LoadAdError>? OnBannerAdLoadFailed { add { } remove { } }
        public event Action<AdValue>? OnAdPaid { add { } remove { } }
        public event Action? OnAdImpressionRecorded { add { } remove { } }
        public event Action? OnAdClicked { add { } remove { } }
        public event Action? OnAdFullScreenContentOpened { add { } remove { } }
        public event Action? OnAdFullScreenContentClosed { add { } remove { } }

        public void LoadAd(AdRequest request) { }

        public void Destroy() { }

        public ResponseInfo? GetResponseInfo() => null;
    }
}
