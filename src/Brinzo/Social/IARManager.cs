using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;

namespace Brinzo.Social;

/// <summary>
/// The rating button: opens the game's page in the store app and grants three energy at once, whether or not
/// the player rates, then swaps the game-over panel's two ad pictures.
/// </summary>
public sealed class IARManager(IUrlOpener links, StoreLinks stores) : Behaviour
{
    public const int Reward = 3;
    public const string ImageAds = "ImageAds";
    public const string ImageRateAds = "ImageRateAds";
    public const string SwapFailedLine = "kapanmadı";

    private int power;

    /// <summary>Where a store page the system could not open is told, when the scene gives one.</summary>
    public PanelNotice? notice;

    /// <summary>The energy after this object's last grant.</summary>
    internal int Power => power;

    public void RateUs()
    {
        links.Open(stores.StoreAppLink, failure => notice?.SayLinkFailed(failure));
        power = Prefs.GetInt(PrefKeys.Power) + Reward;
        Prefs.SetInt(PrefKeys.Power, power);
        var game = GameManager.Instance ?? throw new InvalidOperationException("no GameManager");
        game.EnergyText!.Text = "x " + power.ToString(CultureInfo.InvariantCulture);
        Prefs.SetInt(PrefKeys.Rated, 1);
        try
        {
            DirectChild(game.panelGameOver!, ImageAds).SetActive(true);
            DirectChild(game.panelGameOver!, ImageRateAds).SetActive(false);
        }
        catch (Exception)
        {
            Log.Error(SwapFailedLine);
        }
    }

    public void ShowTheReview()
    {
    }

    private static SceneObject DirectChild(SceneObject parent, string name) =>
        parent.Children.FirstOrDefault(c => c.Name == name) ?? throw new InvalidOperationException($"'{parent.Name}' has no child '{name}'");
}
