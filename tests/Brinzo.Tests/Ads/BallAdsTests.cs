using Brinzo.Ads;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Scenes;

namespace Brinzo.Tests.Ads;

/// <summary>The game's own ads: one for each ball, handed to an ad network that shows such ads.</summary>
public class BallAdsTests
{
    private sealed class RecordingHouseAds : IHouseAds
    {
        public List<IReadOnlyList<HouseAd>> Given { get; } = new();

        public void Advertise(IReadOnlyList<HouseAd> ads) => Given.Add(ads);
    }

    [Fact]
    public void Registering_the_scenes_hands_the_network_each_ball_with_the_stage_that_brings_it_and_its_worth()
    {
        var house = new RecordingHouseAds();
        _ = new HeadlessHost(engine => GameScenes.Register(engine, new GameServices
        {
            Http = new OfflineHttp(), Ads = new OfflineAdNetwork(), HouseAds = house, Settings = new Settings(),
            RemoteSettings = new OfflineRemoteSettings(), Links = new OfflineLinks(), ShareSheet = new OfflineShareSheet(),
        }));

        // Single also proves that the list was handed over exactly once.
        var ads = Assert.Single(house.Given);
        // The ads must follow the order of BallSkins.All, so index 0 is stage 1 and index 9 is
        // stage 10.
        Assert.Equal(BallSkins.All.Select(s => s.Sprite), ads.Select(a => a.Sprite));
        Assert.Equal(new HouseAd("ball1", "The Classic ball", "Reach stage 1: every basket is worth 1 point."), ads[0]);
        Assert.Equal(new HouseAd("ball10", "The Gold ball", "Reach stage 10: every basket is worth 10 points."), ads[9]);
    }
}
