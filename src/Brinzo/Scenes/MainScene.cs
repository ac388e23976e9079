using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using GameTimer = Brinzo.Game.Timer;

namespace Brinzo.Scenes;

/// <summary>
/// "MainScene": the court, the ten ball pools, the three backgrounds, the HUD, the panels and the pop-ups,
/// with the game's behaviours wired to them. Every load builds it afresh.
/// </summary>
public static partial class MainScene
{
    /// <summary>Seconds on the time bar at the start of a game.</summary>
    public const float GameTime = 10f;

    /// <summary>A window point, as shares of the window, on the court and clear of every widget.</summary>
    public static readonly Vector2 CourtPoint = new(0.5f, 0.55f);

    /// <summary>Where the point pop-up shows, above the hoop.</summary>
    public static readonly Vector2 PointTextAt = new((Court.RimFrontX + Court.RimBackX) / 2f, Court.RimY + 1.6f);

    /// <summary><see cref="CourtPoint"/> in window pixels for a window of the given size.</summary>
    public static Vector2 CourtPointFor(int screenWidth, int screenHeight) => new(CourtPoint.X * screenWidth, CourtPoint.Y * screenHeight);

    /// <summary>
    /// The pictures the court shows as a launch opens it (stage 1, nothing over it): a host may load them while the
    /// splash is up, so that the main scene's first frame does not wait for them.
    /// </summary>
    public static readonly IReadOnlyList<string> OpeningPictures =
        ["bg-light", "pole", "backboard", "net", "rim", "trophy", "star", "clock-fill", "clock", "pause", "gear", "energy"];

    public static void Build(Scene scene, GameServices services)
    {
        // Here too, so the main scene can be loaded on its own; the one kept from the splash wins.
        scene.CreateObject(SceneNames.MainManager).AddComponent<MainManager>();

        var camera = scene.CreateObject(SceneNames.Camera);
        camera.AddComponent(new Camera { OrthographicSize = Court.ViewHeight / 2f, BackgroundColor = Palette.Ink });
        camera.AddComponent(new MatchWidth { sceneWidth = Court.SceneWidth });

        var game = scene.CreateObject(SceneNames.GameManager).AddComponent(new GameManager
        {
            speed = BallSkins.ThrowSpeed,
            lockedBall = "locked-ball",
        });
        game.Object.AddComponent<ActionControls>();
        game.Object.AddComponent(new FocusPause { focus = services.WindowFocus, settings = services.PlayerSettings });

        var backgrounds = scene.CreateObject(SceneNames.Backgrounds);
        game.bgLight = Background(scene, backgrounds, SceneNames.BgLight, "bg-light", Color.FromRgb(226, 215, 192), Color.FromRgb(123, 85, 50));
        game.bgDark = Background(scene, backgrounds, SceneNames.BgDark, "bg-dark", Color.FromRgb(2, 4, 15), Color.FromRgb(7, 9, 17));
        game.bgShow = Background(scene, backgrounds, SceneNames.BgShow, "bg-show", Color.FromRgb(17, 5, 37), Color.FromRgb(15, 3, 20));

        Court.Build(scene);

        var pools = BallSkins.BuildPools(scene);
        game.PoolManager = pools[0];
        game.PoolManager2 = pools[1];
        game.PoolManager3 = pools[2];
        game.PoolManager4 = pools[3];
        game.PoolManager5 = pools[4];
        game.PoolManager6 = pools[5];
        game.PoolManager7 = pools[6];
        game.PoolManager8 = pools[7];
        game.PoolManager9 = pools[8];
        game.PoolManager10 = pools[9];

        var pointText = scene.CreateObject(SceneNames.PointText);
        pointText.Transform.Position = PointTextAt;
        pointText.AddComponent(new WorldLabel { Text = "+2", FontSize = 0.95f, Color = Palette.Gold, SortingOrder = 120 });
        pointText.SetActive(false);
        game.PointText = pointText;

        var audio = scene.CreateObject(SceneNames.Audio);
        audio.AddComponent(new AudioSource { Volume = 1f });
        audio.AddComponent(AudioScript.WithGameClips(scene.Engine));

        var timer = scene.CreateObject(SceneNames.Timer).AddComponent(new GameTimer { gameTime = GameTime });
        var restart = scene.CreateObject(SceneNames.Restart).AddComponent<Restart>();

        var ads = BuildAds(scene, services);

        var canvas = scene.CreateObject(SceneNames.Canvas);
        canvas.AddComponent(new Canvas());
        BuildHud(canvas, game, timer, services.PlayerSettings);
        BuildCourtCovers(canvas);
        BuildPanels(canvas, game, timer, restart, services);
        BuildAdInspector(canvas, game, ads, services);
        BuildEffects(scene, game);
    }

    /// <summary>
    /// The height of a background picture in world units. Each picture is 1280 x 1040 pixels: the 16:9 view
    /// (720 rows, its floor line where the court's floor is) with 160 rows of wall above and of floor below, so
    /// a window squarer than 16:9, whose camera shows more height, still sees the arena to its edges.
    /// </summary>
    public const float BackgroundHeight = Court.ViewHeight * 1040f / 720f;

    /// <summary>The height of the plain bands that carry a picture's top and bottom colours on to a window squarer still.</summary>
    public const float BandHeight = 20f;

    private static SceneObject Background(Scene scene, SceneObject parent, string name, string sprite, Color top, Color bottom)
    {
        var bg = scene.CreateObject(name, parent);
        bg.AddComponent(new SpriteRenderer { Sprite = sprite, Size = new Vector2(Court.SceneWidth, BackgroundHeight), SortingOrder = -100 });
        foreach (var (band, colour, side) in new[] { ("BandTop", top, 1f), ("BandBottom", bottom, -1f) })
        {
            var fill = scene.CreateObject(name + band, bg);
            fill.Transform.LocalPosition = new Vector2(0, side * (BackgroundHeight + BandHeight) / 2f);
            fill.AddComponent(new SpriteRenderer { Shape = Shape.Box, Size = new Vector2(Court.SceneWidth, BandHeight), Color = colour, SortingOrder = -100 });
        }
        return bg;
    }
}
