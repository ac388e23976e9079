using System.Collections.Concurrent;

namespace Brinzo.Engine;

/// <summary>What a host plugs into the engine.</summary>
public sealed class EngineOptions
{
    public IInputSource? Input { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IPreferenceStore? Prefs { get; init; }
    public IPlatform? Platform { get; init; }
    public IRenderer? Renderer { get; init; }
    public ILogSink[] LogSinks { get; init; } = [];

    /// <summary>The local date and time; the host's clock by default.</summary>
    public Func<DateTime>? Now { get; init; }

    /// <summary>The seed of the draws before any run; with it, the seeds of the runs follow from it too.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Where each run's seed comes from; by default from <see cref="RandomSeed"/>, or the system's randomness.</summary>
    public Func<uint>? RunSeeds { get; init; }

    /// <summary>The folder that holds sounds/, sprites/ and fonts/.</summary>
    public string AssetRoot { get; init; } = "assets";
}

/// <summary>Draws a frame; called by the engine at its place in the frame.</summary>
public interface IRenderer
{
    /// <param name="interpolation">How far game time is between the last two physics steps, 0..1.</param>
    void Render(GameEngine engine, float interpolation);
}

/// <summary>
/// The frame loop, once for every host. Each frame: apply a pending scene load; read input; physics steps at a
/// fixed rate (behaviours' fixed steps, the simulation, then contact callbacks); UI events and updates; due
/// delayed calls; resumable tasks; drawing; end-of-frame tasks.
/// </summary>
public sealed class GameEngine
{
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ClipCache _clips;
    private readonly TagSearch _tags;
    private readonly IInputSource? _input;
    private readonly IRenderer? _renderer;
    private readonly Func<DateTime> _now;
    private readonly Scene _persistent;
    private readonly List<(InputAction Action, Action Handler)> _hostActions = new();
    private long _accumulator; // clock ticks of game time not yet stepped by physics

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new Log(options.LogSinks);
        Time = new GameTime();
        Input = new InputState();
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Audio = options.Audio ?? new RecordingAudioBackend();
        Platform = options.Platform ?? new HeadlessPlatform();
        AssetRoot = options.AssetRoot;
        var seeds = options.RandomSeed is { } seed ? new GameRandom(unchecked((uint)seed)) : null;
        Random = new GameRandom(seeds?.NextUInt() ?? (uint)System.Random.Shared.NextInt64(0, 1L << 32));
        var runSeeds = options.RunSeeds ?? (seeds is not null ? seeds.NextUInt : () => (uint)System.Random.Shared.NextInt64(0, 1L << 32));
        Runs = new RunRecorder(this, runSeeds);
        _input = options.Input;
        _renderer = options.Renderer;
#pragma warning disable RS0030 // the engine's clock is where the machine's local time enters the game
        _now = options.Now ?? (() => DateTime.Now);
#pragma warning restore RS0030
        Application = new Application(this);
        Scenes = new SceneManager();
        Scheduler = new Scheduler(Time);
        Tasks = new TaskRunner(Time, Log);
        Behaviours = new BehaviourList(Log);
        _clips = new ClipCache(AssetRoot, Log);
        Physics = new PhysicsWorld();
        UI = new UISystem(this);
        Input.TextFieldTyping = () => UI.Focused is not null;
        _persistent = new Scene(this, "DontDestroyOnLoad");
        _persistent.Run();
        _tags = new TagSearch(() => ActiveScene, _persistent);
    }

