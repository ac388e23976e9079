/*
 * Checks when a scene load takes effect and what it destroys, keeps and restarts. TwoScenes
 * registers scenes "a" and "b", whose probes write awake, update and destroy entries to one shared
 * journal, and loads "a" at once. A test then calls LoadScene and steps the host, since the old
 * scene stays active until the next frame, and afterwards reads the journal, the objects or the
 * clock.
 */
namespace Brinzo.Engine.Tests;

public class SceneLoadTests
{
    /// <summary>
    /// The moreInA callback is part of building scene "a", so it runs again whenever "a" is loaded
    /// again.
    /// </summary>
    private static HeadlessHost TwoScenes(List<string> journal, Action<Scene>? moreInA = null)
    {
        var host = new HeadlessHost(e =>
        {
            e.Scenes.Register("a", s =>
            {
                s.CreateObject("a1").AddComponent(new Probe { Journal = journal });
                moreInA?.Invoke(s);
            });
            e.Scenes.Register("b", s => s.CreateObject("b1").AddComponent(new Probe { Journal = journal }));
        }, TestWorld.Step);
        host.Load("a");
        return host;
    }

    [Fact]
    public void A_load_asked_for_mid_update_happens_next_frame_and_the_rest_of_the_frame_runs_in_the_old_scene()
    {
        var journal = new List<string>();
        var host = TwoScenes(journal, s =>
        {
            var caller = s.CreateObject("caller").AddComponent(new Probe { Journal = journal });
            caller.OnUpdate = p =>
            {
                // Acts in the second update only, so the load is asked for once and in the middle
                // of a frame.
                if (p.Updates != 2) return;
                p.Engine.Scenes.LoadScene("b");
                journal.Add("after-call:" + p.Engine.Scenes.ActiveSceneName);
                // A delay of 0 still runs in this frame, after the remaining updates, and so must
                // see the old scene's name.
                p.Invoke(() => journal.Add("delayed:" + p.Engine.Scenes.ActiveSceneName), 0);
            };
            s.CreateObject("later").AddComponent(new Probe { Journal = journal });
        });

        host.Step(2);
        Assert.Equal("a", host.Engine.Scenes.ActiveSceneName);
        // Drops everything before the call, leaving just what ran in the rest of that frame.
        var frame2 = journal.SkipWhile(j => j != "after-call:a").ToList();
        Assert.Equal(["after-call:a", "later.update", "delayed:a"], frame2);
        Assert.DoesNotContain("b1.awake", journal);

        journal.Clear();
        host.Step();
        Assert.Equal("b", host.Engine.Scenes.ActiveSceneName);
        Assert.Equal("b", host.Engine.ActiveScene!.Name);
        // Sorted, because the order in which the old objects are destroyed is not part of the
        // check.
        Assert.Equal(["a1.destroy", "caller.destroy", "later.destroy"], journal.Where(j => j.EndsWith(".destroy", StringComparison.Ordinal)).Order());
        Assert.True(journal.IndexOf("b1.awake") > journal.FindLastIndex(j => j.EndsWith(".destroy", StringComparison.Ordinal)));
        // The journal was cleared before this step, so a missing a1.update shows that the load
        // comes ahead of the frame's updates, while b1 already gets its own.
        Assert.DoesNotContain("a1.update", journal);
        Assert.Contains("b1.update", journal);
    }

    [Fact]
    public void Active_scene_name_is_empty_before_the_first_load_and_an_unknown_name_is_refused()
    {
        var host = new HeadlessHost(e => e.Scenes.Register("a", _ => { }));
        Assert.Equal("", host.Engine.Scenes.ActiveSceneName);
        // An unknown name fails at the call itself, not in the later frame that would do the load.
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.LoadScene("nowhere"));

