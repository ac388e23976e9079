namespace Brinzo.Engine;

/// <summary>
/// Records the run under way as the frame loop takes it: each frame's milliseconds, the input it read, the
/// window's size and the outside events the game notes. The game says when a run begins (which reseeds the
/// random draws and starts the physics clock afresh, so the run depends on nothing before it) and when it ends
/// in game over; each game over hands out the run so far, which is a complete recording.
/// </summary>
public sealed class RunRecorder
{
    private readonly GameEngine _engine;
    private readonly Func<uint> _seeds;
    private readonly List<ushort> _frames = new();
    private readonly List<InputFrame> _inputs = new();
    private readonly List<ScreenChange> _screens = new();
    private readonly List<RunEvent> _events = new();
    private List<StoredValue> _stored = new();
    private float _startScale;
    private long _startCarry;
    private int _startWidth, _startHeight, _width, _height;
    private bool _inputTaken;

    internal RunRecorder(GameEngine engine, Func<uint> seeds)
    {
        _engine = engine;
        _seeds = seeds;
    }

    /// <summary>The identity of the build that plays the runs; recordings carry it.</summary>
    public byte[] BuildId { get; set; } = new byte[RunRecording.BuildIdLength];

    /// <summary>A run is under way.</summary>
    public bool InRun { get; private set; }

    /// <summary>The seed of the run under way.</summary>
    public uint Seed { get; private set; }

    /// <summary>Frames of the run so far.</summary>
    public int FrameCount => _frames.Count;

    /// <summary>The events noted in the run so far, in order.</summary>
    public IReadOnlyList<RunEvent> Events => _events;

    /// <summary>Whether the frames and their input are kept (a replay that only compares events needs neither).</summary>
    public bool KeepsFrames { get; set; } = true;

    /// <summary>
    /// Asked for the seed of each run as it begins: a seed given from outside (a board's ticket), or null for one of
    /// the recorder's own.
    /// </summary>
    public Func<uint?>? SeedFrom { get; set; }

    /// <summary>Told at each game over with the run up to it.</summary>
    public event Action<RunRecording>? GameOver;

    /// <summary>Told when a run begins.</summary>
    public event Action? Began;

    /// <summary>
    /// A run begins with the next frame the loop takes (called while the scene that plays it is built): its random
    /// draws start from a new seed, and the part of a physics step carried from before and the values in
    /// <paramref name="storedKeys"/> are kept as they stand.
    /// </summary>
    public void Begin(IReadOnlyList<(string Key, PreferenceType Type)> storedKeys)
    {
        Seed = SeedFrom?.Invoke() ?? _seeds();
        _engine.Random.Reseed(Seed);
        _startCarry = _engine.PhysicsCarry;
        _frames.Clear();
        _inputs.Clear();
        _screens.Clear();
        _events.Clear();
        _stored = new List<StoredValue>(storedKeys.Count);
        foreach (var (key, type) in storedKeys)
        {
            var prefs = _engine.Prefs;
            _stored.Add(new StoredValue(key, type switch
            {
                PreferenceType.Int => PreferenceValue.Of(prefs.GetInt(key)),
                PreferenceType.Float => PreferenceValue.Of(prefs.GetFloat(key)),
                _ => PreferenceValue.Of(prefs.GetString(key)),
            }));
        }
        _startScale = _engine.Time.TimeScale;
        _startWidth = _width = Math.Max(1, _engine.Platform.ScreenWidth);
        _startHeight = _height = Math.Max(1, _engine.Platform.ScreenHeight);
        InRun = true;
        Began?.Invoke();
    }

    /// <summary>The run ends without a recording (one too long to keep).</summary>
    public void Abandon()
    {
        InRun = false;
        _frames.Clear();
        _inputs.Clear();
        _screens.Clear();
        _events.Clear();
    }

    /// <summary>An outside event of kind <paramref name="kind"/> (0 to 127) changed the run, now.</summary>
    public void Note(byte kind)
    {
        if (!InRun) return;
        _events.Add(_inputTaken
            ? new RunEvent(_frames.Count - 1, (byte)(kind & 0x7F), BeforeFrame: false)
            : new RunEvent(_frames.Count, (byte)(kind & 0x7F), BeforeFrame: true));
    }

    /// <summary>
    /// The run ended in game over in this frame, noted as <paramref name="kind"/>; the run so far, this frame with it, is
    /// handed out. Called inside a frame, as a game over comes: between frames it would belong to a frame not yet taken.
    /// </summary>
    public void NoteGameOver(byte kind)
    {
        Note(kind);
        if (InRun && GameOver is { } told && KeepsFrames) told(Snapshot());
    }

    /// <summary>The run so far as a recording.</summary>
    public RunRecording Snapshot() =>
        new(BuildId, Seed, _startScale, _startWidth, _startHeight, _stored.ToArray(), _frames.ToArray(),
            _inputs.ToArray(), _screens.ToArray(), _events.ToArray()) { StartPhysicsCarry = _startCarry };

    internal void FrameTaken(int milliseconds, InputState input)
    {
        _inputTaken = true;
        if (!InRun) return;
        if (_frames.Count >= RunRecording.MaxFrames) { Abandon(); return; }
        if (!KeepsFrames) { _frames.Add(0); return; }
        var index = _frames.Count;
        _frames.Add(RunRecording.FrameCode(milliseconds, held: false));
        var w = Math.Max(1, _engine.Platform.ScreenWidth);
        var h = Math.Max(1, _engine.Platform.ScreenHeight);
        if (w != _width || h != _height)
        {
            (_width, _height) = (w, h);
            _screens.Add(new ScreenChange(index, w, h));
        }
        var taken = FrameInput.Of(input);
        if (!taken.IsEmpty) _inputs.Add(new InputFrame(index, taken));
    }

    internal void FrameHeld(int milliseconds)
    {
        if (!InRun) return;
        if (_frames.Count >= RunRecording.MaxFrames) { Abandon(); return; }
        _frames.Add(RunRecording.FrameCode(milliseconds, held: true));
    }

    internal void FrameEnded() => _inputTaken = false;
}
