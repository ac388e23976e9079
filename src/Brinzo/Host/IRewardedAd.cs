namespace Brinzo.Host;

/// <summary>A loaded rewarded ad.</summary>
public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> is called once the user has earned the reward.</summary>
    void Show(Action<Reward> onUserEarnedReward);
}
