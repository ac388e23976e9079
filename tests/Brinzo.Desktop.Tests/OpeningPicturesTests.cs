using Brinzo.Desktop.Rendering;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Scenes;
using Raylib_cs;
using UiFontFile = Brinzo.Desktop.Rendering.UiFont;

namespace Brinzo.Desktop.Tests;

/// <summary>The tests that play the game's scenes from the splash on: its behaviours keep static instances (MainManager, GameManager, ...), so these run alone.</summary>
[CollectionDefinition(nameof(SplashToMainScene), DisableParallelization = true)]
public sealed class SplashToMainScene;

/// <summary>
/// The pictures the window loads while the splash is up are those the main scene's first frame draws after it: the
/// court a launch opens on, listed by the window's own drawers with stand-in pictures that note what is asked for.
/// </summary>
[Collection(nameof(SplashToMainScene))]
public class OpeningPicturesTests
{
    [Theory]
    [InlineData("Returning", 12f)]
    [InlineData(null, 0f)]
    public void The_main_scenes_first_frame_draws_the_opening_pictures_and_no_others(string? name, float best)
    {
        var host = new HeadlessHost(engine => GameScenes.Register(engine, GameServices.Offline()));
        if (name is not null)
        {
            host.Prefs.SetString(PrefKeys.PlayerName, name);
            host.Prefs.SetFloat(PrefKeys.BestScore, best);
        }
        host.Load(GameScenes.Splash);
        Assert.True(host.StepUntil(() => host.Engine.ActiveScene?.Name == GameScenes.Main, maxSeconds: 10), "no main scene");

        var asked = new HashSet<string>(StringComparer.Ordinal);
        var log = new Log([]);
        var sprites = new SpriteCache(n =>
        {
            asked.Add(n);
            return new Texture2D { Id = (uint)asked.Count, Width = 64, Height = 64, Mipmaps = 1 };
        }, log);
        var frame = new DrawList();
        var engine = host.Engine;
        var camera = WorldDrawer.MainCamera(engine)!;
        new WorldDrawer(sprites).Draw(engine, camera, engine.Interpolation, host.Platform.ScreenWidth, host.Platform.ScreenHeight, frame);
        new UiDrawer(sprites, new UiFontFile(AssetPaths.Find(), log)).Draw(engine, frame, false, engine.Time.UnscaledTime);

        Assert.Equal(MainScene.OpeningPictures.Order(StringComparer.Ordinal), asked.Order(StringComparer.Ordinal));
    }
}