    public Log Log { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public IPreferenceStore Prefs { get; }
    public IAudioBackend Audio { get; }
    public IPlatform Platform { get; }
    public Application Application { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public UISystem UI { get; }
    /// <summary>The game's one source of random draws; each run reseeds it.</summary>
    public GameRandom Random { get; }

    /// <summary>The run under way, as it is recorded.</summary>
    public RunRecorder Runs { get; }
    public string AssetRoot { get; }

    internal Scheduler Scheduler { get; }
    internal TaskRunner Tasks { get; }
    internal BehaviourList Behaviours { get; }

    /// <summary>The scene loaded last; null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Objects kept across loads.</summary>
    public Scene PersistentScene => _persistent;

    public DateTime Now => _now();

    /// <summary>How far game time is between the last two physics steps, 0..1, for drawing motion smoothly.</summary>
    public float Interpolation => StepTicks <= 0 ? 1 : (float)Math.Clamp((double)_accumulator / StepTicks, 0, 1);

    private long StepTicks => GameTime.ToTicks(Time.FixedDeltaTime);

    /// <summary>Game time not yet stepped by physics, in clock ticks: part of a step carried to the next frame.</summary>
    public long PhysicsCarry
    {
        get => _accumulator;
        set => _accumulator = Math.Max(0, value);
    }

    /// <summary>The most physics steps one frame may take; a slower frame lets game time lag rather than spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 10;

    /// <summary>Loads a scene now, before the first frame (later loads go through <see cref="SceneManager.LoadScene"/>).</summary>
    public void LoadSceneNow(string name)
    {
        Scenes.LoadScene(name);
        ApplyPendingLoad();
    }

    /// <summary>
    /// Runs <paramref name="handler"/> in every frame in which <paramref name="action"/> goes down, right after the
    /// input is read, also in a frame the host holds from the scenes (a full-screen ad): for what answers the player
    /// in any scene and at any time, such as the window's full screen and the sound.
    /// </summary>
    public void OnAction(InputAction action, Action handler) => _hostActions.Add((action, handler));

    /// <summary>The host's hold over the scenes' frames (a full-screen ad), or none.</summary>
    public IFrameHold? FrameHold { get; set; }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void RunFrame(float realDelta)
    {
        if (FrameHold?.HoldsFrame(realDelta) == true)
        {
            var held = !(realDelta >= 0) ? 0 : (int)Math.Min(RunRecording.MaxFrameMilliseconds, Math.Round(realDelta * 1000.0));
            Runs.FrameHeld(held);
            RunHeldFrame();
            return;
        }
        RunFrameTaken(Time.Quantise(realDelta));
    }

    /// <summary>Runs one frame held by a full-screen ad, as a replay plays one back: only drawing goes on.</summary>
    public void RunHeldFrameTaken(int milliseconds)
    {
        Runs.FrameHeld(milliseconds);
        RunHeldFrame();
    }

    /// <summary>Runs one frame taken as exactly <paramref name="milliseconds"/> of real time.</summary>
    public void RunFrameTaken(int milliseconds)
    {
        Tasks.InFrame = true;
        ApplyPendingLoad();
        Time.BeginFrameTaken(milliseconds);

        Input.BeginFrame();
        _input?.Poll(Input);
        RunHostActions();
        Runs.FrameTaken(milliseconds, Input);
        UI.UpdatePointer();

        RunStarts();
        var dt = Time.FixedDeltaTime;
        var step = StepTicks;
        _accumulator += Time.FrameDeltaTicks;
        var steps = 0;
        while (step > 0 && _accumulator >= step)
        {
            if (steps == MaxStepsPerFrame) { _accumulator = 0; break; }
            // An object shown by the last step's contact handlers starts before this step, so that it hears
            // the contacts this step begins: each begins only once.
            RunStarts();
            Time.DeltaTime = dt;
            Behaviours.Update(fixedStep: true);
            Physics.Step(dt);
            Physics.Dispatch();
            FlushDestroys();
            _accumulator -= step;
            steps++;
        }
        Time.DeltaTime = Time.FrameDeltaTime;

        UI.ProcessEvents();
        FlushDestroys();
        RunStarts();
        Behaviours.Update(fixedStep: false);
        FlushDestroys();

        Scheduler.RunDue(Log);
        FlushDestroys();

        while (_posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception ex) { Log.Error($"posted work failed: {ex}"); }
        }
        Tasks.Step();
        FlushDestroys();

        _renderer?.Render(this, Interpolation);

        Tasks.StepEndOfFrame();
        FlushDestroys();
        Behaviours.Compact();
        Time.FrameCount++;
        Runs.FrameEnded();
        Tasks.InFrame = false;
    }

    // Input that came in while held is read and dropped, so none of it reaches the game afterwards; only the
    // host's own actions are answered.
    private void RunHeldFrame()
    {
        Input.BeginFrame();
        _input?.Poll(Input);
        RunHostActions();
        Input.BeginFrame();
        _renderer?.Render(this, Interpolation);
    }

    private void RunHostActions()
    {
        foreach (var (action, handler) in _hostActions)
        {
            if (!Input.ActionDown(action)) continue;
            try { handler(); }
            catch (Exception ex) { Log.Error($"the {action} action failed: {ex}"); }
        }
    }

    /// <summary>Queues work from any thread to run on the main thread in the next frame's task step.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Starts a task that belongs to no object and so outlives scene loads.</summary>
    public TaskHandle StartDetachedTask(System.Collections.IEnumerator routine) => Tasks.Start(null, routine);

    /// <summary>Tells every behaviour the program is quitting, then tears every scene down.</summary>
    public void Shutdown()
    {
        Behaviours.ApplicationQuit();
        ActiveScene?.DestroyAll();
        _persistent.DestroyAll();
        Behaviours.Compact();
    }

    /// <summary>An active object bearing <paramref name="tag"/>, or null.</summary>
    public SceneObject? FindWithTag(string tag) => _tags.First(tag);

    /// <summary>Every active object bearing <paramref name="tag"/>, in scene order.</summary>
    public SceneObject[] FindAllWithTag(string tag) => _tags.All(tag);

    /// <summary>Destroys <paramref name="obj"/> at the end of the current step (at once while a scene is being built).</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        if (obj.Scene is { IsRunning: false }) { obj.DestroyNow(); return; }
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    public void DontDestroyOnLoad(SceneObject obj)
    {
        if (obj.Scene == _persistent || obj.IsDestroyed) return;
        if (obj.Parent is not null) obj.SetParent(null);
        obj.Scene?.RemoveRoot(obj);
        obj.MoveToScene(_persistent);
        _persistent.AddRoot(obj);
    }

    /// <summary>A sound from assets/sounds by name (the file name without ".wav"), or null with an error line.</summary>
    public AudioClip? LoadClip(string name) => _clips.Load(name);

    internal void UnregisterBehaviour(Behaviour b)
    {
        if (!Behaviours.Remove(b)) return;
        // Its delayed calls and tasks end before it hears of its destruction.
        Scheduler.CancelAll(b);
        Tasks.StopOwnedBy(b);
        Behaviours.CallDestroy(b);
    }

    private void ApplyPendingLoad()
    {
        if (Scenes.Pending is not { } name) return;
        Scenes.Pending = null;
        ActiveScene?.DestroyAll();
        FlushDestroys();
        Behaviours.Compact();
        Physics.StartAfresh();
        var scene = new Scene(this, name);
        ActiveScene = scene;
        Scenes.PreviousSceneName = Scenes.ActiveSceneName;
        Scenes.ActiveSceneName = name;
        Time.LevelLoadTicks = Time.Ticks;
        Scenes.Builder(name)(scene);
        scene.Run();
    }

    private void RunStarts()
    {
        if (Behaviours.StartReady()) FlushDestroys();
    }

    private void FlushDestroys()
    {
        // Index loop: an OnDestroy may destroy more.
        for (var i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
        _destroyQueue.Clear();
    }
}
