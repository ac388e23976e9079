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
        // The runs are this build's: a recording says which build can play it back.
        engine.Runs.BuildId = Runs.GameBuild.Id;
        engine.Scenes.Register(Splash, scene => SplashScene.Build(scene, services));
        engine.Scenes.Register(Main, scene => MainScene.Build(scene, services));
    }
}
