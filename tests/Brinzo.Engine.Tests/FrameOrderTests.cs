/*
 * Pins down the order of work inside one engine frame by letting each part write to a shared
 * journal and comparing the whole list. The input source, the renderer, the frame hold and the
 * probes all write to the same list, so an entry's place is its place in the frame. Two tests
 * build a GameEngine directly to supply their own input and renderer and drive it with RunFrame;
 * the last uses the headless host with several physics steps in a frame.
 */
using System.Collections;
using System.Numerics;

namespace Brinzo.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>Notes when the engine polls for input.</summary>
    private sealed class JournalInput(List<string> journal) : IInputSource
    {
        public void Poll(InputState state) => journal.Add("input");
    }

    [Fact]
    public void A_frame_runs_load_input_fixed_step_contacts_updates_delayed_calls_tasks_drawing_end_of_frame()
    {
        var journal = new List<string>();
        var engine = new GameEngine(new EngineOptions { Input = new JournalInput(journal), Renderer = new JournalRenderer(journal) });
        engine.Scenes.Register("court", s =>
        {
            TestWorld.Floor(s, y: -0.26f); // the ball rests on it: contact in the first step
            var ball = TestWorld.Ball(s, "ball", Vector2.Zero);
            // Start runs early in the frame, and a call with zero delay made there still waits for
            // the delayed calls of that same frame, after the updates.
            ball.AddComponent(new Probe { Journal = journal }).OnStart = p => p.Invoke(() => journal.Add("delayed"), 0);
        });
        engine.Scenes.LoadScene("court");
        // Started between frames (and owned by no object, so the load keeps them): due in the coming frame.
        engine.StartDetachedTask(Task());
        engine.StartDetachedTask(EndOfFrame());

        // One fixed step's worth of time, so the frame holds exactly one physics step and one
        // "ball.fixed".
        engine.RunFrame(TestWorld.Step);

        Assert.Equal(
            ["ball.awake", "input", "ball.start", "ball.fixed", "ball.collision:floor", "ball.update", "delayed", "task", "render", "end-of-frame"],
            journal);

        IEnumerator Task()
        {
            // Yields before it writes, so that the entry marks the frame's turn for tasks.
            yield return null;
            journal.Add("task");
        }

        IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            journal.Add("end-of-frame");
        }
    }

    /// <summary>Holds every frame while <see cref="Holding"/> is set, and notes that it was asked.</summary>
    private sealed class SwitchHold(List<string> journal) : IFrameHold
    {
        public bool Holding;

        public bool HoldsFrame(float realDelta)
        {
            // Noted whatever the answer, so the journal also shows that the engine asks once a
            // frame, ahead of the input.
            journal.Add("hold?");
            return Holding;
        }
    }

    /// <summary>Presses the pointer in every poll.</summary>
    private sealed class PressingInput(List<string> journal) : IInputSource
    {
        public void Poll(InputState state)
        {
            journal.Add("input");
            state.PressPointer(Vector2.One);
        }
    }

    [Fact]
    public void A_held_frame_runs_no_scene_code_drops_the_input_and_only_draws()
    {
        var journal = new List<string>();
        var hold = new SwitchHold(journal);
        var engine = new GameEngine(new EngineOptions { Input = new PressingInput(journal), Renderer = new JournalRenderer(journal) }) { FrameHold = hold };
        Probe? probe = null;
        engine.Scenes.Register("court", s => probe = s.CreateObject("p").AddComponent(new Probe { Journal = journal }));
        // Loads at once, which sets probe before the next line uses it. Awake has run by then but
        // Start has not, so OnStart can still be set.
        engine.LoadSceneNow("court");
        probe!.OnStart = p => p.Invoke(() => journal.Add("delayed"), 0);
        engine.Post(() => journal.Add("posted"));
        hold.Holding = true;
        // Drops what the load wrote, leaving the held frame alone in the list.
        journal.Clear();

        engine.RunFrame(TestWorld.Step);
        Assert.Equal(["hold?", "input", "render"], journal);
        // The source was polled and did press the pointer, but the press must not outlive the held
        // frame.
        Assert.False(engine.Input.PointerDown);
        // A held frame does not count: time and frame number stay at zero, and the hold does not
        // work by setting the time scale to 0.
        Assert.Equal((0.0, 0L, 1f), (engine.Time.Time, engine.Time.FrameCount, engine.Time.TimeScale));

        hold.Holding = false;
        journal.Clear();
        engine.RunFrame(TestWorld.Step);
        // The work that waited is not lost: Start and the posted call run in the first frame that
        // is let through.
        Assert.Equal(["hold?", "input", "p.start", "p.fixed", "p.update", "delayed", "posted", "render"], journal);
    }

    [Fact]
    public void An_object_shown_by_a_contact_handler_starts_before_the_next_step_and_hears_its_own_contacts()
    {
        var journal = new List<string>();
        var host = TestWorld.With(s =>
        {
            var gate = s.CreateObject("gate");
            gate.AddComponent(new BoxCollider2D { Size = new Vector2(2, 0.2f), IsTrigger = true });
            gate.Transform.Position = new Vector2(5, 3);
            // A ball hidden where the gate is, shown by the first contact of another ball with the floor.
            var late = TestWorld.Ball(s, "late", new Vector2(5, 3));
            late.AddComponent(new Probe { Journal = journal });
            late.SetActive(false);
            TestWorld.Floor(s, y: -0.26f);
            TestWorld.Ball(s, "ball", Vector2.Zero).AddComponent(new Probe { Journal = journal }).OnCollision =
                (p, _) => p.Engine.ActiveScene!.Find("late")!.SetActive(true);
        }, frameTime: 3 * TestWorld.Step); // several steps in each frame

        // A single frame has to be enough: the first contact shows the late ball, and a later step
        // of the same frame must already include it.
        host.Step();

        Assert.Contains("ball.collision:floor", journal);
        // The start falls between waking and the first fixed update, and the trigger contact
        // follows in the order of a normal step. What comes after these four is left open.
        Assert.Equal(["late.awake", "late.start", "late.fixed", "late.trigger:gate"], journal.Where(j => j.StartsWith("late.", StringComparison.Ordinal)).Take(4));
    }
}
