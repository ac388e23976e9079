using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// The balls of one skin, made in advance and reused: hidden means free, shown means in play. The pool grows by
/// one ball whenever all of them are in play, and never shrinks.
/// </summary>
public sealed class PoolingManager : Behaviour
{
    private static PoolingManager? instance;

    /// <summary>The instance, for a playback that gives back what stood before its own scene set it.</summary>
    internal static PoolingManager? Current
    {
        get => instance;
        set => instance = value;
    }

    /// <summary>The template every ball of this pool is copied from.</summary>
    public SceneObject? ballTemplate;

    private List<SceneObject> balls = new();

    /// <summary>The number of balls made when the pool is created.</summary>
    public int ballAmount = 15;

    /// <summary>The pool created last. The game reaches its pools through GameManager, not through this.</summary>
    public static PoolingManager? Instance => instance;

    /// <summary>Every ball of this pool, in the order of making.</summary>
    internal IReadOnlyList<SceneObject> Balls => balls;

    protected override void Awake()
    {
        instance = this;
        balls = new List<SceneObject>(Math.Max(ballAmount, 0));
        for (var i = 0; i < ballAmount; i++)
        {
            var ball = MakeBall();
            if (ball is null) break;
            ball.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A free ball of this pool, shown; or a new one when every ball is in play.</summary>
    public SceneObject? Getball()
    {
        foreach (var ball in balls)
        {
            if (ball.ActiveInHierarchy || ball.IsDestroyed) continue;
            ball.SetActive(true);
            return ball;
        }
        // The new ball keeps the template's own active state.
        return MakeBall();
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        balls = new List<SceneObject>();
    }

    private SceneObject? MakeBall()
    {
        if (ballTemplate is null) return null;
        var ball = Scene.Instantiate(ballTemplate);
        ball.SetParent(Object, keepWorldPosition: true);
        balls.Add(ball);
        return ball;
    }
}
