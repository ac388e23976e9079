using Brinzo.Host;
using Brinzo.Scenes;

namespace Brinzo.Ads;

/// <summary>What the game advertises in ads of its own: each ball, with the stage that brings it and what a basket with it is worth.</summary>
public static class BallAds
{
    public static IReadOnlyList<HouseAd> All { get; } = BallSkins.All.Select(For).ToArray();

    private static HouseAd For(BallSkin skin)
    {
        var points = skin.Points == 1 ? "1 point" : $"{skin.Points} points";
        return new HouseAd(skin.Sprite, $"The {skin.Title} ball", $"Reach stage {skin.Stage}: every basket is worth {points}.");
    }
}
