/*
 * Plays the main scene against the desktop's ad network and checks what a rewarded ad, an
 * interstitial and a banner do to the game. WithHouseAds wires both: the network reads its time
 * from a FrameClock, which is also the engine's frame hold, so ad time passes only as the host
 * steps frames. Held frames move that clock too, which lets an ad run its course while the scene
 * stands still. Tests therefore step the host to let an ad load, earn its reward or become
 * closable.
 */
using Brinzo.Ads;
using Brinzo.Desktop.Ads;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Testing.Game;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.EndToEnd.Tests.Ads;

/// <summary>The real main scene with the desktop's own ad network, its clock moved by the host's frames.</summary>
[Collection(GameStatics.Name)]
public class HouseAdsEndToEndTests
{
    /// <summary>Moves the network's clock by each frame's real seconds, then asks it whether to hold the frame.</summary>
    private sealed class FrameClock(Func<HouseAdNetwork> network) : IFrameHold
    {
        public double Now { get; private set; }

        public bool HoldsFrame(float realDelta)
        {
            // Time is added before the network is asked, so its answer for this frame already
            // counts the frame's own length.
            Now += realDelta;
            return network().HoldsFrame(realDelta);
        }
    }

    /// <summary>
    /// The network exists only once the engine has run the adNetwork callback, so the caller gets a
    /// function to fetch it; calling that earlier throws.
    /// </summary>
    private static SceneGame WithHouseAds(out Func<HouseAdNetwork> network, AdsSettings? settings = null)
    {
        HouseAdNetwork? made = null;
        network = () => made ?? throw new InvalidOperationException("no network yet");
        // A lambda cannot capture an out parameter, so the callback below closes over this local
        // copy.
        var get = network;
        var g = new SceneGame(adNetwork: e =>
        {
            // The clock needs the network and the network needs the clock. Passing the clock a
            // function breaks the circle, as it is first called when a frame is stepped, after
            // made is set.
            var clock = new FrameClock(get);
            // The fixed seed gives the network the same random sequence on every run.
            made = new HouseAdNetwork(settings ?? new AdsSettings(), e.Post, () => clock.Now, new Random(5));
            e.FrameHold = clock;
            return made;
        });
        return g;
    }

    [Fact]
    public void Game_over_then_the_rewarded_ad_button_plays_an_ad_whose_end_continues_at_the_carried_stage_and_score()
    {
        var g = WithHouseAds(out var network);
        // Stage 3 and score 7 are planted before the game ends, so the continued game can be told
        // from one that starts afresh.
        g.Carry.stageno = 3;
        g.Find(SceneNames.ScoreText).GetComponent<Label>()!.Text = "7";
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        // A missing object or component makes the comparison with null false, so the wait simply
        // goes on until the manager is there and has a rewarded ad.
        Assert.True(g.Host.StepUntil(() => g.Engine.FindWithTag("AdsManager")?.GetComponent<TolvAdsManager>()?.MaxAdR > 0, 10), "no rewarded ad was found ready");
        Assert.Contains(g.Host.Log.Infos, l => l.StartsWith("Rewarded ad loaded !!{", StringComparison.Ordinal));
        var game = g.Game;
        // Read before the ad opens, as the continued game is expected to raise the count by
        // exactly one.
        var plays = g.Prefs.GetInt(PrefKeys.PlayTime);

        g.Press(SceneNames.WatchAdButton);
        var show = network().Showing ?? throw new InvalidOperationException("no ad opened");
        Assert.Equal(FullScreenShow.Kinds.Rewarded, show.Kind);

        // Held: no scene frame runs and a tap is dropped; the time scale is left alone.
        var (time, frames) = (g.Engine.Time.Time, g.Engine.Time.FrameCount);
        g.TapCourt();
        // Five seconds of held frames are too few for the reward; the 5.1 stepped further down
        // bring the ad to about 10.1 seconds, by which time it must be earned.
        g.Host.StepSeconds(5);
        Assert.Equal((time, frames), (g.Engine.Time.Time, g.Engine.Time.FrameCount));
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.False(show.RewardEarned);

        g.Host.StepSeconds(5.1f);
        Assert.True(show.RewardEarned);
        // Earning the reward leaves the old game in place; a new one is expected only after the ad
        // is closed.
        Assert.Same(game, g.Game);
        show.Close();
        g.Host.Step(2);
        Assert.NotSame(game, g.Game);
        Assert.False(g.Shown(SceneNames.PanelGameOver));
        Assert.Equal("3", g.Text(SceneNames.LevelText));
        Assert.Equal("7", g.Text(SceneNames.ScoreText));
        Assert.Equal(plays + 1, g.Prefs.GetInt(PrefKeys.PlayTime));
        Assert.True(g.Game.IsFirst); // the dropped tap launched nothing
    }

