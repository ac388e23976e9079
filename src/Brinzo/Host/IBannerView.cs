namespace Brinzo.Host;

/// <summary>A banner on the screen, over the game.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;

    event Action<LoadAdError>? OnBannerAdLoadFailed;

    event Action<AdValue>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    void LoadAd(AdRequest request);

    void Destroy();

    /// <summary>What the network said about the ad the banner holds, or none.</summary>
    ResponseInfo? GetResponseInfo();
}
