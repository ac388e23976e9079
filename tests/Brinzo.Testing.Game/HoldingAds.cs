using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Testing.Game;

/// <summary>
/// An ad network that fills every request and plays its full-screen ads as the window's does: a shown ad holds
/// the game's frames for <see cref="HoldFrames"/> frames, and a rewarded one then pays out through the engine's
/// posted work, on the main thread, in the first frame the game runs again.
/// </summary>
public sealed class HoldingAds(GameEngine engine) : IAdNetwork, IFrameHold
{
    private int _holding;
    private Action? _payOut;

    public int HoldFrames { get; set; } = 90;

    public int Shown { get; private set; }

    public bool Holding => _holding > 0;

    public bool RaiseAdEventsOnMainThread { get; set; }

    public void Initialize(Action<InitializationStatus> onInitialized) => engine.Post(() => onInitialized(new InitializationStatus(true)));

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded) =>
        engine.Post(() => onLoaded(Ad(), null));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) =>
        engine.Post(() => onLoaded(Ad(), null));

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new FakeBanner(adUnitId, size, position);

    public bool HoldsFrame(float realDelta)
    {
        if (_holding == 0) return false;
        if (--_holding == 0 && _payOut is { } pay)
        {
            _payOut = null;
            engine.Post(pay);
        }
        return true;
    }

    private FakeAd Ad()
    {
        var ad = new FakeAd();
        ad.WhenShown = () =>
        {
            Shown++;
            _holding = HoldFrames;
            // A rewarded show leaves its callback last in the list once WhenShown has run: pay it out after the hold.
            _payOut = () => { foreach (var pay in ad.RewardCallbacks) pay(new Reward("continue", 1)); ad.RewardCallbacks.Clear(); };
        };
        return ad;
    }
}
