using Brinzo.Ads;
using Brinzo.Runs;

namespace Brinzo.Game;

// Advertising: the play counter, the interstitial pacing check and the rewarded continue.
public partial class GameManager
{
    /// <summary>The tag of the one object that carries the ad manager.</summary>
    public const string AdsManagerTag = "AdsManager";

    /// <summary>Where the ad lines are kept for the ad inspector, when the scene has one.</summary>
    internal AdLines? AdLines { get; set; }

    /// <summary>The last step of the set-up: one more game set up, wrapping from 199 back to 0.</summary>
    private void CountPlay()
    {
        var plays = unchecked(Prefs.GetInt(PrefKeys.PlayTime) + 1);
        Prefs.SetInt(PrefKeys.PlayTime, plays >= 200 ? 0 : plays);
    }

    /// <summary>
    /// The interstitial pacing check, at stage completion and at game over: when the play counter is a multiple
    /// of "interstitialLevelCount" (1 or more), the counter restarts and the ad manager shows an interstitial.
    /// </summary>
    public void ShowInterstitial()
    {
        var levelCount = Prefs.GetInt(PrefKeys.InterstitialLevelCount);
        if (levelCount < 1) return;
        var plays = Prefs.GetInt(PrefKeys.PlayTime);
        if (plays % levelCount != 0) return;
        Prefs.SetInt(PrefKeys.PlayTime, 0);
        FindAdsManager("the interstitial is not shown")?.ShowInterstitialAd();
        if (AdLines is { } lines) lines.Info(Log, "Interstitial gosterildi.");
        else Log.Info("Interstitial gosterildi.");
    }

    /// <summary>What WATCH AD says when no rewarded ad has loaded yet.</summary>
    public const string NoVideoLine = "No video yet. Try again in a moment.";

    /// <summary>
    /// The rewarded-ad button: asks the ad manager for a rewarded ad. With none ready it shows nothing, so the
    /// game-over panel says that no video is there yet.
    /// </summary>
    public void WatchRewardedAd()
    {
        var manager = FindAdsManager("no rewarded ad is shown");
        if (manager is null || !RewardedReady(manager)) gameOverNotice?.Say(NoVideoLine);
        manager?.ShowRewardedAd();
    }

    private static bool RewardedReady(TolvAdsManager manager)
    {
        for (var n = 1; n <= AdUnits.Slots; n++)
            if (manager.RewardedAd(n) is { } ad && ad.CanShowAd()) return true;
        return false;
    }

    /// <summary>A rewarded ad paid out: the scene loads again, going on from the carried stage and score.</summary>
    public void ContinueRewarded()
    {
        Engine.Runs.Note(RunEvents.RewardedContinue);
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    // Looked up on every call, never kept: the manager is rebuilt with the scene.
    private TolvAdsManager? FindAdsManager(string consequence)
    {
        var holder = FindWithTag(AdsManagerTag);
        if (holder is null)
        {
            Log.Error($"no object tagged \"{AdsManagerTag}\" is in the scene; {consequence}");
            return null;
        }
        var manager = holder.GetComponent<TolvAdsManager>();
        if (manager is null) Log.Error($"the object tagged \"{AdsManagerTag}\" carries no {nameof(TolvAdsManager)}; {consequence}");
        return manager;
    }
}
