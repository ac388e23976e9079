namespace Brinzo.Engine;

/// <summary>
/// A one-shot tween on the game clock: from <see cref="Play"/>, <see cref="Apply"/> gets the eased progress 0..1
/// every frame for <see cref="Duration"/> seconds of game time, ending on 1. It stops with the time scale at 0,
/// and only runs while its object is shown. It changes nothing but what <see cref="Apply"/> sets.
/// </summary>
public sealed class Tween : Behaviour
{
    private float _t;

    /// <summary>Seconds of game time from 0 to 1.</summary>
    public float Duration { get; set; } = 0.5f;

    public Func<float, float> Ease { get; set; } = Easing.Linear;

    /// <summary>Poses the object for an eased progress.</summary>
    public Action<SceneObject, float>? Apply { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The progress before easing, 0 to 1.</summary>
    public float Progress => Duration <= 0 ? 1 : Math.Clamp(_t / Duration, 0, 1);

    /// <summary>Starts from 0 (again, if it was playing) and poses the object at once.</summary>
    public void Play()
    {
        _t = 0;
        IsPlaying = true;
        Apply?.Invoke(Object, Ease(0));
    }

    /// <summary>Jumps to the end pose.</summary>
    public void Finish()
    {
        if (!IsPlaying) return;
        _t = Duration;
        IsPlaying = false;
        Apply?.Invoke(Object, Ease(1));
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        _t += Time.DeltaTime;
        if (_t >= Duration) Finish();
        else Apply?.Invoke(Object, Ease(Progress));
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        IsPlaying = false;
        _t = 0;
    }
}
