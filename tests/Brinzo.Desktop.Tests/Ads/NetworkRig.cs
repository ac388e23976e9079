using Brinzo.Ads;
using Brinzo.Desktop.Ads;
using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Desktop.Tests.Ads;

/// <summary>
/// Our ad network on a bare engine, with a clock the test moves and a seeded random source; the pictures it was
/// given are <see cref="Pictures"/> unless the test says otherwise.
/// </summary>
internal sealed class NetworkRig
{
    public static readonly IReadOnlyList<HouseAd> Pictures =
    [
        new("ball1", "The first ball", "A line about it."),
        new("ball2", "The second ball", "Another line."),
    ];

    public NetworkRig(AdsSettings? settings = null, int seed = 7, IReadOnlyList<HouseAd>? pictures = null)
    {
        Engine = new GameEngine(new EngineOptions { LogSinks = [Log] });
        Network = new HouseAdNetwork(settings ?? new AdsSettings(), Engine.Post, () => Now, new Random(seed)) { Log = Engine.Log };
        Network.Advertise(pictures ?? Pictures);
        Engine.FrameHold = Network;
    }

    public GameEngine Engine { get; }

    public MemoryLogSink Log { get; } = new();

    public HouseAdNetwork Network { get; }

    /// <summary>The network's clock, in seconds.</summary>
    public double Now { get; set; }

    /// <summary>Moves the clock on and runs one engine frame.</summary>
    public void Frame(double seconds = 0)
    {
        Now += seconds;
        Engine.RunFrame(0.016f);
    }

    public sealed class Answer
    {
        public int Calls;
        public IFullScreenAd? Ad;
        public LoadAdError? Error;
        public int Thread;
    }

    public Answer LoadInterstitial(string unitId)
    {
        var answer = new Answer();
        Network.LoadInterstitialAd(unitId, new AdRequest(), (ad, error) => Record(answer, ad, error));
        return answer;
    }

    public Answer LoadRewarded(string unitId)
    {
        var answer = new Answer();
        Network.LoadRewardedAd(unitId, new AdRequest(), (ad, error) => Record(answer, ad, error));
        return answer;
    }

    /// <summary>A loaded ad: the test unit always fills after at most the longest latency.</summary>
    public T Loaded<T>(Func<string, Answer> load, string unitId) where T : class, IFullScreenAd
    {
        var answer = load(unitId);
        Frame(new AdsSettings().MaxLatency + 0.01);
        return answer.Ad as T ?? throw new InvalidOperationException($"no ad came: {answer.Error}");
    }

    private static void Record(Answer answer, IFullScreenAd? ad, LoadAdError? error)
    {
        answer.Calls++;
        answer.Ad = ad;
        answer.Error = error;
        answer.Thread = Environment.CurrentManagedThreadId;
    }
}
