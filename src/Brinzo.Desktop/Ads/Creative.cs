using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Desktop.Ads;

/// <summary>What an ad of our network shows: a picture the game gave, a line or two, and its colour.</summary>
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

    /// <summary>A creative for one of the game's ads (index from 0, which also picks one of the colours).</summary>
    public static Creative For(IReadOnlyList<HouseAd> ads, int index, bool isTest)
    {
        var ad = ads[Math.Abs(index) % ads.Count];
        return new Creative(ad.Sprite, ad.Headline, ad.Line, Colors[Math.Abs(index) % Colors.Length], isTest);
    }
}
