using System.Numerics;

namespace Brinzo.Engine;

/// <summary>
/// Runs the engine with no window: a clock that moves one fixed step per frame, input injected by the caller,
/// no drawing, silent audio that records what it plays, and an in-memory store. Tests and tools run the very
/// loop and scenes of the window this way, only faster.
/// </summary>
public sealed class HeadlessHost
{
    private readonly Queue<Action<InputState>> _pending = new();

    public HeadlessHost(Action<GameEngine> registerScenes, float frameTime = 1f / 60f, IPreferenceStore? prefs = null,
        int? randomSeed = 1234, string? assetRoot = null, Func<DateTime>? now = null, Func<uint>? runSeeds = null)
    {
        FrameTime = frameTime;
        Prefs = prefs ?? new MemoryPreferenceStore();
        Engine = new GameEngine(new EngineOptions
        {
            Input = new Source(this),
            Audio = Audio,
            Prefs = Prefs,
            Platform = Platform,
            LogSinks = [Log],
            RandomSeed = randomSeed,
            RunSeeds = runSeeds,
            AssetRoot = assetRoot ?? AssetPaths.Find(),
            Now = now,
        });
        registerScenes(Engine);
    }

    public GameEngine Engine { get; }
    public IPreferenceStore Prefs { get; }
    public MemoryLogSink Log { get; } = new();
    public RecordingAudioBackend Audio { get; } = new();
    public HeadlessPlatform Platform { get; } = new();

    /// <summary>Real seconds per frame; the clock moves exactly this much each frame.</summary>
    public float FrameTime { get; set; }

    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("no scene loaded");

    public void Load(string scene) => Engine.LoadSceneNow(scene);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.RunFrame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 30)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Engine.RunFrame(FrameTime);
        }
        return condition();
    }

    /// <summary>A press of the primary pointer at a window point in the next frame.</summary>
    public void Tap(Vector2 screenPoint) => _pending.Enqueue(s => s.PressPointer(screenPoint));

    /// <summary>A press at the centre of the named widget, in the next frame.</summary>
    public void TapOn(string objectName)
    {
        var obj = Find(objectName) ?? throw new InvalidOperationException($"no object named '{objectName}'");
        var el = obj.GetComponent<UIElement>() ?? throw new InvalidOperationException($"'{objectName}' is not a widget");
        Tap(Engine.UI.ScreenRect(el).Center);
    }

    /// <summary>A whole frame's input, as a recording holds it, in the next frame.</summary>
    public void Feed(FrameInput input) => _pending.Enqueue(input.ApplyTo);

    /// <summary>A press of a text field's key in the next frame.</summary>
    public void PressKey(Key key) => _pending.Enqueue(s => s.PressKey(key));

    /// <summary>
    /// <paramref name="action"/> asked for in the next frame, as a pad's button asks (or, with
    /// <paramref name="typing"/>, as a key that also types: Space, a letter, an arrow).
    /// </summary>
    public void PressAction(InputAction action, bool typing = false) => _pending.Enqueue(s => s.PressAction(action, typing));

    public void Type(string text) => _pending.Enqueue(s => s.Type(text));

    /// <summary>An object by name in the active or the persistent scene, hidden ones included.</summary>
    public SceneObject? Find(string name) => Engine.ActiveScene?.Find(name) ?? Engine.PersistentScene.Find(name);

    public string LabelText(string objectName) =>
        (Find(objectName) ?? throw new InvalidOperationException($"no object named '{objectName}'"))
        .GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"'{objectName}' has no label");

    private sealed class Source(HeadlessHost host) : IInputSource
    {
        public void Poll(InputState state)
        {
            // One injected event per frame, so two taps are two frames as a player's would be.
            if (host._pending.Count > 0) host._pending.Dequeue()(state);
        }
    }
}
