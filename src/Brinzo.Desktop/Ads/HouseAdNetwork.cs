using System.Globalization;
using Brinzo.Ads;
using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Desktop.Ads;

/// <summary>
/// Our own ad network, behaving from the game's side as a mobile ad SDK does: a load answers after a latency
/// drawn from a range and fills with a probability; the published test units always fill; ads show once and
/// expire an hour after they loaded; a full-screen ad holds the game's frames while it is open. Every
/// completion and event goes through <c>post</c> (the engine's main-thread queue), whatever the game asked for.
/// The clock (seconds of real time) and the random source are given, so tests can drive both. Its ads show what the
/// game advertised (<see cref="Advertise"/>); with nothing advertised, nothing fills.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork, IHouseAds, IFrameHold
{
    /// <summary>Seconds from <see cref="Initialize"/> to its completion.</summary>
    public const double InitializeDelay = 0.5;

    /// <summary>Seconds a loaded full-screen ad may wait to be shown.</summary>
    public const double AdLifetime = 3600;

    private readonly AdsSettings _settings;
    private readonly Action<Action> _post;
    private readonly Func<double> _clock;
    private readonly Random _random;
    private readonly List<(double Due, Action Work)> _timed = new();
    private readonly List<HouseBannerView> _banners = new();
    private IReadOnlyList<HouseAd> _ads = [];
    private int _served;

    public HouseAdNetwork(AdsSettings settings, Action<Action> post, Func<double> clock, Random random)
    {
        _settings = settings;
        _post = post;
        _clock = clock;
        _random = random;
    }

    public bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Where a full-screen ad's opening, reward and closing are told, one line each.</summary>
    public Log? Log { get; init; }

    public void Advertise(IReadOnlyList<HouseAd> ads) => _ads = ads.ToArray();

    /// <summary>The full-screen ad open now, or none.</summary>
    public FullScreenShow? Showing { get; private set; }

    /// <summary>The banners that hold an ad and are not destroyed, oldest first.</summary>
    public IEnumerable<HouseBannerView> VisibleBanners => _banners.Where(b => b.Creative is not null);

    /// <summary>Every banner loaded or loading, in the order they came; drawn every frame, so kept a plain list.</summary>
    internal IReadOnlyList<HouseBannerView> Banners => _banners;

    internal double Now => _clock();

    public void Initialize(Action<InitializationStatus> onInitialized) =>
        After(InitializeDelay, () => Deliver(() => onInitialized(new InitializationStatus(true))));

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded) =>
        Answer(adUnitId, AdUnits.TestInterstitial, (creative, info) => onLoaded(new HouseInterstitialAd(this, creative, info), null),
            error => onLoaded(null, error));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) =>
        Answer(adUnitId, AdUnits.TestRewarded, (creative, info) => onLoaded(new HouseRewardedAd(this, creative, info), null),
            error => onLoaded(null, error));

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new HouseBannerView(this, adUnitId, size, position);
        _banners.Add(view);
        return view;
    }

    /// <summary>Moves the network on to its clock's time; true while a full-screen ad is open.</summary>
    public bool HoldsFrame(float realDelta)
    {
        var now = Now;
        // Index loop over a copy's worth: work may schedule more.
        for (var i = 0; i < _timed.Count; i++)
        {
            if (_timed[i].Due > now) continue;
            var work = _timed[i].Work;
            _timed.RemoveAt(i--);
            work();
        }
        Showing?.Advance(now);
        return Showing is not null;
    }

    /// <summary>Hands <paramref name="action"/> to the main thread's queue.</summary>
    internal void Deliver(Action action) => _post(action);

    internal void After(double seconds, Action work) => _timed.Add((Now + seconds, work));

    internal void Forget(HouseBannerView view) => _banners.Remove(view);

    /// <summary>After a latency: a creative and its response information, or a load error.</summary>
    internal void Answer(string unitId, string testUnit, Action<Creative, ResponseInfo> fill, Action<LoadAdError> fail)
    {
        var latency = _settings.MinLatency + _random.NextDouble() * (_settings.MaxLatency - _settings.MinLatency);
        var draw = _random.NextDouble();
        var pick = _random.Next(1000);
        LoadAdError? error = null;
        var isTest = unitId == testUnit;
        var ads = _ads;
        if (!AdUnits.IsUnitId(unitId))
            error = new LoadAdError(LoadAdError.InvalidRequest, $"Invalid request: '{unitId}' is not an ad unit id (ca-app-pub-, 16 digits, '/', 10 digits).");
        else if (!_settings.Enabled)
            error = new LoadAdError(LoadAdError.NoFill, "No fill: ads are turned off in the settings.");
        else if (ads.Count == 0)
            error = new LoadAdError(LoadAdError.NoFill, "No fill: the game has advertised nothing to show.");
        else if (!isTest && draw >= _settings.FillRate)
            error = new LoadAdError(LoadAdError.NoFill, "No fill.");
        After(latency, () =>
        {
            if (error is not null)
            {
                Deliver(() => fail(error));
                return;
            }
            var creative = Creative.For(ads, pick, isTest);
            var id = "brz-" + (++_served).ToString("D6", CultureInfo.InvariantCulture);
            var info = new ResponseInfo($"{{ \"Response ID\": \"{id}\", \"Ad Unit\": \"{unitId}\", \"Network\": \"Brinzo house ads\", " +
                $"\"Creative\": \"{creative.Headline}\", \"Test Ad\": {(isTest ? "true" : "false")} }}");
            Deliver(() => fill(creative, info));
        });
    }

    /// <summary>Opens a full-screen ad over the game, or says why it cannot open.</summary>
    internal FullScreenShow? Open(FullScreenShow.Kinds kind, Creative creative, Action onClicked, Action onClosed, Action? onRewarded = null)
    {
        if (Showing is not null) return null;
        FullScreenShow? show = null;
        var what = kind.ToString().ToLowerInvariant();
        show = new FullScreenShow(kind, creative, Now, _settings.CloseDelay, _settings.RewardedCountdown, onClicked, () =>
        {
            if (Showing == show) Showing = null;
            Log?.Info($"house ad closed: {what}");
            onClosed();
        }, onRewarded is null ? null : () =>
        {
            Log?.Info($"house ad rewarded: {what}");
            onRewarded();
        });
        Showing = show;
        Log?.Info($"house ad opened: {what} ({creative.Headline})");
        return show;
    }

    /// <summary>What an impression earned, in micro-units of US dollars.</summary>
    internal AdValue DrawValue() => new(500 + _random.Next(4500), "USD");
}
