namespace Brinzo.Engine;

/// <summary>
/// A sound source on an object. One-shots mix over each other; the source reports that it is playing while
/// any of its one-shots has not yet run its length (in real time: sound does not follow the time scale).
/// </summary>
public sealed class AudioSource : Component
{
    private double _busyUntil;

    public float Volume { get; set; } = 1f;

    public bool IsPlaying => EngineOrNull is { } e && e.Time.UnscaledTime < _busyUntil;

    /// <summary>Plays <paramref name="clip"/> once at the source's volume times <paramref name="volumeScale"/> (not clamped).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || EngineOrNull is not { } engine) return;
        engine.Audio.PlayOneShot(clip, Volume * volumeScale);
        var end = engine.Time.UnscaledTime + clip.Length;
        if (end > _busyUntil) _busyUntil = end;
    }

    protected override void OnCloned() => _busyUntil = 0;
}
