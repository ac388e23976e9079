namespace Brinzo.Game;

/// <summary>
/// Every key the game keeps in the preference store, with its type. Absent keys read as 0, 0.0 or "";
/// the game never asks whether a key exists.
/// </summary>
public static class PrefKeys
{
    /// <summary>Text: the player's leaderboard name, stored trimmed.</summary>
    public const string PlayerName = "PlayerName";

    /// <summary>Float: the best final score on this device.</summary>
    public const string BestScore = "BestScore";

    /// <summary>Float: baskets made in the current stage when last written.</summary>
    public const string LevelScore = "LevelScore";

    /// <summary>Integer: the stage number (written only; a game's stage comes from MainManager).</summary>
    public const string Level = "Level";

    /// <summary>Integer: the continues (energy) the player holds.</summary>
    public const string Power = "power";

    /// <summary>Integer: loads of the main scene since the last interstitial, 0 to 199.</summary>
    public const string PlayTime = "PlayTime";

    /// <summary>Integer: the interstitial pacing count; 0 or less shows none.</summary>
    public const string InterstitialLevelCount = "interstitialLevelCount";

    /// <summary>Integer: 1 once the rating link was used.</summary>
    public const string Rated = "rated";
}
