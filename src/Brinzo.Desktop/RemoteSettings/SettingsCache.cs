using Brinzo.Engine;
using Brinzo.Files;

namespace Brinzo.Desktop.RemoteSettings;

/// <summary>
/// The last settings the remote settings service sent, kept in the cache folder: what a fetch that cannot
/// reach the service answers with. Losing the file only means the next such fetch answers with defaults.
/// </summary>
public sealed class SettingsCache(string path, Log log)
{
    public const string FileName = "remote-settings.json";
    private const int MaxBytes = 64 * 1024;

    private readonly JsonFile _file = new(path, new JsonFileOptions
    {
        What = "cached remote settings file", MaxBytes = MaxBytes, Fallback = "will answer with the defaults until the next fetch", Error = log.Error,
    });

    public string Path { get; } = path;

    /// <summary>The kept settings, or null when there is no usable copy.</summary>
    public IReadOnlyDictionary<string, int>? Read() => _file.Read(RemoteJson.Default.Settings).Value;

    public void Write(IReadOnlyDictionary<string, int> settings)
    {
        try
        {
            _file.Write(new Dictionary<string, int>(settings), RemoteJson.Default.Settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot keep the remote settings in {Path} ({e.GetType().Name}: {e.Message})");
        }
    }
}
