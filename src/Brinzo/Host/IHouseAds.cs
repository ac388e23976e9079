namespace Brinzo.Host;

/// <summary>
/// An ad network that fills with ads of the game's own: the game hands it what they show once, before the first load,
/// so the network needs to know nothing of the game.
/// </summary>
public interface IHouseAds
{
    void Advertise(IReadOnlyList<HouseAd> ads);
}
