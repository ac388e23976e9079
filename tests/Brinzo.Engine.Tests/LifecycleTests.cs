/*
 * Checks when the engine calls a behaviour's Awake, Start, FixedUpdate, Update, OnDestroy and
 * OnApplicationQuit. Probes write "name.event" into a journal; each test builds a scene through
 * TestWorld.With, which loads it at once, then shows, hides, adds or destroys objects and steps
 * frames. A step here is one frame with exactly one physics step, so each frame gives a running
 * probe one "fixed" and one "update". The exact lists therefore show missing and repeated calls as
 * well as wrong order.
 */
namespace Brinzo.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Awake_at_load_then_start_once_before_the_first_update_then_fixed_and_update_each_frame()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s => s.CreateObject("a").AddComponent(new Probe { Journal = journal }));

        // The load alone wakes the object; Start waits for the first frame.
        Assert.Equal(["a.awake"], journal);
        host.Step(2);
        Assert.Equal(["a.awake", "a.start", "a.fixed", "a.update", "a.fixed", "a.update"], journal);
    }

    [Fact]
    public void Objects_of_a_scene_awake_in_creation_order_when_building_ends()
    {
        var journal = new List<string>();
        var awakeDuringBuild = false;
        TestWorld.With(s =>
        {
            foreach (var name in new[] { "first", "second", "third" })
                s.CreateObject(name).AddComponent(new Probe { Journal = journal });
            // Read while the build callback is still running: had adding a component woken it
            // here, the journal would already have entries.
            awakeDuringBuild = journal.Count > 0;
        });

        Assert.False(awakeDuringBuild);
        Assert.Equal(["first.awake", "second.awake", "third.awake"], journal);
    }

    [Fact]
    public void Destroy_ends_updates_and_calls_on_destroy_once_after_the_step()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s => s.CreateObject("a").AddComponent(new Probe { Journal = journal }));
        host.Step();
        var probe = host.Find("a")!.GetComponent<Probe>()!;

        host.Engine.Destroy(probe.Object);
        // Asking twice must not lead to a second OnDestroy.
        host.Engine.Destroy(probe.Object);
        Assert.False(probe.Object.IsDestroyed); // deferred to the end of the step
        host.Step(3);

        Assert.True(probe.Object.IsDestroyed);
        Assert.Null(host.Find("a"));
        Assert.Equal(1, journal.Count(j => j == "a.destroy"));
        // The one update is from the step before Destroy. The object gets none afterwards,
        // although it was not yet marked as destroyed when the next frame began.
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void An_object_hidden_at_load_awakes_when_first_shown_and_starts_before_its_first_update()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s =>
        {
            // Two ways of being hidden are covered: the child is active itself under a hidden
            // parent, and the other object is switched off itself after its probe was added. Both
            // happen during the build, before anything wakes.
            var parent = s.CreateObject("parent");
            parent.SetActive(false);
            s.CreateObject("child", parent).AddComponent(new Probe { Journal = journal });
            var hidden = s.CreateObject("hidden");
            hidden.AddComponent(new Probe { Journal = journal });
            hidden.SetActive(false);
        });
        host.Step(3);
        Assert.Empty(journal);

        host.Find("hidden")!.SetActive(true);
        Assert.Equal(["hidden.awake"], journal); // at once, not at the next frame
        host.Find("parent")!.SetActive(true);
        Assert.Equal(["hidden.awake", "child.awake"], journal);

        host.Step();
        // The object shown first comes first in each phase, although the child was made before it.
        // Each phase runs through both objects before the next one begins. Skip(2) passes over the
        // two awake entries checked above.
        Assert.Equal(["hidden.start", "child.start", "hidden.fixed", "child.fixed", "hidden.update", "child.update"], journal.Skip(2));
    }

    [Fact]
    public void A_hidden_object_is_neither_updated_nor_stepped_and_keeps_its_start_when_shown_again()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s => s.CreateObject("a").AddComponent(new Probe { Journal = journal }));
        host.Step();
        var a = host.Find("a")!;
        a.SetActive(false);
        // These five frames must leave no trace in the journal.
        host.Step(5);
        a.SetActive(true);
        host.Step();

        // Two visible frames give two pairs of fixed and update, with a single awake and start at
        // the front: showing the object again repeats neither.
        Assert.Equal(["a.awake", "a.start", "a.fixed", "a.update", "a.fixed", "a.update"], journal);
    }

    [Fact]
    public void An_object_never_shown_is_destroyed_without_on_destroy()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s =>
        {
            var o = s.CreateObject("never");
            o.SetActive(false);
            o.AddComponent(new Probe { Journal = journal });
        });
        host.Engine.Destroy(host.Find("never")!);
        host.Step();

        // OnDestroy answers an Awake, and since this probe never woke, it hears nothing at all.
        Assert.Empty(journal);
        Assert.Null(host.Find("never"));
    }

    [Fact]
    public void An_object_that_destroys_itself_in_awake_never_starts_or_updates()
    {
        var journal = new List<string>();
        // The destroy request comes during the load, before any frame has run. Because the probe
        // did wake, it still gets its OnDestroy.
        var host = TestWorld.With(s => s.CreateObject("copy").AddComponent(new Probe
        {
            Journal = journal,
            OnAwake = p => p.Engine.Destroy(p.Object),
        }));
        host.Step(2);

        Assert.Equal(["copy.awake", "copy.destroy"], journal);
    }

    [Fact]
    public void An_object_kept_across_loads_in_its_awake_does_not_keep_the_next_object_from_waking()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s =>
        {
            // DontDestroyOnLoad is called while the scene's objects are still being woken, with
            // two more to come; neither of them may be skipped.
            s.CreateObject("keeper").AddComponent(new Probe { Journal = journal, OnAwake = p => p.Keep() });
            s.CreateObject("next").AddComponent(new Probe { Journal = journal });
            s.CreateObject("last").AddComponent(new Probe { Journal = journal });
        });
        host.Step();

        Assert.Equal(["keeper.awake", "next.awake", "last.awake"], journal.Take(3));
        // Waking is not enough: both later objects must also be updated in the frame.
        Assert.Contains("next.update", journal);
        Assert.Contains("last.update", journal);
    }

    [Fact]
    public void A_component_added_to_a_live_object_awakes_at_once()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s => s.CreateObject("a"));
        host.Step();

        // The object has been through a frame without any behaviour, so this covers a component
        // that arrives after the load.
        host.Find("a")!.AddComponent(new Probe { Journal = journal });
        Assert.Equal(["a.awake"], journal);
        host.Step();
        Assert.Equal(["a.awake", "a.start", "a.fixed", "a.update"], journal);
    }

    [Fact]
    public void Pooled_objects_started_in_any_order_update_in_the_order_they_were_made()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s => s.CreateObject("pool").AddComponent(new Probe
        {
            // As a pool does: copies made shown, then hidden before they ever start.
            OnAwake = p =>
            {
                // The copies are made in the order 1, 2, 3 but shown below in the order 3, 1, 2,
                // with a step after each of the first two, so that they start in separate frames.
                for (var i = 1; i <= 3; i++)
                {
                    var ball = p.Engine.ActiveScene!.CreateObject($"ball{i}", p.Object);
                    ball.AddComponent(new Probe { Journal = journal });
                    ball.SetActive(false);
                }
            },
        }));
        host.Step();
        host.Find("ball3")!.SetActive(true);
        host.Step();
        host.Find("ball1")!.SetActive(true);
        host.Step();
        host.Find("ball2")!.SetActive(true);
        // Cleared after ball2 is shown, so only the last frame is compared: ball2 is the one left
        // to start, and it then takes its place between ball1 and ball3.
        journal.Clear();
        host.Step();

        Assert.Equal(["ball2.start", "ball1.fixed", "ball2.fixed", "ball3.fixed", "ball1.update", "ball2.update", "ball3.update"],
            journal.Where(j => !j.StartsWith("pool", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s =>
        {
            // Made first, so that its exception comes before the good object's turn.
            s.CreateObject("bad").AddComponent(new Probe { Journal = journal, OnUpdate = _ => throw new InvalidOperationException("boom") });
            s.CreateObject("good").AddComponent(new Probe { Journal = journal });
        });
        host.Step(2);

        Assert.Equal(2, host.Find("good")!.GetComponent<Probe>()!.Updates);
        // The probe counts before it runs the handler that throws, so 2 means that the failing
        // behaviour is called again in the next frame and not switched off.
        Assert.Equal(2, host.Find("bad")!.GetComponent<Probe>()!.Updates);
        // One error for each failing frame, naming the type and the method as well as the
        // exception's message.
        Assert.Equal(2, host.Log.Errors.Count(e => e.Contains("Probe.Update") && e.Contains("boom")));
    }

    [Fact]
    public void Shutdown_tells_every_awake_behaviour_the_application_quits()
    {
        var quits = new List<string>();
        var host = TestWorld.With(s =>
        {
            s.CreateObject("a").AddComponent(new QuitProbe(quits));
            var hidden = s.CreateObject("hidden");
            hidden.SetActive(false);
            // Added under a hidden object, so it never wakes.
            hidden.AddComponent(new QuitProbe(quits));
        });
        host.Step();
        host.Engine.Shutdown();

        // Quit comes before destroy, and the hidden probe gets neither call.
        Assert.Equal(["a.quit", "a.destroy"], quits);
    }

    /// <summary>
    /// Has no Awake or Update to note, so the journal holds nothing but the two calls at the end of
    /// a behaviour's life.
    /// </summary>
    private sealed class QuitProbe(List<string> journal) : Behaviour
    {
        protected override void OnApplicationQuit() => journal.Add($"{Name}.quit");
        protected override void OnDestroy() => journal.Add($"{Name}.destroy");
    }
}
