namespace Brinzo.Engine;

/// <summary>A small tween: <see cref="Sample"/> poses the object for a time from 0 to <see cref="Length"/>.</summary>
public sealed class AnimationClip(string name, float length, Action<SceneObject, float> sample)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public Action<SceneObject, float> Sample { get; } = sample;
}

/// <summary>Plays its clips by name in game time; playing a clip again starts it over.</summary>
public sealed class Animation : Behaviour
{
    private Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _playing;
    private float _t;

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    public bool IsPlaying => _playing is not null;

    public string? Current => _playing?.Name;

    /// <summary>Starts the clip named <paramref name="name"/>; returns false when there is none.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) return false;
        _playing = clip;
        _t = 0;
        clip.Sample(Object, 0);
        return true;
    }

    protected override void Update()
    {
        if (_playing is null) return;
        _t += Time.DeltaTime;
        if (_t >= _playing.Length)
        {
            _playing.Sample(Object, _playing.Length);
            _playing = null;
            return;
        }
        _playing.Sample(Object, _t);
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        _clips = new Dictionary<string, AnimationClip>(_clips, StringComparer.Ordinal); // a copy's clips are its own
        _playing = null;
    }
}
