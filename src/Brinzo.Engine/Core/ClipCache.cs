namespace Brinzo.Engine;

/// <summary>Sounds read from the assets' sounds folder, each once: a sound that cannot be read is logged once and stays null.</summary>
internal sealed class ClipCache
{
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly string _folder;
    private readonly Log _log;

    public ClipCache(string assetRoot, Log log)
    {
        _folder = Path.Combine(assetRoot, "sounds");
        _log = log;
    }

    public AudioClip? Load(string name)
    {
        if (_clips.TryGetValue(name, out var known)) return known;
        AudioClip? clip = null;
        var path = Path.Combine(_folder, name + ".wav");
        try { clip = AudioClip.FromWav(path); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log.Error($"sound '{name}' could not be read from {path}: {ex.Message}");
        }
        _clips[name] = clip;
        return clip;
    }
}
