using Brinzo.Host;

namespace Brinzo.Ads;

/// <summary>What an ad slot looks like from outside: nothing, a load under way, a showable ad, or an ad already used.</summary>
public enum SlotState { Empty, Loading, Ready, Shown }

internal static class SlotStates
{
    /// <summary>A slot that holds <paramref name="ad"/> (or none) with <paramref name="loading"/> loads under way.</summary>
    public static SlotState Of(IFullScreenAd? ad, int loading) =>
        ad is not null ? (ad.CanShowAd() ? SlotState.Ready : SlotState.Shown) : loading > 0 ? SlotState.Loading : SlotState.Empty;
}
