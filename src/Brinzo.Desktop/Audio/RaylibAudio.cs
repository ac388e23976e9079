using Brinzo.Engine;
using Raylib_cs;

namespace Brinzo.Desktop.Audio;

/// <summary>
/// Plays one-shots through raylib. Each clip is loaded once and given several voices (aliases sharing its
/// samples) taken in turn, so quick repeats overlap instead of cutting each other off. With no audio device
/// the game runs silent.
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

    public RaylibAudio(Log log)
    {
        _log = log;
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
        if (!Available)
        {
            log.Info("no audio device is available: the game runs silent");
            return;
        }
        Raylib.SetMasterVolume(MasterVolume);
    }

    public bool Available { get; }

    public bool Muted { get; set; }

    private float _effectsVolume = 1;

    /// <summary>The player's loudness of the effects, 0 to 1, over the mix's own master level.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            _effectsVolume = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 1f);
            if (Available) Raylib.SetMasterVolume(MasterVolume * _effectsVolume);
        }
    }

    public static float SoundVolume(float volume) => float.IsNaN(volume) ? 0 : Math.Clamp(volume / LoudestVolume, 0f, 1f);

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!Available || Muted) return;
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
        if (!Available) return;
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
}
