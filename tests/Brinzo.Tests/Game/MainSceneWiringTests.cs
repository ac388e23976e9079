using System.Reflection;
using System.Text.RegularExpressions;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Scenes;
using Brinzo.Tests.Ads;
using Brinzo.Tests.RemoteSettings;
using Brinzo.Tests.Scenes;
using Brinzo.Tests.Social;
using GameTimer = Brinzo.Game.Timer;

namespace Brinzo.Tests.Game;

/// <summary>The real main scene gives the game's behaviours every reference and tag their rules lean on.</summary>
public class MainSceneWiringTests
{
    /// <summary>
    /// The name is stored before the load, because the scene decides on starting whether to ask for
    /// one. Passing null leaves it out and gives a first launch. The single step lets the scene
    /// start before anything is inspected.
    /// </summary>
    private static HeadlessHost Launch(string? name = "Tester")
    {
        var services = new GameServices { Http = new RecordingHttp(), Ads = new RecordingAds(), Settings = new Settings(), RemoteSettings = new ScriptedRemoteSettings(), Links = new RecordingLinks(), ShareSheet = new RecordingShareSheet() };
        var host = new HeadlessHost(engine => GameScenes.Register(engine, services));
        if (name is not null) host.Prefs.SetString(PrefKeys.PlayerName, name);
        host.Load(GameScenes.Main);
        host.Step();
        return host;
    }

    /// <summary>
    /// Objects in the persistent scene are not part of the active one, so both are searched.
    /// </summary>
    private static IEnumerable<SceneObject> Everything(HeadlessHost host) =>
        host.Engine.ActiveScene!.AllObjects().Concat(host.Engine.PersistentScene.AllObjects());

    /// <summary>
    /// Looks at public instance fields by reflection, so a newly added reference field is covered
    /// without touching the test. Value types are skipped because they cannot hold an unset
    /// reference. Returning the names makes a failing assert say which fields are missing.
    /// </summary>
    private static string[] UnsetReferences(object behaviour) =>
        behaviour.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && f.GetValue(behaviour) is null)
            .Select(f => f.Name)
            .ToArray();

    [Fact]
    public void Every_scene_reference_of_the_behaviours_is_set()
    {
        var host = Launch();
        try
        {
            Assert.Empty(UnsetReferences(GameManager.Instance!));
            Assert.Empty(UnsetReferences(GameTimer.Instance!));
            Assert.Empty(UnsetReferences(AudioScript.Instance!));
            // Single also fails if the script sits on two objects or on none.
            var stageBalls = Everything(host).Select(o => o.GetComponent<StageBallsScript>()).Single(s => s is not null)!;
            Assert.Empty(UnsetReferences(stageBalls));
            Assert.True(GameTimer.Instance!.gameTime > 3.3f);
        }
        finally
        {
            host.Engine.Shutdown();
        }
    }

    [Fact]
    public void Ten_pools_of_fifteen_copy_templates_named_ball_and_a_whole_number()
    {
        var host = Launch();
        try
        {
            var game = GameManager.Instance!;
            // Pools are numbered from 1, like the stages.
            for (var k = 1; k <= 10; k++)
            {
                var pool = game.Pool(k)!;
                Assert.Equal(15, pool.ballAmount);
                Assert.Equal(15, pool.Balls.Count);
                // Allows one optional space before the digits: "Ball7" and "Ball 7" pass, "Ball"
                // and "Ball7b" do not.
                Assert.Matches(new Regex("^Ball ?[0-9]+$"), pool.ballTemplate!.Name);
                Assert.All(pool.Balls, b => Assert.NotNull(b.GetComponent<Rigidbody2D>()));
                // The points of a basket are read from the ball's name, so the copies in the pool,
                // and not just the template, must keep a name that yields a whole number.
                Assert.True(int.TryParse(CheckPointScript.PointValue(pool.Balls[0].Name), out _));
            }
            Assert.Equal("1", CheckPointScript.PointValue(game.Pool(1)!.Balls[0].Name));
        }
        finally
        {
            host.Engine.Shutdown();
        }
    }

    [Fact]
    public void The_court_carries_the_contact_behaviours_and_no_other_tag_holds_ball()
    {
        var host = Launch();
        try
        {
            var all = Everything(host).ToArray();
            // Tag and behaviours must sit on the same object; finding them spread over several
            // would not do.
            Assert.Contains(all, o => o.Tag == "ground" && o.GetComponent<GroundScript>() is not null && o.GetComponent<SoundScript>() is not null);
            Assert.Contains(all, o => o.Tag == "table" && o.GetComponent<SoundScript>() is not null);
            Assert.Contains(all, o => o.Tag == "pota" && o.GetComponent<SoundScript>() is not null);
            // The pattern also rejects an object with no collider, and a solid collider fails as
            // well.
            Assert.Contains(all, o => o.GetComponent<CheckPointScript>() is not null && o.GetComponent<Collider2D>() is { IsTrigger: true });
            Assert.Contains(all, o => o.GetComponent<ThrashBox>() is not null && o.GetComponent<Collider2D>() is { IsTrigger: true });
            // The search is case-sensitive, so it rules out tags containing lower-case "ball".
            Assert.DoesNotContain(all, o => o.Tag.Contains("ball"));
            Assert.Contains(all, o => o.GetComponent<Restart>() is not null);
            Assert.Contains(all, o => o.GetComponent<MatchWidth>() is not null && o.GetComponent<Camera>() is not null);
        }
        finally
        {
            host.Engine.Shutdown();
        }
    }

    [Fact]
    public void A_first_launch_of_the_real_scene_asks_for_a_name_with_time_stopped()
    {
        // No name is stored, so the entry panel opens by itself, stops time and thereby also rules
        // out a Space tap.
        var host = Launch(name: null);
        try
        {
            var game = GameManager.Instance!;
            Assert.Equal("Best Score: 0", game.BestScoreText!.Text);
            Assert.Equal("0", game.ScoreText!.Text);
            Assert.Equal("1", game.LevelText!.Text);
            Assert.Equal(5, game.LavelMaxScore);
            Assert.True(game.bgLight!.ActiveSelf);
            Assert.True(game.panelEnterName!.ActiveInHierarchy);
            Assert.Equal(0, host.Engine.Time.TimeScale);
            Assert.Null(GameControls.SpaceTapPoint(host.Engine));
        }
        finally
        {
            host.Engine.Shutdown();
        }
    }

    [Fact]
    public void During_play_the_Space_point_of_the_real_scene_is_clear_of_its_widgets()
    {
        var host = Launch();
        try
        {
            var point = GameControls.SpaceTapPoint(host.Engine);

            Assert.NotNull(point);
            // A point over a widget would press that widget instead of launching a ball, so the
            // hit test must find nothing there.
            Assert.Null(host.Engine.UI.HitTest(point.Value));
        }
        finally
        {
            host.Engine.Shutdown();
        }
    }
}
