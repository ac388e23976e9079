/*
 * Checks how a game comes up: the splash hand-over, the one MainManager that carries stage and
 * score across scene loads, and the camera's fit to the screen. The tests mostly build a
 * SceneGame, step its frames and then read labels or components back. The test of the later copy
 * registers two bare scenes on a HeadlessHost instead, so that it decides what each manager starts
 * with, and shuts that engine down itself at the end.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Game;

public class StartUpTests
{
    [Fact]
    public void The_splash_moves_on_to_the_main_scene_after_three_seconds_at_stage_one_with_score_zero()
    {
        var prefs = new MemoryPreferenceStore();
        // A stored level of 7 must not decide the starting stage: the label and stageno both have
        // to read 1 below.
        prefs.SetInt(PrefKeys.Level, 7);
        using var w = new SceneGame(startAtSplash: true, prefs: prefs);
        var scenes = w.Engine.Scenes;

        w.StepSeconds(2.9f);
        Assert.Equal(GameScenes.Splash, scenes.ActiveSceneName);

        // The change has to fall between 2.9 s, checked above, and about 3.1 s, which is how far
        // this wait reaches.
        Assert.True(w.Host.StepUntil(() => scenes.ActiveSceneName == GameScenes.Main, 0.2f));
        w.Step();
        Assert.Equal("1", w.Text("LevelText"));
        Assert.Equal("0", w.Text("ScoreText"));
        Assert.Equal(1, w.Carry.stageno);
    }

    [Fact]
    public void One_MainManager_serves_every_reload_and_copies_change_nothing()
    {
        using var w = new SceneGame();
        var first = w.Carry;
        Assert.Same(w.Engine.PersistentScene, first.Object.Scene);

        for (var i = 0; i < 5; i++)
        {
            // Written anew in each pass with values that differ from a fresh start, so a reload
            // that reset or replaced the manager would show in the asserts below.
            first.stageno = 4;
            first.lastlevelscore = 9;
            w.Engine.Scenes.LoadScene(GameScenes.Main);
            w.Step();

            Assert.Same(first, MainManager.Instance);
            Assert.Equal(4, first.stageno);
            Assert.Equal(9, first.lastlevelscore);
            Assert.Equal("4", w.Text("LevelText"));
            Assert.Equal("9", w.Text("ScoreText"));
        }

        // Both scenes are searched, because a surplus copy could sit in the active scene while the
        // one in service lives in the persistent scene.
        var managers = w.Engine.ActiveScene!.AllObjects().Concat(w.Engine.PersistentScene.AllObjects())
            .Where(o => !o.IsDestroyed && o.GetComponent<MainManager>() is not null);
        Assert.Single(managers);
    }

    [Fact]
    public void The_manager_in_service_starts_at_stage_one_and_a_later_copy_removes_itself()
    {
        var host = new HeadlessHost(engine =>
        {
            // The 6 given here must end as 1, while the 8 and 3 of the second scene's copy must
            // not reach the manager already in service.
            engine.Scenes.Register("First", s => s.CreateObject("Carry").AddComponent(new MainManager { stageno = 6, lastlevelscore = 0 }));
            engine.Scenes.Register("Second", s => s.CreateObject("Copy").AddComponent(new MainManager { stageno = 8, lastlevelscore = 3 }));
        });
        host.Load("First");
        host.Step();
        var carry = MainManager.Instance!;
        Assert.Equal(1, carry.stageno);
        carry.stageno = 2;
        carry.lastlevelscore = 7;

        host.Engine.Scenes.LoadScene("Second");
        host.Step(2);

        Assert.Same(carry, MainManager.Instance);
        Assert.Equal(2, carry.stageno);
        Assert.Equal(7, carry.lastlevelscore);
        Assert.Null(host.Find("Copy"));
        host.Engine.Shutdown();
    }

    // screen width, height, the camera's orthographic size as a share of sceneWidth
    [Theory]
    [InlineData(500, 1000, 1f)]
    [InlineData(1000, 500, 0.25f)]
    [InlineData(1280, 720, 0.28125f)]
    public void The_camera_shows_the_scene_width_whatever_the_screen(int width, int height, float share)
    {
        using var w = new SceneGame();
        var camera = w.Get<Camera>("Main Camera");
        var sceneWidth = w.Get<MatchWidth>("Main Camera").sceneWidth;

        w.Host.Platform.ScreenWidth = width;
        w.Host.Platform.ScreenHeight = height;
        w.Step();

        // The share is half the height divided by the width: 1280 by 720 gives 360 / 1280 =
        // 0.28125, and 500 by 1000 gives 500 / 500 = 1.
        Assert.Equal(sceneWidth * share, camera.OrthographicSize, 4);
    }

    [Fact]
    public void A_screen_without_size_keeps_the_last_fit()
    {
        using var w = new SceneGame();
        var camera = w.Get<Camera>("Main Camera");
        var fit = camera.OrthographicSize;

        // A height-to-width ratio has no finite value at width 0, so the size found in the frames
        // before has to stay in place.
        w.Host.Platform.ScreenWidth = 0;
        w.Step();

        Assert.Equal(fit, camera.OrthographicSize);
        Assert.True(float.IsFinite(fit));
    }
}
