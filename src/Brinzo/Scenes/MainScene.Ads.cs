/*
 * Sets up the ad controllers and a debug panel that shows their state and works them by hand.
 * BuildAds creates one scene object per controller and returns the three together;
 * BuildAdInspector takes that result, so it has to run second. The panel's labels and cells are
 * stored in fields of the inspector component, which keeps them for later updates, while the
 * buttons call the controllers directly. Heading and Cells lay out the repeated rows, and the
 * finished panel is hidden until it is opened.
 */
using System.Globalization;
using System.Numerics;
using Brinzo.Ads;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;

namespace Brinzo.Scenes;

// The ad controllers: the waterfall manager game code calls (on the object tagged "AdsManager"), the tiered
// interstitial loader and the single-slot controller with the banner, all rebuilt with every load; and the ad
// inspector (F9) whose buttons reach every operation of the last two.
public static partial class MainScene
{
    /// <summary>
    /// This is the object's name only; the lookup tag is set separately in BuildAds, from
    /// GameManager.AdsManagerTag.
    /// </summary>
    public const string AdsManager = "AdsManager";
    public const string OptimizedAds = "OptimizedAds";
    public const string AdmobAds = "AdmobAds";
    public const string AdInspector = "AdInspector";
    public const string PanelAdInspector = "PanelAdInspector";

    /// <summary>The inspector's buttons, each bound to one public operation.</summary>
    public const string TiersShowButton = "BtnTiersShow";
    public const string LoadBannerButton = "BtnLoadBanner";
    public const string DestroyBannerButton = "BtnDestroyBanner";
    public const string LoadInterstitialButton = "BtnLoadInterstitial";
    public const string ShowInterstitialButton = "BtnShowInterstitial";
    public const string LoadRewardedButton = "BtnLoadRewarded";
    public const string ShowRewardedButton = "BtnShowRewarded";

    // With the banner's 320 centred in the 1280, the column ends where the strip begins: neither covers the other.
    private const float InspectorWidth = 480;

    /// <summary>
    /// Carries the very instances placed in the scene, so the inspector shows and drives the same
    /// controllers as the game uses.
    /// </summary>
    private sealed record AdControllers(TolvAdsManager Waterfall, OptimizedAdsScript Tiers, AdmobAdsScript Single);

    private static AdControllers BuildAds(Scene scene, GameServices services)
    {
        // All three controllers get the same ad service, unit settings and line log. The inspector
        // is given that log too, so one list covers them all.
        var units = services.Settings.AdUnits;
        var manager = scene.CreateObject(AdsManager);
        manager.Tag = GameManager.AdsManagerTag;
        return new AdControllers(
            manager.AddComponent(new TolvAdsManager(services.Ads, units, services.AdLines)),
            scene.CreateObject(OptimizedAds).AddComponent(new OptimizedAdsScript(services.Ads, units, services.AdLines)),
            scene.CreateObject(AdmobAds).AddComponent(new AdmobAdsScript(services.Ads, units, services.AdLines)));
    }

