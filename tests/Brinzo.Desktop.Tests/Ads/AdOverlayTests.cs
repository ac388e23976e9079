/*
 * Drives AdOverlay with clicks and back presses against a real ad network held by a NetworkRig,
 * then reads the outcome from rig.Network.Showing or the ad's events. Most tests call TakeInput
 * directly with points computed from one shared layout. The last goes through BannerClicks and
 * Poll instead, to see what is left in the input state for the game.
 */
using System.Numerics;
using Brinzo.Ads;
using Brinzo.Desktop.Ads;
using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Desktop.Tests.Ads;

/// <summary>What clicks and the back key do to our ads in a window of 1280 x 720.</summary>
public class AdOverlayTests
{
    private static readonly AdLayout Layout = new(1280, 720);

    /// <summary>
    /// Fills the overlay's input parameter in tests that pass their clicks to TakeInput themselves;
    /// it leaves the state untouched.
    /// </summary>
    private sealed class NoInput : IInputSource
    {
        public void Poll(InputState state) { }
    }

    private static Vector2 Centre(Raylib_cs.Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    // One press a poll, at a place the test sets, as the window's input gives a quick click.
    private sealed class PressAt : IInputSource
    {
        public Vector2 Where { get; set; }

        public void Poll(InputState state) => state.PressPointer(Where);
    }

    /// <summary>
    /// The first call sends both a click on the button's spot and the back key at time 0, before
    /// the 5 second delay is over, and the ad must survive both. The final count of 1 shows that
    /// only one of the three clicks counted as the ad's. The last Frame is needed because ad events
    /// are held until the ad has closed and a frame runs.
    /// </summary>
    [Fact]
    public void The_close_button_takes_a_click_only_once_it_shows_and_a_click_elsewhere_is_the_ads_click()
    {
        var rig = new NetworkRig(new AdsSettings { CloseDelay = 5 });
        var overlay = new AdOverlay(rig.Network, new NoInput());
        var ad = rig.Loaded<IInterstitialAd>(rig.LoadInterstitial, AdUnits.TestInterstitial);
        var clicks = 0;
        ad.OnAdClicked += () => clicks++;
        ad.Show();

        overlay.TakeInput(Layout, Centre(Layout.CloseButton), clicked: true, back: true);
        Assert.NotNull(rig.Network.Showing);
        overlay.TakeInput(Layout, Centre(Layout.Creative), clicked: true, back: false);
        rig.Frame(5.1);
        overlay.TakeInput(Layout, Centre(Layout.CloseButton), clicked: true, back: false);
        Assert.Null(rig.Network.Showing);
        rig.Frame();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The show is kept in a local because Showing becomes null after giving up, yet its question
    /// must be seen to be gone in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Closing_a_rewarded_ad_early_asks_and_the_answer_decides(bool giveUp, bool stillOpen)
    {
        var rig = new NetworkRig();
        var overlay = new AdOverlay(rig.Network, new NoInput());
        rig.Loaded<IRewardedAd>(rig.LoadRewarded, AdUnits.TestRewarded).Show(_ => { });
        var show = rig.Network.Showing!;
        overlay.TakeInput(Layout, Centre(Layout.CloseButton), clicked: true, back: false);
        Assert.True(show.AskingToGiveUp);
        overlay.TakeInput(Layout, Centre(giveUp ? Layout.GiveUpButton : Layout.KeepWatchingButton), clicked: true, back: false);
        Assert.Equal(stillOpen, rig.Network.Showing is not null);
        Assert.False(show.AskingToGiveUp);
    }

    /// <summary>
    /// FillRate 1 makes the banner load certain to fill, and the 2 second frame lets it arrive. The
    /// miss is 5 pixels left of the strip but within its height, so only the horizontal bound can
    /// reject it.
    /// </summary>
    [Fact]
    public void A_click_on_the_banner_strip_opens_its_page_and_one_beside_it_does_not()
    {
        var rig = new NetworkRig(new AdsSettings { FillRate = 1 });
        var overlay = new AdOverlay(rig.Network, new NoInput());
        var banner = rig.Network.CreateBannerView("ca-app-pub-2590481736625018/8827164930", AdSize.Banner, AdPosition.Top);
        banner.LoadAd(new AdRequest());
        rig.Frame(2);
        var strip = Layout.Banner(AdSize.Banner);
        overlay.TakeInput(Layout, new Vector2(strip.X - 5, strip.Y + 5), clicked: true, back: false);
        Assert.Null(rig.Network.Showing);
        overlay.TakeInput(Layout, Centre(strip), clicked: true, back: false);
        Assert.Equal(FullScreenShow.Kinds.Landing, rig.Network.Showing!.Kind);
    }

    /// <summary>
    /// TakeInput is not called here: the landing page must open from Poll alone. The miss lies 40
    /// pixels below the strip on the same vertical line, and there the press must still be down in
    /// the state afterwards.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_on_the_banner_is_the_banners_click_and_never_reaches_the_game(bool onBanner)
    {
        var rig = new NetworkRig(new AdsSettings { FillRate = 1 });
        var press = new PressAt();
        var input = new BannerClicks(press);
        input.Overlay = new AdOverlay(rig.Network, press, () => Layout);
        var banner = rig.Network.CreateBannerView("ca-app-pub-2590481736625018/8827164930", AdSize.Banner, AdPosition.Top);
        banner.LoadAd(new AdRequest());
        rig.Frame(2);
        var strip = Layout.Banner(AdSize.Banner);
        press.Where = onBanner ? Centre(strip) : new Vector2(strip.X + strip.Width / 2, strip.Y + strip.Height + 40);

        var state = new InputState();
        input.Poll(state);

        Assert.Equal(!onBanner, state.PointerDown);
        Assert.Equal(onBanner, rig.Network.Showing?.Kind == FullScreenShow.Kinds.Landing);
    }
}
