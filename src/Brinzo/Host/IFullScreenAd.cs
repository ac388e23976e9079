namespace Brinzo.Host;

/// <summary>What interstitial and rewarded ads share: their events, the can-show question, response information.</summary>
public interface IFullScreenAd
{
    /// <summary>The ad earned money: a value in micro-units of a currency.</summary>
    event Action<AdValue>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>Whether the ad can be shown now.</summary>
    bool CanShowAd();

    void Destroy();

    /// <summary>What the network said about the ad it served, or none.</summary>
    ResponseInfo? GetResponseInfo();
}
