/*
 * Build assembles the splash from static widgets and a few components that do the work once the
 * scene runs. It creates the main manager and camera first, then the canvas with its texts, and
 * last the loading script and two remote-settings components. Those two receive the same
 * RemoteSettings object from the services.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Remote;

namespace Brinzo.Scenes;

/// <summary>The splash: the title for three seconds, then the main scene; the remote settings are fetched meanwhile.</summary>
public static class SplashScene
{
    public const string Title = "Brinzo";
    public const string Subtitle = "Arcade basketball";

    public static void Build(Scene scene, GameServices services)
    {
        scene.CreateObject(SceneNames.MainManager).AddComponent<MainManager>();
        scene.CreateObject(SceneNames.Camera).AddComponent(new Camera { BackgroundColor = Palette.Ink });

        var canvas = scene.CreateObject(SceneNames.Canvas);
        canvas.AddComponent(new Canvas());
        var back = scene.CreateObject("SplashBack", canvas);
        back.AddComponent(new Image { Color = Palette.Ink, RaycastTarget = false }).Stretch();
        // The zero position given to the builder is only provisional; Centered then sets the real
        // placement. From the canvas centre the icon sits at -150, the title at 20, the subtitle
        // at 112 and the hint at 230.
        Ui.Image(scene, canvas, "SplashIcon", "icon", 0, 0, 180, 180).Centered<Image>(0, -150, 180, 180);
        Ui.Label(scene, canvas, SceneNames.SplashTitle, Title, 0, 0, 900, 150, 128, Palette.Orange).Centered<Label>(0, 20, 900, 150);
        Ui.Label(scene, canvas, SceneNames.SplashSubtitle, Subtitle, 0, 0, 900, 44, 34, Palette.Muted).Centered<Label>(0, 112, 900, 44);
        Ui.Label(scene, canvas, "SplashHint", "Tap to launch the ball, tap again to shoot.", 0, 0, 900, 34, 22, Palette.Text)
            .Centered<Label>(0, 230, 900, 34);

        scene.CreateObject(SceneNames.Loading).AddComponent<LoadingScript>();
        scene.CreateObject(SceneNames.RemoteConfig).AddComponent(new RemoteConfig(services.RemoteSettings));
        scene.CreateObject(SceneNames.ExampleSampleRC).AddComponent(new ExampleSampleRC(services.RemoteSettings));
    }
}