    [Fact]
    public void With_a_pacing_count_of_one_an_interstitial_covers_the_game_when_stage_one_completes_and_closes()
    {
        var g = WithHouseAds(out var network, new AdsSettings { CloseDelay = 2 });
        g.Prefs.SetInt(PrefKeys.InterstitialLevelCount, 1);
        // Stage one takes five baskets. The check ahead of each throw shows that no ad has opened
        // after the first four, so the one found below came with the fifth.
        for (var basket = 1; basket <= 5; basket++)
        {
            Assert.Null(network().Showing);
            Assert.Equal(Outcome.Scored, g.Throw(920).Outcome);
        }
        Assert.True(g.Shown(SceneNames.PanelMissionComplete));
        var show = network().Showing ?? throw new InvalidOperationException("no interstitial opened");
        Assert.Equal(FullScreenShow.Kinds.Interstitial, show.Kind);
        Assert.Equal(0, g.Prefs.GetInt(PrefKeys.PlayTime));
        Assert.Contains("Interstitial gosterildi.", g.Host.Log.Infos);

        // With a CloseDelay of 2 this first call must change nothing. The 2.1 seconds stepped next
        // pass through the frame clock and take the ad just beyond the delay, so the second call
        // closes it.
        show.Close();
        Assert.Same(show, network().Showing); // no close button yet
        g.Host.StepSeconds(2.1f);
        show.Close();
        g.Host.Step();
        Assert.Null(network().Showing);
        Assert.True(g.Shown(SceneNames.PanelMissionComplete));
    }

    [Fact]
    public void A_banner_loaded_from_the_inspector_goes_with_the_new_game_and_the_inspector_can_take_down_the_next_one()
    {
        var g = WithHouseAds(out var network, new AdsSettings { FillRate = 1 });
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        g.Host.PressAction(InputAction.Inspector);
        g.Host.Step();
        g.Press(MainScene.LoadBannerButton);
        Assert.True(g.Host.StepUntil(() => network().VisibleBanners.Any(), 5), "the banner never showed");
        // Kept so that Destroyed can still be read once the banner has left the visible list.
        var first = network().VisibleBanners.Single();

        g.Press(SceneNames.NewGameButton);
        g.Host.Step();
        Assert.True(first.Destroyed);
        Assert.Empty(network().VisibleBanners);
        Assert.Contains("Destroying banner Ad", g.Host.Log.Infos);
        // Two more seconds of frames would bring out a banner that arrives late in the new game.
        g.Host.StepSeconds(2);
        Assert.Empty(network().VisibleBanners);

        // The inspector is opened again here because the new game has begun since it was last
        // used.
        g.Host.PressAction(InputAction.Inspector);
        g.Host.Step();
        Assert.Equal("Banner: none", g.Text("AdBannerText"));
        g.Press(MainScene.LoadBannerButton);
        Assert.True(g.Host.StepUntil(() => network().VisibleBanners.Any(), 5), "the second banner never showed");
        g.Host.Step();
        Assert.StartsWith("Banner: {", g.Text("AdBannerText"));
        g.Press(MainScene.DestroyBannerButton);
        Assert.Empty(network().VisibleBanners);
        Assert.Equal("Banner: none", g.Text("AdBannerText"));
    }
}
