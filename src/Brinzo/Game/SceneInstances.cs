using Brinzo.LeaderboardClient;

namespace Brinzo.Game;

/// <summary>
/// The game's static instances as they stand. A scene built in another engine (a run played back in the window)
/// sets them to its own objects as it wakes, and clears them as it goes; the game it was played over gets back
/// what it had.
/// </summary>
internal readonly record struct SceneInstances(
    GameManager? Game, MainManager? Carry, Timer? Timer, PoolingManager? Pool, AudioScript? Audio, HighScores? Client, DisplayHighscores? Display)
{
    public static SceneInstances Now => new(GameManager.Current, MainManager.Current, Timer.Current, PoolingManager.Current,
        AudioScript.Current, HighScores.Current, DisplayHighscores.Current);

    public void Restore()
    {
        GameManager.Current = Game;
        MainManager.Current = Carry;
        Timer.Current = Timer;
        PoolingManager.Current = Pool;
        AudioScript.Current = Audio;
        HighScores.Current = Client;
        DisplayHighscores.Current = Display;
    }
}
