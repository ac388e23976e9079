using Brinzo.Engine;

namespace Brinzo.Desktop.Ads;

/// <summary>What an ad of our network shows: a ball of the game's, a line or two, and its colour.</summary>
public sealed record Creative(string Sprite, string Headline, string Line, Color Color, bool IsTest)
{
    private static readonly Color[] Colors =
    [
        Color.FromRgb(255, 138, 31),
        Color.FromRgb(38, 190, 170),
        Color.FromRgb(58, 124, 245),
        Color.FromRgb(136, 92, 240),
        Color.FromRgb(46, 178, 92),
        Color.FromRgb(214, 64, 64),
    ];

    /// <summary>A creative for one of the game's ball skins (index from 0), in one of its colours.</summary>
    public static Creative ForSkin(int index, bool isTest)
    {
        var skins = Brinzo.Scenes.BallSkins.All;
        var skin = skins[Math.Abs(index) % skins.Count];
        var points = skin.Points == 1 ? "1 point" : $"{skin.Points} points";
        return new Creative(skin.Sprite, $"The {skin.Title} ball", $"Reach stage {skin.Stage}: every basket is worth {points}.",
            Colors[Math.Abs(index) % Colors.Length], isTest);
    }
}
