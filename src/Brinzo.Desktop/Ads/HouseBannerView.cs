using Brinzo.Host;

namespace Brinzo.Desktop.Ads;

/// <summary>A banner of our network: a strip over the game that shows its ad once loaded; a click opens its page.</summary>
public sealed class HouseBannerView : IBannerView
{
    private readonly HouseAdNetwork _network;
    private ResponseInfo? _info;
    private int _loads;

    internal HouseBannerView(HouseAdNetwork network, string unitId, AdSize size, AdPosition position)
    {
        _network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>What the banner shows; none until a load fills it.</summary>
    public Creative? Creative { get; private set; }

    public bool Destroyed { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        var load = ++_loads;
        _network.Answer(UnitId, "", (creative, info) =>
        {
            if (Destroyed || load != _loads) return;
            Creative = creative;
            _info = info;
            var value = _network.DrawValue();
            OnBannerAdLoaded?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(value);
        }, error =>
        {
            if (!Destroyed && load == _loads) OnBannerAdLoadFailed?.Invoke(error);
        });
    }

    public void Destroy()
    {
        Destroyed = true;
        Creative = null;
        _network.Forget(this);
    }

    public ResponseInfo? GetResponseInfo() => _info;

    /// <summary>A click on the strip: the banner's page opens over the game until closed.</summary>
    public void Click()
    {
        if (Destroyed || Creative is not { } creative) return;
        if (_network.Open(FullScreenShow.Kinds.Landing, creative, () => { }, () => _network.Deliver(() => OnAdFullScreenContentClosed?.Invoke())) is null) return;
        _network.Deliver(() => OnAdClicked?.Invoke());
        _network.Deliver(() => OnAdFullScreenContentOpened?.Invoke());
    }
}
