using System.Globalization;
using System.Text;
using Brinzo.Engine;
using Brinzo.Scenes;

namespace Brinzo.Ads;

/// <summary>
/// The ad inspector: F9 opens a panel that shows, live, both waterfalls' slots and marks, the four tiers and
/// their mark, the banner and the single-slot controller, and the last ad log lines; its buttons are bound to the
/// controllers by the scene. F9 (the inspector action) or the back key closes it: it is a dialog.
/// </summary>
public sealed class AdInspector : Behaviour
{
    private const int LineLength = 72;
    private const int BannerLength = 60;

    public SceneObject? panel;
    public TolvAdsManager? waterfall;
    public OptimizedAdsScript? tiers;
    public AdmobAdsScript? single;

    /// <summary>Cells of interstitial and rewarded slots 1 ... 10, and of tiers Min (1) ... Manuel (4).</summary>
    public Image[] interstitialCells = [];
    public Image[] rewardedCells = [];
    public Image[] tierCells = [];

    public Label? interstitialMark;
    public Label? rewardedMark;
    public Label? tierMark;
    public Label? bannerText;
    public Label? singleText;
    public Label? linesText;

    private readonly AdLines _lines;

    public AdInspector(AdLines lines) => _lines = lines;

    public bool IsOpen => panel is { ActiveSelf: true };

    public static Color ColorOf(SlotState state) => state switch
    {
        SlotState.Loading => Palette.Blue,
        SlotState.Ready => Palette.Green,
        SlotState.Shown => Palette.Orange,
        _ => Palette.Slate,
    };

    protected override void Update()
    {
        if (Input.ActionDown(InputAction.Inspector)) panel?.SetActive(!IsOpen);
        if (IsOpen) Refresh();
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>Shows the controllers as they are now.</summary>
    internal void Refresh()
    {
        if (waterfall is not null)
        {
            for (var n = 1; n <= interstitialCells.Length; n++)
                interstitialCells[n - 1].Color = ColorOf(SlotStates.Of(waterfall.InterstitialAd(n), waterfall.LoadingInterstitial(n)));
            for (var n = 1; n <= rewardedCells.Length; n++)
                rewardedCells[n - 1].Color = ColorOf(SlotStates.Of(waterfall.RewardedAd(n), waterfall.LoadingRewarded(n)));
            SetText(interstitialMark, "mark " + waterfall.MaxAdI.ToString(CultureInfo.InvariantCulture));
            SetText(rewardedMark, "mark " + waterfall.MaxAdR.ToString(CultureInfo.InvariantCulture));
        }
        if (tiers is not null)
        {
            for (var t = 1; t <= tierCells.Length; t++) tierCells[t - 1].Color = ColorOf(SlotStates.Of(tiers.TierAd(t), tiers.Loading(t)));
            SetText(tierMark, "mark " + tiers.MaxAd.ToString(CultureInfo.InvariantCulture));
        }
        if (single is not null)
        {
            var banner = single.BannerView;
            SetText(bannerText, banner is null ? "Banner: none" : banner.GetResponseInfo() is { } info ? Clip("Banner: " + info, BannerLength) : "Banner: no ad yet");
            SetText(singleText, "Single slot: interstitial " + Word(SlotStates.Of(single.InterstitialAd, 0))
                + ", rewarded " + Word(SlotStates.Of(single.RewardedAd, 0)));
        }
        var text = new StringBuilder();
        foreach (var line in _lines.Last)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append(Clip(line));
        }
        SetText(linesText, text.Length == 0 ? "(no ad lines yet)" : text.ToString());
    }

    private static string Word(SlotState state) => state.ToString().ToLowerInvariant();

    private static string Clip(string line, int length = LineLength) => line.Length <= length ? line : line[..(length - 3)] + "...";

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
