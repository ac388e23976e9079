/*
 * Passes a changed setting to the live audio or window where it concerns one, then stores it in
 * the DesktopSettings object and saves at once, so each assignment costs a save, even of an
 * unchanged value.
 */
using Brinzo.Desktop.Audio;
using Brinzo.Desktop.Storage;
using Brinzo.Host;

namespace Brinzo.Desktop.Window;

/// <summary>The player's settings on the desktop: applied to the sound and the window at once, kept in desktop.json.</summary>
public sealed class DesktopPlayerSettings : IPlayerSettings
{
    private readonly DesktopSettings _file;
    private readonly RaylibAudio _audio;
    private readonly GameWindow? _window;

    public DesktopPlayerSettings(DesktopSettings file, RaylibAudio audio, GameWindow? window)
    {
        _file = file;
        _audio = audio;
        _window = window;
        _audio.EffectsVolume = file.EffectsVolume;
    }

    public float EffectsVolume
    {
        get => _audio.EffectsVolume;
        set
        {
            _audio.EffectsVolume = value;
            // Read back from the audio, not taken from value, so the file keeps the level the
            // audio reports.
            _file.EffectsVolume = _audio.EffectsVolume;
            _file.Save();
        }
    }

    public bool Muted
    {
        get => _audio.Muted;
        set
        {
            _file.Muted = _audio.Muted = value;
            _file.Save();
        }
    }

    public bool FullScreen
    {
        // The live window's state wins over the stored one, which answers only when there is no
        // window.
        get => _window?.IsFullscreen ?? _file.FullScreen;
        set
        {
            // Toggled only on a difference: setting true on a window already full screen leaves it
            // alone.
            if (_window is not null && _window.IsFullscreen != value) _window.ToggleFullscreen();
            _file.FullScreen = value;
            _file.Save();
        }
    }

    public bool PauseOnFocusLoss
    {
        get => _file.PauseOnFocusLoss;
        set
        {
            _file.PauseOnFocusLoss = value;
            _file.Save();
        }
    }
}
