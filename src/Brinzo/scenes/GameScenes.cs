using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Scenes;

/// <summary>The game's scenes, registered with an engine by every host (the window and the headless one).</summary>
public static class GameScenes
{
    /// <summary>The scene a launch starts with.</summary>
    public const string Splash = "Splash";

    public const string Main = "MainScene";

    public static void Register(GameEngine engine, GameServices services)
    {
        // Filled in by the scene code; kept minimal until then so hosts can be built against it.
        engine.Scenes.Register(Splash, scene => scene.CreateObject("Splash"));
        engine.Scenes.Register(Main, scene => scene.CreateObject("Court"));
    }
}
