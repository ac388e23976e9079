using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// Carries the stage number and the score from one load of the main scene to the next. One is in service;
/// it survives scene loads, and any later copy removes itself.
/// </summary>
public sealed class MainManager : Behaviour
{
    private static MainManager? instance;

    /// <summary>The instance, for a playback that gives back what stood before its own scene set it.</summary>
    internal static MainManager? Current
    {
        get => instance;
        set => instance = value;
    }

    /// <summary>The number of the current stage; stages count from 1.</summary>
    public int stageno = 1;

    /// <summary>The score the next load of the main scene begins with; always a whole number.</summary>
    public float lastlevelscore;

    /// <summary>The MainManager in service, or null before one is created.</summary>
    public static MainManager? Instance => instance;

    protected override void Awake()
    {
        if (InService(instance) && instance != this)
        {
            Destroy(Object);
            return;
        }
        instance = this;
        DontDestroyOnLoad(Object);
    }

    protected override void Start()
    {
        // A copy that is on its way out must not touch anything.
        if (instance != this) return;
        stageno = 1;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // One left behind by another engine (an earlier test host) is not in service here.
    private bool InService(MainManager? m) =>
        m is not null && !m.Object.IsDestroyed && ReferenceEquals(m.EngineOrNull, EngineOrNull);
}
