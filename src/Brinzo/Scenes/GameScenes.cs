using Brinzo.Ads;
using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Scenes;

/// <summary>The game's scenes and its answers to the player's settings keys, registered with an engine by every host (the window and the headless one).</summary>
public static class GameScenes
{
    /// <summary>The scene a launch starts with.</summary>
    public const string Splash = "Splash";

    public const string Main = "MainScene";

    /// <summary>Registers the scenes, and hands an ad network that shows the game's own ads what they show.</summary>
    public static void Register(GameEngine engine, GameServices services)
    {
        services.HouseAds?.Advertise(BallAds.All);
        // The runs are this build's: a recording says which build can play it back.
        engine.Runs.BuildId = Runs.GameBuild.Id;
        engine.Scenes.Register(Splash, scene => SplashScene.Build(scene, services));
        engine.Scenes.Register(Main, scene => MainScene.Build(scene, services));
        // The player's own settings answer in every scene, and under a full-screen ad too.
        var player = services.PlayerSettings;
        engine.OnAction(InputAction.FullScreen, () => player.FullScreen = !player.FullScreen);
        engine.OnAction(InputAction.Mute, () => player.Muted = !player.Muted);
    }
}
