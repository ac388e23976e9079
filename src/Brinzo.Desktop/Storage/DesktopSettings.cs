using System.Text.Json;
using Brinzo.Engine;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// The window's own settings, in desktop.json beside the preference store: kept apart from the game's saved
/// values, so resetting the game's data leaves them alone.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "desktop.json";
    private const int MaxFileBytes = 64 * 1024;

    private readonly string _path;
    private readonly Log _log;

    private DesktopSettings(string path, Log log)
    {
        _path = path;
        _log = log;
    }

    public bool Muted { get; set; }

    public static DesktopSettings Load(string configFolder, Log log)
    {
        var settings = new DesktopSettings(Path.Combine(configFolder, FileName), log);
        try
        {
            if (!File.Exists(settings._path)) return settings;
            if (new FileInfo(settings._path).Length > MaxFileBytes) throw new InvalidDataException("the file is too large");
            using var doc = JsonDocument.Parse(JsonFileBytes.Read(settings._path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            if (doc.RootElement.TryGetProperty("muted", out var muted))
            {
                if (muted.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new InvalidDataException("'muted' is not true or false");
                settings.Muted = muted.GetBoolean();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            log.Error($"window settings {settings._path} ignored ({e.Message}); using the defaults");
        }
        return settings;
    }

    public void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.Write(_path, stream =>
            {
                using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                json.WriteStartObject();
                json.WriteBoolean("muted", Muted);
                json.WriteEndObject();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"window settings cannot be saved to {_path} ({e.Message})");
        }
    }
}
