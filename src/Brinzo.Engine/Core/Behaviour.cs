using System.Collections;

namespace Brinzo.Engine;

/// <summary>
/// Game code attached to an object. The engine calls, in this order of life: <see cref="Awake"/> when the object
/// is first active in a running scene, <see cref="Start"/> once before the first update, then
/// <see cref="Update"/> every frame and <see cref="FixedUpdate"/> every physics step while the object is shown,
/// contact callbacks after each step, <see cref="OnApplicationQuit"/> when the program quits, and
/// <see cref="OnDestroy"/> with the object. Delayed calls and tasks started here end with the behaviour.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Awoken;
    internal bool Started;
    internal bool Removed;
    internal int Order;

    /// <summary>Game time, the time scale and the fixed step.</summary>
    protected GameTime Time => Engine.Time;

    protected InputState Input => Engine.Input;

    protected IPreferenceStore Prefs => Engine.Prefs;

    protected Log Log => Engine.Log;

    protected Application Application => Engine.Application;

    protected SceneManager SceneManager => Engine.Scenes;

    protected GameRandom Random => Engine.Random;

    /// <summary>The running scene this behaviour's object belongs to.</summary>
    protected Scene Scene => Object.Scene ?? throw new InvalidOperationException("not in a scene");

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallTriggerEnter(Collider2D other) => OnTriggerEnter2D(other);
    internal void CallCollisionEnter(Collision2D collision) => OnCollisionEnter2D(collision);
    internal void CallApplicationQuit() => OnApplicationQuit();
    internal void CallDestroy() => OnDestroy();

    protected override void OnCloned()
    {
        Awoken = false;
        Started = false;
        Removed = false;
    }

    /// <summary>Calls <paramref name="method"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action method, float delay) => Engine.Scheduler.Add(this, method, delay, -1f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="firstDelay"/> seconds, then every <paramref name="period"/> seconds of game time.</summary>
    public void InvokeRepeating(Action method, float firstDelay, float period) =>
        Engine.Scheduler.Add(this, method, firstDelay, MathF.Max(period, 0f));

    /// <summary>
    /// As <see cref="InvokeRepeating"/>, in seconds of real time: the calls go on while the time scale is 0 (a pause,
    /// the name entry), for work outside the game such as asking an ad network for ads.
    /// </summary>
    public void InvokeRepeatingRealtime(Action method, float firstDelay, float period) =>
        Engine.Scheduler.Add(this, method, firstDelay, MathF.Max(period, 0f), realTime: true);

    /// <summary>Cancels every pending call of <paramref name="method"/> that this behaviour scheduled.</summary>
    public void CancelInvoke(Action method) => Engine.Scheduler.Cancel(this, method);

    /// <summary>Cancels every pending call this behaviour scheduled.</summary>
    public void CancelInvoke() => Engine.Scheduler.CancelAll(this);

    /// <summary>Whether a call of <paramref name="method"/> is pending.</summary>
    public bool IsInvoking(Action method) => Engine.Scheduler.IsPending(this, method);

    /// <summary>Starts a resumable task owned by this behaviour; it runs at once up to its first wait.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Engine.Tasks.Start(this, routine);

    public void StopTask(TaskHandle handle) => TaskRunner.Stop(handle);

    /// <summary>Finds an active object by tag in the running scenes, or null.</summary>
    protected SceneObject? FindWithTag(string tag) => Engine.FindWithTag(tag);

    protected SceneObject[] FindAllWithTag(string tag) => Engine.FindAllWithTag(tag);

    protected SceneObject Instantiate(SceneObject template) => Scene.Instantiate(template);

    /// <summary>Destroys an object at the end of the current step.</summary>
    protected void Destroy(SceneObject obj) => Engine.Destroy(obj);

    /// <summary>Keeps <paramref name="obj"/> alive across scene loads.</summary>
    protected void DontDestroyOnLoad(SceneObject obj) => Engine.DontDestroyOnLoad(obj);
}
