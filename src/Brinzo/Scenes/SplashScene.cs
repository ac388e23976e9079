/*
 * Fills a scene with the splash's objects and returns at once: nothing here waits, fetches or
 * changes scene, so that work is left to the components it attaches. The widgets hang under one
 * canvas, while the manager, camera, loading and settings objects are created directly in the
 * scene. Service objects and leaderboard values come from the caller's GameServices.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.LeaderboardClient;
using Brinzo.RemoteSettings;

namespace Brinzo.Scenes;

/// <summary>The splash: the title for three seconds, then the main scene; the remote settings are fetched meanwhile.</summary>
public static class SplashScene
{
    public const string Title = "Brinzo";
    public const string Subtitle = "Arcade basketball";

    /// <summary>The object that asks for the first run's ticket, with the board's tickets on.</summary>
    public const string FirstTicketName = "FirstTicket";

    public static void Build(Scene scene, GameServices services)
    {
        scene.CreateObject(SceneNames.MainManager).AddComponent<MainManager>();
        scene.CreateObject(SceneNames.Camera).AddComponent(new Camera { BackgroundColor = Palette.Ink });

        // Must come from the scene before any widget: the Ui helpers create children through the
        // parent's Scene and throw when it has none.
        var canvas = scene.CreateObject(SceneNames.Canvas);
        canvas.AddComponent(new Canvas());
        // Added first so that the icon and texts draw over it.
        Ui.FillImage(canvas, "SplashBack", color: Palette.Ink);
        // A centre pin sets anchor and pivot alike, so offsets run from middle to middle, y
        // downwards: this icon spans -240 to -60, just above the title's box at -55.
        Ui.Image(canvas, "SplashIcon", "icon", at: new(0, -150), size: new(180, 180), pin: Pin.Centre);
        Ui.Label(canvas, SceneNames.SplashTitle, Title, at: new(0, 20), size: new(900, 150), font: 128, color: Palette.Orange, pin: Pin.Centre);
        Ui.Label(canvas, SceneNames.SplashSubtitle, Subtitle, at: new(0, 112), size: new(900, 44), font: 34, color: Palette.Muted, pin: Pin.Centre);
        Ui.Label(canvas, "SplashHint", "Tap to launch the ball, tap again to shoot.", at: new(0, 230), size: new(900, 34), font: 22,
            color: Palette.Text, pin: Pin.Centre);

        scene.CreateObject(SceneNames.Loading).AddComponent<LoadingScript>();
        scene.CreateObject(SceneNames.RemoteConfig).AddComponent(new RemoteConfig(services.RemoteSettings));
        scene.CreateObject(SceneNames.ExampleSampleRC).AddComponent(new ExampleSampleRC(services.RemoteSettings));
        var settings = services.Settings;
        // The score board's client gets services.Tickets under this same setting, so keep both
        // conditions alike.
        if (settings.LeaderboardTickets)
            scene.CreateObject(FirstTicketName).AddComponent(new FirstTicket
            {
                webURL = settings.LeaderboardUrl,
                privateCode = settings.LeaderboardPrivateCode,
                http = services.Http,
                tickets = services.Tickets,
            });
    }
}
