/*
 * Drives the ad inspector panel of the main scene through key actions and button presses, and
 * reads the result from cell colours, panel texts, the log and the recorded ad network. Each test
 * starts from Opened, which builds a new game and opens the panel. Input and ad answers are
 * followed by a host step before the panel is checked, and StepTo runs frames up to a given game
 * time so that loads are asked for before they are answered.
 */
using Brinzo.Ads;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;

namespace Brinzo.Tests.Ads;

/// <summary>The ad inspector on the main scene: F9 and the back key, the live view, and its buttons.</summary>
public class InspectorTests
{
    private static SceneGame Opened()
    {
        var g = new SceneGame();
        g.Host.PressAction(InputAction.Inspector);
        g.Host.Step();
        Assert.True(g.Shown(MainScene.PanelAdInspector));
        return g;
    }

    private static Color CellColor(SceneGame g, string name) => g.Find(name).GetComponent<Image>()!.Color;

    [Fact]
    public void F9_opens_and_closes_it_and_the_back_key_closes_it_without_pausing_the_game()
    {
        var g = Opened();
        g.Host.PressAction(InputAction.Inspector);
        g.Host.Step();
        Assert.False(g.Shown(MainScene.PanelAdInspector));

        // Opens it again so that Back has something to close. The hidden exit menu and the time
        // scale of 1 show that Back did nothing beyond closing the inspector.
        g.Host.PressAction(InputAction.Inspector);
        g.Host.Step();
        g.Host.PressAction(InputAction.Back);
        g.Host.Step();
        Assert.False(g.Shown(MainScene.PanelAdInspector));
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        Assert.Equal(1f, g.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Follows one cell through its colours: Slate before its load, Blue while the load is
    /// unanswered, Green once filled, and Orange when the loaded ad can no longer show.
    /// </summary>
    [Fact]
    public void It_shows_the_slots_filling_and_the_marks_as_they_change()
    {
        var g = Opened();
        Assert.Equal(Palette.Slate, CellColor(g, "AdSlotI10"));
        g.StepTo(2.05f);
        Assert.Equal(Palette.Blue, CellColor(g, "AdSlotI10"));
        Assert.Equal(Palette.Blue, CellColor(g, "AdTierManuel"));

        var ten = g.Ads.FillSlot(AdKind.Interstitial, 10);
        g.Ads.Fill("unity-admob-interstitialMed");
        g.Host.Step();
        Assert.Equal(Palette.Green, CellColor(g, "AdSlotI10"));
        Assert.Equal(Palette.Green, CellColor(g, "AdTierMed"));
        // Only slot 10 was answered, so its neighbour must still be Blue.
        Assert.Equal(Palette.Blue, CellColor(g, "AdSlotI9"));

        g.StepTo(10.05f);
        Assert.Equal("mark 10", g.Text("AdWaterfallIMark"));
        Assert.Equal("mark 2", g.Text("AdTiersMark"));
        ten.CanShow = false;
        g.Host.Step();
        Assert.Equal(Palette.Orange, CellColor(g, "AdSlotI10"));
        Assert.Contains("Interstitial ad loaded !!resp-unity-admob-interstitial10", g.Text("AdLinesText"));
    }

    [Fact]
    public void The_pacing_line_is_among_the_last_ad_lines()
    {
        var g = Opened();
        g.Prefs.SetInt(PrefKeys.InterstitialLevelCount, 1);
        g.Game.ShowInterstitial();
        g.Host.Step();
        // EndsWith requires the pacing line to be the newest one shown.
        Assert.EndsWith("Interstitial gosterildi.", g.Text("AdLinesText"));
    }

    [Theory]
    [InlineData(MainScene.LoadBannerButton, "Loading banner Ad !!")]
    [InlineData(MainScene.ShowInterstitialButton, "Intersititial ad not ready!!")]
    [InlineData(MainScene.ShowRewardedButton, "Rewarded ad not ready")]
    public void Its_buttons_run_the_single_slot_operations_and_show_their_lines(string button, string line)
    {
        // No single-slot ad has been loaded here, so both show buttons must report that none is
        // ready.
        var g = Opened();
        g.Press(button);
        Assert.Equal(line, g.Host.Log.Infos.Last());
        Assert.EndsWith(line, g.Text("AdLinesText"));
    }

    [Fact]
    public void Its_buttons_load_and_destroy_the_banner_load_both_slots_and_show_the_tier_ad()
    {
        var g = Opened();
        g.Press(MainScene.LoadBannerButton);
        g.Press(MainScene.DestroyBannerButton);
        Assert.True(Assert.Single(g.Ads.Banners).Destroyed);
        Assert.Equal("Banner: none", g.Text("AdBannerText"));

        g.Press(MainScene.LoadInterstitialButton);
        g.Press(MainScene.LoadRewardedButton);
        // The keyword filter keeps the single-slot loads apart from the waterfall and tier loads;
        // the order is that of the presses.
        Assert.Equal([AdUnits.TestInterstitial, AdUnits.TestRewarded], g.Ads.Loads.Where(l => l.Keyword == "unity-admob-sample").Select(l => l.UnitId));

        // The tier's load must have been asked for before Fill can answer it.
        g.StepTo(2.05f);
        var min = g.Ads.Fill("unity-admob-interstitialMin");
        g.StepTo(10.05f);
        g.Press(MainScene.TiersShowButton);
        Assert.Equal(1, min.Shows);
    }
}
