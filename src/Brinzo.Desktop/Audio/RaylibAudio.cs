using Brinzo.Engine;
using Raylib_cs;

namespace Brinzo.Desktop.Audio;

/// <summary>
/// Plays one-shots through raylib. Each clip is loaded once and given several voices (aliases sharing its
/// samples) taken in turn, so quick repeats overlap instead of cutting each other off. With no audio device
/// the game runs silent.
/// The device is opened off the main thread once the first frame is on the screen, and only while the sound is on:
/// opening it loads the sound server's client and its codecs (some 3 MiB, and milliseconds of the start) that a
/// muted game never needs. A sound asked for before the device is open waits for it, so none is lost.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    public const int VoicesPerClip = 5;

    // The game asks for volumes up to 1.6 (the basket sound); raylib takes 0..1 per sound. Dividing every
    // volume by 1.6 keeps the relative levels, with the loudest request at full scale; the master volume
    // leaves some headroom for several voices mixed at once.
    public const float LoudestVolume = 1.6f;
    public const float MasterVolume = 0.9f;

    private readonly Dictionary<string, Voices?> _clips = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly DeviceOpening _device;
    private bool _shown;
    private bool _muted;
    private bool? _available;

    public RaylibAudio(Log log) : this(log, OpenDevice) { }

    /// <param name="open">opens the device, true when it is ready; called once at most, off the calling thread</param>
    internal RaylibAudio(Log log, Func<bool> open)
    {
        _log = log;
        _device = new DeviceOpening(open);
    }

    private static bool OpenDevice()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>Whether the device is being opened or is open (false while muted from the start).</summary>
    internal bool Opening => _device.Begun;

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (!value && _shown) _device.Begin();
        }
    }

    /// <summary>Called after each frame shown: the first one lets the device open, unless the sound is off.</summary>
    public void FrameShown()
    {
        if (_shown) return;
        _shown = true;
        if (!_muted) _device.Begin();
    }

    private float _effectsVolume = 1;

    /// <summary>The player's loudness of the effects, 0 to 1, over the mix's own master level.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            _effectsVolume = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 1f);
            if (_available == true) Raylib.SetMasterVolume(MasterVolume * _effectsVolume);
        }
    }

    // True once the device is open, waiting for it if it is being opened; false for none. The first answer is
    // taken on this (the main) thread, with the volume set then.
    private bool Available()
    {
        if (_available is { } known) return known;
        var ready = _device.Wait();
        _available = ready;
        if (ready) Raylib.SetMasterVolume(MasterVolume * _effectsVolume);
        else _log.Info("no audio device is available: the game runs silent");
        return ready;
    }

    public static float SoundVolume(float volume) => float.IsNaN(volume) ? 0 : Math.Clamp(volume / LoudestVolume, 0f, 1f);

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (_muted || !Available()) return;
        if (VoicesFor(clip) is not { } voices) return;
        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, SoundVolume(volume));
        Raylib.PlaySound(sound);
    }

    private Voices? VoicesFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Path, out var known)) return known;
        Voices? voices = null;
        var sound = File.Exists(clip.Path) ? Raylib.LoadSound(clip.Path) : default;
        if (Raylib.IsSoundValid(sound))
        {
            var all = new Sound[VoicesPerClip];
            all[0] = sound;
            for (var i = 1; i < all.Length; i++) all[i] = Raylib.LoadSoundAlias(sound);
            voices = new Voices(all);
        }
        else _log.Error($"sound '{clip.Name}' could not be loaded from {clip.Path}");
        _clips[clip.Path] = voices;
        return voices;
    }

    public void Dispose()
    {
        // A device being opened is waited for, so that it is closed.
        if (!_device.Begun || !_device.Wait()) return;
        foreach (var v in _clips.Values) v?.Unload();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voices
    {
        private readonly Sound[] _sounds;
        private readonly VoicePicker _picker;
        private readonly Func<int, bool> _isPlaying;

        public Voices(Sound[] sounds)
        {
            _sounds = sounds;
            _picker = new VoicePicker(sounds.Length);
            _isPlaying = i => Raylib.IsSoundPlaying(_sounds[i]);
        }

        public Sound Next() => _sounds[_picker.Next(_isPlaying)];

        public void Unload()
        {
            for (var i = _sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(_sounds[i]);
            Raylib.UnloadSound(_sounds[0]);
        }
    }

    /// <summary>The device's opening, begun once on a thread of its own.</summary>
    private sealed class DeviceOpening(Func<bool> open)
    {
        private Task<bool>? _opening;

        public bool Begun => _opening is not null;

        public void Begin() => _opening ??= Task.Factory.StartNew(open, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        public bool Wait()
        {
            Begin();
            return _opening!.GetAwaiter().GetResult();
        }
    }
}
