/*
 * Carries a loaded ad from its creation to its one showing. Show on either sealed class calls the
 * shared Open, which refuses through Problem or marks the ad as shown and has the network open a
 * FullScreenShow. The show's callbacks and the events raised here go through the network's
 * Deliver, so game handlers run from the posted queue and not inside Show.
 */
using Brinzo.Host;

namespace Brinzo.Desktop.Ads;

/// <summary>A loaded interstitial or rewarded ad of our network: shown once, within an hour of its load.</summary>
public abstract class HouseFullScreenAd : IFullScreenAd
{
    private readonly HouseAdNetwork _network;
    private readonly ResponseInfo _info;
    private readonly double _loadedAt;
    private bool _shown;
    private bool _destroyed;

    private protected HouseFullScreenAd(HouseAdNetwork network, Creative creative, ResponseInfo info)
    {
        _network = network;
        _info = info;
        Creative = creative;
        // Age counts from construction, which happens when the network's delivered answer runs, so
        // the load latency does not use up any of the lifetime.
        _loadedAt = network.Now;
    }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public Creative Creative { get; }

    public bool CanShowAd() => Problem() is null;

    public void Destroy() => _destroyed = true;

    public ResponseInfo? GetResponseInfo() => _info;

    private protected void Open(FullScreenShow.Kinds kind, Action? onRewarded)
    {
        // The ad's own state is checked first. The test for another open ad is made only here, so
        // CanShowAd can be true and Show still fail; _shown stays false then, and the same ad can
        // be shown later.
        var problem = Problem() ?? (_network.Showing is not null ? "Another full-screen ad is open." : null);
        if (problem is not null)
        {
            var error = new AdError(1, problem);
            _network.Deliver(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }
        _shown = true;
        _network.Open(kind, Creative,
            onClicked: () => _network.Deliver(() => OnAdClicked?.Invoke()),
            onClosed: () => _network.Deliver(() => OnAdFullScreenContentClosed?.Invoke()),
            onRewarded: onRewarded is null ? null : () => _network.Deliver(onRewarded));
        // Drawn now, not inside the posted action, so the amount is settled at the moment of
        // showing.
        var value = _network.DrawValue();
        _network.Deliver(() => OnAdFullScreenContentOpened?.Invoke());
        _network.Deliver(() => OnAdImpressionRecorded?.Invoke());
        _network.Deliver(() => OnAdPaid?.Invoke(value));
    }

    private string? Problem()
    {
        if (_destroyed) return "The ad was destroyed.";
        if (_shown) return "The ad has already been shown.";
        // The limit itself counts as expired: at 3599 seconds the ad still shows, at 3600 it does
        // not.
        if (_network.Now - _loadedAt >= HouseAdNetwork.AdLifetime) return "The ad has expired.";
        return null;
    }
}

public sealed class HouseInterstitialAd : HouseFullScreenAd, IInterstitialAd
{
    internal HouseInterstitialAd(HouseAdNetwork network, Creative creative, ResponseInfo info) : base(network, creative, info) { }

    public void Show() => Open(FullScreenShow.Kinds.Interstitial, null);
}

public sealed class HouseRewardedAd : HouseFullScreenAd, IRewardedAd
{
    /// <summary>What every rewarded ad of ours pays out.</summary>
    public static readonly Reward Reward = new("continue", 1);

    internal HouseRewardedAd(HouseAdNetwork network, Creative creative, ResponseInfo info) : base(network, creative, info) { }

    public void Show(Action<Reward> onUserEarnedReward) => Open(FullScreenShow.Kinds.Rewarded, () => onUserEarnedReward(Reward));
}
