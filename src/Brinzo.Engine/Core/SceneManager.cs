namespace Brinzo.Engine;

/// <summary>
/// Scenes by name. A scene is built by code registered under its name; a load asked for during a frame
/// happens at the start of the next frame, so the rest of the caller's work still runs in the old scene.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    internal string? Pending { get; set; }

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>The active scene's name, or the empty text before the first load.</summary>
    public string ActiveSceneName { get; internal set; } = "";

    /// <summary>The scene the active one replaced, or the empty text for the first.</summary>
    public string PreviousSceneName { get; internal set; } = "";

    /// <summary>Asks for <paramref name="name"/> to replace every loaded scene at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        Pending = name;
    }

    internal Action<Scene> Builder(string name) => _builders[name];
}
