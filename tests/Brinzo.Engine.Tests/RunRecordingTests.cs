/*
 * Checks that a run's recording survives being encoded and decoded, that unsound bytes are refused
 * with a reason, and that a running engine records the right frames, input and events. Sample
 * builds a sound recording of 200 frames, and the refusal cases replace one of its parts or damage
 * its bytes. The recorder tests call Runs.Begin, run frames, and then read the result from Runs or
 * from its GameOver event. Fed hands queued input to the engine, and Hold stands for an ad that
 * holds frames.
 */
using System.Numerics;

namespace Brinzo.Engine.Tests;

public class RunRecordingTests
{
    /// <summary>
    /// Sixteen different bytes, so a build id that was shifted or cut short could not compare
    /// equal.
    /// </summary>
    private static readonly byte[] Build = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();

    /// <summary>
    /// A null argument keeps the sound default for that part. The frames function is given the
    /// default codes and returns the ones to use, so a test can alter or replace them.
    /// </summary>
    private static RunRecording Sample(Func<ushort[], ushort[]>? frames = null, IReadOnlyList<InputFrame>? inputs = null,
        IReadOnlyList<RunEvent>? events = null, IReadOnlyList<ScreenChange>? screens = null)
    {
        // Lengths alternate between 16 and 17 ms, and frames 100 to 109 are held. The refusal
        // cases depend on this layout: 104 is a held frame, and 200 is the first index past the
        // end.
        var f = Enumerable.Range(0, 200).Select(i => RunRecording.FrameCode(16 + i % 2, held: i is >= 100 and < 110)).ToArray();
        return new RunRecording(Build, 0xDEADBEEF, 1f, 1280, 720,
            [new StoredValue("PlayerName", PreferenceValue.Of("Ayşe")), new StoredValue("BestScore", PreferenceValue.Of(12f)), new StoredValue("n", PreferenceValue.Of(-3))],
            frames?.Invoke(f) ?? f,
            inputs ?? [
                new InputFrame(3, new FrameInput { Pressed = true, PressAt = new Vector2(640.5f, 396.25f) }),
                new InputFrame(4, new FrameInput { Actions = [InputAction.Back, InputAction.FocusNext], Keys = [Key.Backspace, Key.Left], TypingActions = [InputAction.Tap] }),
                new InputFrame(150, new FrameInput { Typed = "Zoë 名" }),
            ],
            screens ?? [new ScreenChange(120, 1920, 1080)],
            events ?? [new RunEvent(5, 2, BeforeFrame: true), new RunEvent(5, 3, BeforeFrame: false), new RunEvent(199, 1, BeforeFrame: false)])
        {
            // Not zero, so a carry left out of the encoding would show in the round trip.
            StartPhysicsCarry = 4321,
        };
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_written()
    {
        var r = Sample();
        var back = RunRecording.Decode(r.Encode());

        Assert.Equal(r.BuildId, back.BuildId);
        Assert.Equal((r.Seed, r.StartTimeScale, r.StartWidth, r.StartHeight, r.StartPhysicsCarry),
            (back.Seed, back.StartTimeScale, back.StartWidth, back.StartHeight, back.StartPhysicsCarry));
        Assert.Equal(r.Stored, back.Stored);
        Assert.Equal(r.CopyFrames(), back.CopyFrames());
        // Frame 105 lies inside the held stretch and 99 just before it, so the flag must not
        // spread to its neighbours.
        Assert.True(back.Held(105) && !back.Held(99));
        Assert.Equal(17, back.FrameMilliseconds(1));
        Assert.Equal(r.Inputs, back.Inputs);
        Assert.Equal(r.Screens, back.Screens);
        Assert.Equal(r.Events, back.Events);
    }

    [Fact]
    public void A_minute_at_sixty_frames_a_second_with_a_real_clocks_jitter_and_a_tap_a_second_fits_in_four_kibibytes()
    {
        var time = new GameTime();
        // The fixed seed gives the same jitter and taps on each run, so the encoded size can't
        // vary between runs.
        var jitter = new GameRandom(9);
        var frames = new ushort[3600];
        for (var i = 0; i < frames.Length; i++)
            frames[i] = RunRecording.FrameCode(time.Quantise(1f / 60f + (float)(jitter.NextDouble() * 2 - 1) * 0.001f), held: false);
        // The list is made at once because the positions are drawn from the random source: a lazy
        // query would draw new ones each time it was read. Taps fall on frames 7, 67 and so on up
        // to 3547.
        var taps = Enumerable.Range(0, 60).Select(i => new InputFrame(i * 60 + 7,
            new FrameInput { Pressed = true, PressAt = new Vector2(600 + (float)jitter.NextDouble() * 80, 380 + (float)jitter.NextDouble() * 60) })).ToList();
        var minute = Sample(_ => frames, taps, [new RunEvent(3599, 1, false)], []);

        // The 3600 frame codes alone take 7200 bytes as plain ushorts, so the limit holds only if
        // the encoding packs them.
        Assert.InRange(minute.Encode().Length, 1, 4096);
    }

    /// <summary>
    /// Pairs a kind of damage with a piece of the reason expected for it. The first text must match
    /// an arm of the switch in the test below: an unmatched name, as "empty" is on purpose, yields
    /// an empty array.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "an input past the end", "past the recording's end" },
        { "an event past the end", "past the recording's end" },
        { "a window size past the end", "past the recording's end" },
        { "input in a held frame", "an ad held" },
        { "another format", "format" },
        { "not a recording", "not a run's recording" },
        { "over the size limit", "over the limit" },
        { "cut through", "broken" },
        { "bytes after its end", "broken" },
        { "a key the game has not", "broken" },
        { "empty", "not a run's recording" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_recording_that_is_not_sound_is_refused_with_its_reason(string how, string reason)
    {
        var good = Sample();
        // Encode writes unsound recordings without complaint, so the refusal must come from
        // Decode. The bytes are built outside the Throws check, which keeps an exception from
        // Encode from passing as a refusal. Byte 0 belongs to the opening mark and byte 4 to the
        // format.
        byte[] bytes = how switch
        {
            "an input past the end" => Sample(inputs: [new InputFrame(200, new FrameInput { Pressed = true })]).Encode(),
            "an event past the end" => Sample(events: [new RunEvent(200, 1, false)]).Encode(),
            "a window size past the end" => Sample(screens: [new ScreenChange(250, 800, 600)]).Encode(),
            "input in a held frame" => Sample(inputs: [new InputFrame(104, new FrameInput { Pressed = true })]).Encode(),
            "another format" => With(good.Encode(), 4, 2),
            "not a recording" => With(good.Encode(), 0, (byte)'X'),
            "over the size limit" => [.. good.Encode(), .. new byte[RunRecording.MaxBytes]],
            "cut through" => good.Encode()[..^3],
            "bytes after its end" => [.. good.Encode(), 0],
            "a key the game has not" => Sample(inputs: [new InputFrame(3, new FrameInput { Actions = [(InputAction)200] })]).Encode(),
            _ => [],
        };

        var refused = Assert.Throws<RecordingRefusedException>(() => RunRecording.Decode(bytes));
        Assert.Contains(reason, refused.Reason);
    }

    /// <summary>
    /// Writes into the array it is given and returns that same array, so the caller's bytes are
    /// changed too.
    /// </summary>
    private static byte[] With(byte[] bytes, int at, byte value)
    {
        bytes[at] = value;
        return bytes;
    }

    [Fact]
    public void A_random_source_gives_the_same_draws_for_a_seed_in_every_build()
    {
        var r = new GameRandom(1234);
        // Pinned: a recording made by one build replays in another only while these stay.
        Assert.Equal([1927626933u, 2777857285u, 1362201715u], new[] { r.NextUInt(), r.NextUInt(), r.NextUInt() });
        // Reseeding after three draws must start the sequence over, with nothing left from the
        // earlier state.
        r.Reseed(1234);
        Assert.Equal(1927626933u, r.NextUInt());
        // The upper bound is exclusive, so the draws run from 1 to 10. With 5000 of them from a
        // fixed seed, both ends turn up on every run.
        var draws = Enumerable.Range(0, 5000).Select(_ => r.Next(1, 11)).ToList();
        Assert.Equal(1, draws.Min());
        Assert.Equal(10, draws.Max());
        // The upper limit is the largest double below 1, so this checks that 1 itself is never
        // drawn.
        Assert.All(Enumerable.Range(0, 1000), _ => Assert.InRange(r.NextDouble(), 0.0, 0.9999999999999999));
    }
}

public class RunRecorderTests
{
    /// <summary>
    /// The engine keeps the caller's queue, so a test can add input after the engine is made.
    /// Without a queue, polls change nothing.
    /// </summary>
    private static GameEngine Engine(Queue<Action<InputState>>? input = null)
    {
        var engine = new GameEngine(new EngineOptions { RunSeeds = () => 5, Input = new Fed(input ?? new()) });
        engine.Scenes.Register("game", _ => { });
        engine.LoadSceneNow("game");
        return engine;
    }

    private sealed class Fed(Queue<Action<InputState>> queue) : IInputSource
    {
        public void Poll(InputState state)
        {
            // One action is taken per poll, and an empty queue leaves the state untouched.
            if (queue.Count > 0) queue.Dequeue()(state);
        }
    }

    [Fact]
    public void An_event_between_frames_comes_before_the_next_frame_and_one_inside_a_frame_in_that_frame()
    {
        var engine = Engine();
        engine.Runs.Begin([]);
        engine.RunFrameTaken(16);
        engine.Runs.Note(9); // between frames 0 and 1
        engine.Post(() => engine.Runs.Note(8)); // inside frame 1, after its input
        engine.RunFrameTaken(17);

        // Both events carry frame 1, and only BeforeFrame tells a replay whether to apply them
        // ahead of that frame or within it.
        Assert.Equal([new RunEvent(1, 9, BeforeFrame: true), new RunEvent(1, 8, BeforeFrame: false)], engine.Runs.Events);
    }

    [Fact]
    public void A_game_over_hands_out_the_run_up_to_and_with_its_frame_the_input_and_the_stored_values()
    {
        var input = new Queue<Action<InputState>>();
        var engine = Engine(input);
        // Stored before Begin, which is told the name and type of each value the run should carry.
        engine.Prefs.SetString("PlayerName", "Tester");
        RunRecording? ended = null;
        engine.Runs.GameOver += r => ended = r;

        engine.Runs.Begin([("PlayerName", PreferenceType.String)]);
        input.Enqueue(s => s.PressPointer(new System.Numerics.Vector2(10, 20)));
        engine.RunFrame(1f / 60f);
        engine.RunFrame(1f / 60f);
        // The posted call runs inside the third frame, so the run handed out must count that frame
        // too: three frames, with the event in frame 2.
        engine.Post(() => engine.Runs.NoteGameOver(1));
        engine.RunFrame(1f / 60f);

        Assert.NotNull(ended);
        Assert.Equal(3, ended.FrameCount);
        // The clock carries its remainder: the ends at 16.67, 33.33 and 50 ms round to 17, 33 and
        // 50, which makes frames of 17, 16 and 17.
        Assert.Equal([17, 16, 17], Enumerable.Range(0, 3).Select(ended.FrameMilliseconds));
        Assert.Equal(new InputFrame(0, new FrameInput { Pressed = true, PressAt = new(10, 20) }), Assert.Single(ended.Inputs));
        Assert.Equal([new RunEvent(2, 1, false)], ended.Events);
        Assert.Equal(new StoredValue("PlayerName", PreferenceValue.Of("Tester")), Assert.Single(ended.Stored));
        Assert.Equal(5u, ended.Seed);
    }

    [Fact]
    public void Frames_held_by_a_full_screen_ad_are_kept_as_held_with_their_time_and_none_of_their_input()
    {
        var input = new Queue<Action<InputState>>();
        var engine = Engine(input);
        var hold = new Hold();
        engine.FrameHold = hold;
        engine.Runs.Begin([]);
        engine.RunFrame(0.016f);
        hold.On = true;
        // This press arrives during the held frame, and must not show up there or in the free
        // frame that follows.
        input.Enqueue(s => s.PressPointer(default));
        engine.RunFrame(0.033f);
        hold.On = false;
        engine.RunFrame(0.016f);

        var run = engine.Runs.Snapshot();
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(run.Held));
        Assert.Equal(33, run.FrameMilliseconds(1));
        Assert.Empty(run.Inputs);
    }

    private sealed class Hold : IFrameHold
    {
        public bool On;
        public bool HoldsFrame(float realDelta) => On;
    }
}
