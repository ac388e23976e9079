namespace Brinzo.Engine;

/// <summary>Plays sounds for the host: real voices in the window, nothing (but a record) headless.</summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> once at <paramref name="volume"/>, mixed over whatever plays.</summary>
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>Plays nothing and remembers what it was asked to play.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<(string Clip, float Volume)> _played = new();

    public IReadOnlyList<(string Clip, float Volume)> Played => _played;

    public void PlayOneShot(AudioClip clip, float volume) => _played.Add((clip.Name, volume));

    public void Clear() => _played.Clear();
}
