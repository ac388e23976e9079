/*
 * Plays a scene to its game-over panel, presses the rating button and checks the opened link, the
 * stored energy and its label, the rated flag and which of two badge images shows. `Over` is the
 * common start and hands back a game with an empty log, so later log checks see only what the
 * presses caused. The tests follow repeated presses through a continue and a reload, take a badge
 * away before the press, and compare the badges' places with their buttons.
 */
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Social;
using Brinzo.Tests.Scenes;

namespace Brinzo.Tests.Social;

/// <summary>The rating button on the game-over panel: the store app's link, three energy, and the badges' swap.</summary>
public class RatingRewardTests
{
    private const string StoreAppLink = "market://details?id=com.brinzo.game";

    private static SceneGame Over(int power = 0)
    {
        var g = new SceneGame(power: power);
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        g.Host.Log.Clear();
        return g;
    }

    [Fact]
    public void Each_press_opens_the_store_app_and_grants_three_energy_then_the_badges_swap_until_the_next_load()
    {
        var g = Over();
        Assert.False(g.Shown(SceneNames.ImageAds));
        Assert.True(g.Shown(SceneNames.ImageRateAds));

        g.Press(SceneNames.RateButton);
        Assert.Equal(3, g.Prefs.GetInt(PrefKeys.Power));
        Assert.Equal("x 3", g.Text(SceneNames.EnergyText));
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.Rated));
        Assert.True(g.Shown(SceneNames.ImageAds));
        Assert.False(g.Shown(SceneNames.ImageRateAds));

        // The rated flag is already 1 here, yet the press pays again (3 + 3 = 6) and opens the
        // link a second time: the flag does not limit the reward.
        g.Press(SceneNames.RateButton);
        Assert.Equal(6, g.Prefs.GetInt(PrefKeys.Power));
        Assert.Equal("x 6", g.Text(SceneNames.EnergyText));
        Assert.Equal(6, g.Find(SceneNames.IARManager).GetComponent<IARManager>()!.Power);
        Assert.Equal([StoreAppLink, StoreAppLink], g.Links.Opened);
        Assert.Empty(g.Host.Log.Lines);

        // The continue spends what was granted, one a time; the load that follows shows the badges as built.
        g.Press(SceneNames.ContinueButton);
        Assert.Equal(5, g.Prefs.GetInt(PrefKeys.Power));
        // The stored flag outlives the load but the badges do not follow it, so the swap lasts
        // only as long as the loaded scene.
        g.Reload();
        Assert.False(g.Find(SceneNames.ImageAds).ActiveSelf);
        Assert.True(g.Find(SceneNames.ImageRateAds).ActiveSelf);
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.Rated));
    }

    [Theory]
    [InlineData(SceneNames.ImageAds, false, true)]
    [InlineData(SceneNames.ImageRateAds, true, null)]
    public void A_missing_badge_writes_kapanmadi_and_the_energy_is_granted_all_the_same(string missing, bool adsShown, bool? rateAdsShown)
    {
        var g = Over(power: 1);
        // Renaming makes the lookup by name fail while the object itself stays in the scene.
        g.Find(missing).Name = "Gone";

        g.Press(SceneNames.RateButton);

        Assert.Equal(["kapanmadı"], g.Host.Log.Errors);
        Assert.Equal(4, g.Prefs.GetInt(PrefKeys.Power));
        Assert.Equal("x 4", g.Text(SceneNames.EnergyText));
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.Rated));
        Assert.Equal([StoreAppLink], g.Links.Opened);
        // Only the badge that kept its name can be looked up. Together the two rows fix the order
        // of the swap: without `ImageAds` the other badge stays on, while without `ImageRateAds`
        // the first has already been turned on.
        if (missing != SceneNames.ImageAds) Assert.Equal(adsShown, g.Shown(SceneNames.ImageAds));
        if (rateAdsShown is { } shown) Assert.Equal(shown, g.Shown(SceneNames.ImageRateAds));
    }

    [Fact]
    public void The_badges_are_direct_children_of_the_panel_over_their_buttons()
    {
        var g = Over();
        var panel = g.Find(SceneNames.PanelGameOver);
        foreach (var (badge, button) in new[] { (SceneNames.ImageAds, SceneNames.WatchAdButton), (SceneNames.ImageRateAds, SceneNames.RateButton) })
        {
            var obj = g.Find(badge);
            // `ImageAds` starts hidden, so each badge is switched on before it is measured.
            obj.SetActive(true);
            Assert.Same(panel, obj.Parent);
            var badgeRect = g.Engine.UI.ScreenRect(obj.GetComponent<Brinzo.Engine.UIElement>()!);
            var buttonRect = g.Engine.UI.ScreenRect(g.Find(button).GetComponent<Brinzo.Engine.UIElement>()!);
            Assert.True(buttonRect.Contains(badgeRect.Center), $"{badge} is not on {button}");
        }
    }
}
