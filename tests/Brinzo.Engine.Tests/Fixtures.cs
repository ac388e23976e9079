using System.Collections;
using System.Numerics;

namespace Brinzo.Engine.Tests;

/// <summary>A behaviour that writes its life into a shared journal and runs whatever a test hands it.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal = new();
    public Action<Probe>? OnAwake, OnStart, OnUpdate;
    public Action<Probe, Collider2D>? OnTrigger;
    public Action<Probe, Collision2D>? OnCollision;
    public int Updates, FixedUpdates, TickA, TickB;

    public GameTime GameTime => Time;
    public InputState Keys => Input;

    public void A() => TickA++;
    public void B() => TickB++;

    private void Note(string what) => Journal.Add($"{Name}.{what}");

    protected override void Awake() { Note("awake"); OnAwake?.Invoke(this); }
    protected override void Start() { Note("start"); OnStart?.Invoke(this); }
    protected override void Update() { Updates++; Note("update"); OnUpdate?.Invoke(this); }
    protected override void FixedUpdate() { FixedUpdates++; Note("fixed"); }
    protected override void OnDestroy() => Note("destroy");

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        Note("trigger:" + other.Name);
        OnTrigger?.Invoke(this, other);
    }

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        Note("collision:" + c.GameObject.Name);
        OnCollision?.Invoke(this, c);
    }

    public void Keep() => DontDestroyOnLoad(Object);
}

/// <summary>An operation a test completes by hand.</summary>
internal sealed class ManualOperation : IOperation
{
    public bool IsDone { get; set; }
}

/// <summary>Notes where drawing falls in the frame.</summary>
internal sealed class JournalRenderer(List<string> journal) : IRenderer
{
    public void Render(GameEngine engine, float interpolation) => journal.Add("render");
}

internal static class TestWorld
{
    /// <summary>The fixed step, used as the frame time so that every frame is exactly one physics step.</summary>
    public const float Step = 0.01f;

    /// <summary>A host with one scene "test" built by <paramref name="build"/>, loaded.</summary>
    public static HeadlessHost With(Action<Scene> build, float frameTime = Step)
    {
        var host = new HeadlessHost(e => e.Scenes.Register("test", build), frameTime);
        host.Load("test");
        return host;
    }

    public static SceneObject Ball(Scene scene, string name, Vector2 at, float radius = 0.25f, SceneObject? parent = null)
    {
        var ball = scene.CreateObject(name, parent);
        ball.Transform.Position = at;
        ball.AddComponent(new Rigidbody2D());
        ball.AddComponent(new CircleCollider2D { Radius = radius });
        return ball;
    }

    public static SceneObject Floor(Scene scene, string name = "floor", float y = -2, SceneObject? parent = null)
    {
        var floor = scene.CreateObject(name, parent);
        floor.Transform.Position = new Vector2(0, y);
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(20, 0.5f) });
        return floor;
    }

    /// <summary>A task body that counts frames into <paramref name="counter"/> until stopped.</summary>
    public static IEnumerator CountFrames(int[] counter)
    {
        while (true)
        {
            counter[0]++;
            yield return null;
        }
    }
}
