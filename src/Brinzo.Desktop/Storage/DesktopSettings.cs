using Brinzo.Desktop.Window;
using Brinzo.Engine;
using Brinzo.Files;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// The window's own settings, in desktop.json beside the preference store: kept apart from the game's saved
/// values, so resetting the game's data leaves them alone. Each property is a key of the file under its
/// camelCase name (<c>{"muted": true, "effectsVolume": 0.8, "fullScreen": false, "pauseOnFocusLoss": true}</c>);
/// keys the program does not know are ignored.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "desktop.json";
    public const int MaxFileBytes = 64 * 1024;

    private JsonFile? _file;
    private Log? _log;

    /// <summary>The defaults, tied to no file (<see cref="Load"/> gives the saved ones).</summary>
    public DesktopSettings() { }

    public bool Muted { get; set; }

    /// <summary>The effects' loudness, 0 to 1.</summary>
    public float EffectsVolume { get; set; } = 1;

    public bool FullScreen { get; set; }

    /// <summary>Whether the exit menu opens when the window loses the focus it had.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>The window's frame cap: "display" (its refresh rate), a number of frames per second, or "none".</summary>
    public FrameCap FrameCap { get; set; } = FrameCap.Display;

    public static DesktopSettings Load(string configFolder, Log log)
    {
        var file = new JsonFile(Path.Combine(configFolder, FileName), new JsonFileOptions
        {
            What = "window settings file", MaxBytes = MaxFileBytes, Fallback = "went on with the defaults", Error = log.Error,
        });
        var settings = file.Read(StorageJson.Default.DesktopSettings, Check).Value ?? new DesktopSettings();
        settings._file = file;
        settings._log = log;
        return settings;
    }

    private static string? Check(DesktopSettings s) =>
        float.IsFinite(s.EffectsVolume) && s.EffectsVolume is >= 0 and <= 1 ? null : "effectsVolume is not between 0 and 1";

    public void Save()
    {
        if (_file is null) return;
        try
        {
            _file.Write(this, StorageJson.Default.DesktopSettings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log?.Error($"window settings cannot be saved to {_file.Path} ({e.Message})");
        }
    }
}