    /// <summary>A column at the right of the window, over the game, which goes on underneath.</summary>
    private static void BuildAdInspector(SceneObject canvas, GameManager game, AdControllers ads, GameServices services)
    {
        // The panel is a raycast target, so a tap between its buttons stops here and does not
        // reach the court underneath.
        var panel = Ui.Add(canvas, PanelAdInspector, new Image { Color = Palette.Card, Outline = Palette.CardEdge, RaycastTarget = true },
            at: Vector2.Zero, size: new(InspectorWidth, 720), pin: Pin.TopRight).Object;
        // The inspector sits on an object of its own, not on the panel, so deactivating the panel
        // does not deactivate the component that has to open it again. A canvas that belongs to no
        // scene throws here.
        var inspector = (canvas.Scene ?? throw new InvalidOperationException("no scene")).CreateObject(AdInspector)
            .AddComponent(new AdInspector(services.AdLines) { panel = panel, waterfall = ads.Waterfall, tiers = ads.Tiers, single = ads.Single });
        // Going back closes through the inspector, so the dialog can only be added once the
        // inspector exists.
        panel.AddComponent(new Dialog { OnBack = inspector.Close });
        game.AdLines = services.AdLines;

        // A margin of 16 on both sides leaves 448 of the 480 units for content; the rows below are
        // measured from these two values.
        const float left = 16, w = InspectorWidth - 32;
        // The title and the key hint share one rectangle and stay apart by aligning to opposite
        // ends.
        Ui.Label(panel, "AdInspectorTitle", "AD INSPECTOR", at: new(left, 8), size: new(w, 34), font: 26, color: Palette.Gold, align: TextAlign.Left);
        Ui.Label(panel, "AdInspectorKeys", "F9 or Esc closes", at: new(left, 8), size: new(w, 34), font: 14, color: Palette.Muted, align: TextAlign.Right);

        inspector.interstitialMark = Heading(panel, "AdWaterfallI", "Waterfall: interstitial slots 1-10", 48);
        // Index 0 of the array is slot 1. The captions also become object names (AdSlotI1 to
        // AdSlotI10), and the invariant culture keeps those the same on every machine.
        inspector.interstitialCells = Cells(panel, "AdSlotI", 72, Enumerable.Range(1, 10).Select(n => n.ToString(CultureInfo.InvariantCulture)));
        inspector.rewardedMark = Heading(panel, "AdWaterfallR", "Waterfall: rewarded slots 1-10", 110);
        inspector.rewardedCells = Cells(panel, "AdSlotR", 134, Enumerable.Range(1, 10).Select(n => n.ToString(CultureInfo.InvariantCulture)));
        inspector.tierMark = Heading(panel, "AdTiers", "Tiers: Min, Med, Max, Manuel", 172);
        // The array follows the order of these captions, so a change of order here also changes
        // which tier an index means.
        inspector.tierCells = Cells(panel, "AdTier", 196, ["Min", "Med", "Max", "Manuel"]);

        // The legend has to match the colours the cells are painted in; Cells starts them all in
        // the slate that stands for "empty" here.
        var legend = new (string Word, Color Color)[] { ("empty", Palette.Slate), ("loading", Palette.Blue), ("ready", Palette.Green), ("shown", Palette.Orange) };
        for (var i = 0; i < legend.Length; i++)
        {
            // Each entry takes a quarter of the width, 112 units, so the swatches start at x = 16,
            // 128, 240 and 352. The swatch is 14 high and the word's box 26, hence the offset of 6
            // that centres them on one line.
            Ui.Image(panel, "AdLegend" + legend[i].Word, null, at: new(left + i * (w / 4), 238), size: new(14, 14), color: legend[i].Color, cornerRadius: 3);
            Ui.Label(panel, "AdLegendText" + legend[i].Word, legend[i].Word, at: new(left + 20 + i * (w / 4), 232), size: new(90, 26), font: 14,
                color: Palette.Muted, align: TextAlign.Left, shadow: false);
        }

        inspector.bannerText = Ui.Label(panel, "AdBannerText", "Banner: none", at: new(left, 262), size: new(w, 24), font: 14, color: Palette.Text, align: TextAlign.Left, shadow: false);
        inspector.singleText = Ui.Label(panel, "AdSingleText", "", at: new(left, 286), size: new(w, 24), font: 14, color: Palette.Text, align: TextAlign.Left, shadow: false);

        // Two buttons of 218 and the gap of 12 fill the 448 units exactly.
        const float bw = (w - 12) / 2, bh = 38;
        var buttons = new (string Name, string Caption, Action OnClick)[]
        {
            (TiersShowButton, "TIERS: SHOW", ads.Tiers.ShowInterstitial),
            (LoadBannerButton, "LOAD BANNER", ads.Single.LoadBannerAd),
            (DestroyBannerButton, "DESTROY BANNER", ads.Single.DestroyBannerAd),
            (LoadInterstitialButton, "LOAD INTERSTITIAL", ads.Single.LoadInterstitialAd),
            (ShowInterstitialButton, "SHOW INTERSTITIAL", ads.Single.ShowInterstitialAd),
            (LoadRewardedButton, "LOAD REWARDED", ads.Single.LoadRewardedAd),
            (ShowRewardedButton, "SHOW REWARDED", ads.Single.ShowRewardedAd),
        };
        // Entry 0 takes row 0 alone; after it, entries 1 and 2 give row 1, columns 0 and 1, and
        // entries 5 and 6 give row 3. Rows are 46 apart, so the last starts at 456 and ends at
        // 494, just above the log title at 506. Another pair of buttons would run into the log.
        for (var i = 0; i < buttons.Length; i++)
        {
            // The tiers' one button spans the row; the single-slot controller's go in pairs below it.
            var (row, column) = i == 0 ? (0, 0) : ((i + 1) / 2, (i + 1) % 2);
            var size = i == 0 ? new Vector2(w, bh) : new Vector2(bw, bh);
            Ui.Button(panel, buttons[i].Name, buttons[i].Caption, at: new(left + column * (bw + 12), 318 + row * (bh + 8)), size: size,
                color: i == 0 ? Palette.Purple : Palette.Teal, onClick: buttons[i].OnClick, font: 16);
        }

        Ui.Label(panel, "AdLinesTitle", "Last ad log lines", at: new(left, 506), size: new(w, 24), font: 16, color: Palette.Gold, align: TextAlign.Left, shadow: false);
        inspector.linesText = Ui.Label(panel, "AdLinesText", "", at: new(left, 532), size: new(w, 176), font: 11, color: Palette.Text, align: TextAlign.Left, shadow: false);
        // Hidden only after everything is built, so the game starts with the inspector closed.
        panel.SetActive(false);
    }

    /// <summary>
    /// Writes a fixed heading at the left and returns the separate label at the right, which is the
    /// part that changes later.
    /// </summary>
    private static Label Heading(SceneObject panel, string name, string text, float y)
    {
        Ui.Label(panel, name, text, at: new(16, y), size: new(360, 22), font: 15, color: Palette.Muted, align: TextAlign.Left, shadow: false);
        return Ui.Label(panel, name + "Mark", "mark 0", at: new(InspectorWidth - 116, y), size: new(100, 22), font: 15, color: Palette.Gold,
            align: TextAlign.Right, shadow: false);
    }

    /// <summary>
    /// Splits the row evenly with gaps of 6: ten captions give cells 39.4 wide, four give 107.5.
    /// The result keeps the order of the captions, and no captions give an empty array.
    /// </summary>
    private static Image[] Cells(SceneObject panel, string name, float y, IEnumerable<string> captions)
    {
        // Copied to an array because the count is needed before the first cell can be sized.
        var words = captions.ToArray();
        var width = (InspectorWidth - 32 - (words.Length - 1) * 6) / words.Length;
        var cells = new Image[words.Length];
        for (var i = 0; i < words.Length; i++)
        {
            cells[i] = Ui.Image(panel, name + words[i], null, at: new(16 + i * (width + 6), y), size: new(width, 30), color: Palette.Slate, cornerRadius: 6);
            // The caption is a child of its cell, so it is placed from the cell's corner and
            // recolouring the cell leaves it alone.
            Ui.Label(cells[i].Object, name + words[i] + "Text", words[i], at: Vector2.Zero, size: new(width, 30), font: 14, color: Palette.Text, shadow: false);
        }
        return cells;
    }
}
