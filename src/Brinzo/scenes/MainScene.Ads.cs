using Brinzo.Ads;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;

namespace Brinzo.Scenes;

// The ad controllers: the waterfall manager game code calls (on the object tagged "AdsManager"), the tiered
// interstitial loader and the single-slot controller with the banner, all rebuilt with every load.
public static partial class MainScene
{
    public const string AdsManager = "AdsManager";
    public const string OptimizedAds = "OptimizedAds";
    public const string AdmobAds = "AdmobAds";

    private static void BuildAds(Scene scene, GameServices services)
    {
        var units = services.Settings.AdUnits;
        var manager = scene.CreateObject(AdsManager);
        manager.Tag = GameManager.AdsManagerTag;
        manager.AddComponent(new TolvAdsManager(services.Ads, units));
        scene.CreateObject(OptimizedAds).AddComponent(new OptimizedAdsScript(services.Ads, units));
        scene.CreateObject(AdmobAds).AddComponent(new AdmobAdsScript(services.Ads, units));
    }
}
