using System.Text.Json;
using Brinzo.Engine;
using Brinzo.Files;

namespace Brinzo.Desktop.Remote;

/// <summary>
/// The last settings the remote settings service sent, kept in the cache folder: what a fetch that cannot
/// reach the service answers with. Losing the file only means the next such fetch answers with defaults.
/// </summary>
public sealed class SettingsCache(string path, Log log)
{
    public const string FileName = "remote-settings.json";
    private const int MaxBytes = 64 * 1024;

    public string Path { get; } = path;

    /// <summary>The kept settings, or null when there is no usable copy.</summary>
    public IReadOnlyDictionary<string, int>? Read()
    {
        try
        {
            if (!File.Exists(Path)) return null;
            var bytes = File.ReadAllBytes(Path);
            if (bytes.Length > MaxBytes) throw new InvalidDataException("too large");
            return RemoteSettingsClient.ParseSettings(bytes) ?? throw new InvalidDataException("not a settings object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            log.Error($"the cached remote settings in {Path} cannot be used ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    public void Write(IReadOnlyDictionary<string, int> settings)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            AtomicFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, int>(settings)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot keep the remote settings in {Path} ({e.GetType().Name}: {e.Message})");
        }
    }
}
