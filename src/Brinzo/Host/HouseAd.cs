namespace Brinzo.Host;

/// <summary>One ad of the game's own, for an ad network that fills with such ads: a picture (a sprite) and two lines.</summary>
public sealed record HouseAd(string Sprite, string Headline, string Line);