        host.Load("a");
        Assert.Equal("a", host.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Reloading_the_active_scene_builds_every_object_anew()
    {
        var journal = new List<string>();
        var host = TwoScenes(journal);
        // The old reference is held on to, so it can be compared with the new object of the same
        // name.
        var first = host.Find("a1");
        host.Step();

        host.Engine.Scenes.LoadScene("a");
        host.Step();

        Assert.True(first!.IsDestroyed);
        Assert.NotSame(first, host.Find("a1"));
        Assert.Equal(2, journal.Count(j => j == "a1.awake"));
        Assert.Equal(1, journal.Count(j => j == "a1.destroy"));
    }

    [Fact]
    public void An_object_kept_across_loads_survives_with_its_children_work_and_tag_while_the_rest_is_destroyed()
    {
        var journal = new List<string>();
        var ticks = 0;
        var host = TwoScenes(journal, s =>
        {
            var keeper = s.CreateObject("keeper");
            keeper.Tag = "Manager";
            s.CreateObject("keeperChild", keeper);
            keeper.AddComponent(new Probe
            {
                Journal = journal,
                OnAwake = p =>
                {
                    // Keep moves the object into the persistent scene, and its child goes with it,
                    // so a load of the active scene leaves both alone.
                    p.Keep();
                    p.InvokeRepeating(() => ticks++, 0, 0.1f);
                },
            });
        });
        var keeper = host.Find("keeper")!;
        host.Step();

        host.Engine.Scenes.LoadScene("b");
        host.Step();
        var ticksAtLoad = ticks;
        host.StepSeconds(0.5f);

        Assert.Same(keeper, host.Find("keeper"));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(host.Engine.PersistentScene, keeper.Scene);
        Assert.Same(keeper, keeper.FindChild("keeperChild")!.Parent);
        Assert.Same(keeper, host.Engine.FindWithTag("Manager"));
        Assert.DoesNotContain("keeper.destroy", journal);
        Assert.Contains("a1.destroy", journal);
        Assert.Null(host.Find("a1"));
        // Half a second at 0.1 s apart makes five ticks, and four are accepted in case the last
        // falls just outside the span.
        Assert.True(ticks >= ticksAtLoad + 4, $"repeating call stopped: {ticksAtLoad} -> {ticks}");
        // From b1's awakening on, both objects must have the same number of updates, so the kept
        // one neither misses a frame nor is updated twice around the load.
        Assert.Equal(journal.Count(j => j == "b1.update"), journal.SkipWhile(j => j != "b1.awake").Count(j => j == "keeper.update"));
    }

    [Fact]
    public void Time_since_level_load_restarts_with_every_load_and_unscaled_time_does_not()
    {
        var journal = new List<string>();
        var host = TwoScenes(journal);
        host.Step(100);
        Assert.Equal(1f, host.Engine.Time.TimeSinceLevelLoad, 3);

        host.Engine.Scenes.LoadScene("b");
        host.Step(50);

        // The load happens in the first of the 50 steps and that step counts in full: leaving it
        // out would give 0.49.
        Assert.Equal(0.5f, host.Engine.Time.TimeSinceLevelLoad, 3);
        Assert.Equal(1.5, host.Engine.Time.UnscaledTime, 3);
    }

    [Fact]
    public void A_load_keeps_the_time_scale_and_a_scene_loaded_while_stopped_stays_stopped()
    {
        var journal = new List<string>();
        var fired = false;
        var host = TwoScenes(journal);
        host.Engine.Time.TimeScale = 0;
        // The load must go through although the game is stopped: it depends on frames, not on
        // scaled time.
        host.Engine.Scenes.LoadScene("b");
        host.Step();
        host.Find("b1")!.GetComponent<Probe>()!.Invoke(() => fired = true, 0.1f);
        // A hundred steps are a full second of real time, ten times the delay, so a call that
        // counted unscaled time would have fired.
        host.Step(100);

        Assert.Equal("b", host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.Equal(0f, host.Engine.Time.TimeSinceLevelLoad);
        Assert.False(fired);
        Assert.Equal(0, host.Find("b1")!.GetComponent<Probe>()!.FixedUpdates);

        host.Engine.Time.TimeScale = 1;
        // Eleven steps make 0.11 s, one step more than the delay needs.
        host.Step(11);
        Assert.True(fired);
    }
}
