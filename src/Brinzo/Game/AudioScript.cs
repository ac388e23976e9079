using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// The one sound-effect service of the main scene: game code asks for a sound by tag, and it plays the tag's
/// clip through this object's sound source at the tag's volume scale.
/// </summary>
public sealed class AudioScript : Behaviour
{
    private static AudioScript? instance;

    /// <summary>The instance, for a playback that gives back what stood before its own scene set it.</summary>
    internal static AudioScript? Current
    {
        get => instance;
        set => instance = value;
    }

    private AudioSource? audioSource;

    public AudioClip? clipBounce;
    public AudioClip? clipPota;
    public AudioClip? clipTable;
    public AudioClip? clipScore;
    public AudioClip? clipThrow;
    public AudioClip? clipShot;
    public AudioClip? clipFinish;
    public AudioClip? clipBonus;
    public AudioClip? clipPoint;
    public AudioClip? clipCheer;

    private string tmpClipName = "";

    /// <summary>A service with the game's ten clips, each loaded by the name of its tag's sound file.</summary>
    public static AudioScript WithGameClips(GameEngine engine) => new()
    {
        clipBounce = engine.LoadClip("bounce"),
        clipPota = engine.LoadClip("pota"),
        clipTable = engine.LoadClip("table"),
        clipScore = engine.LoadClip("score"),
        clipThrow = engine.LoadClip("throw"),
        clipShot = engine.LoadClip("shot"),
        clipFinish = engine.LoadClip("finish"),
        clipBonus = engine.LoadClip("bonus"),
        clipPoint = engine.LoadClip("point"),
        clipCheer = engine.LoadClip("cheer"),
    };

    /// <summary>The AudioScript created last.</summary>
    public static AudioScript? Instance => instance;

    /// <summary>The name of the clip last handled by the once rule.</summary>
    internal string TmpClipName => tmpClipName;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    /// <summary>Plays the sound for a tag (exact, case-sensitive), or nothing for an unknown or absent tag.</summary>
    public void PlaySound(string? objTag)
    {
        if (objTag is null || audioSource is null) return;
        switch (objTag)
        {
            case "shot": audioSource.PlayOneShot(clipShot, 0.1f); break;
            case "throw": audioSource.PlayOneShot(clipThrow, 0.1f); break;
            case "score": audioSource.PlayOneShot(clipScore, 1.6f); break;
            case "bonus": audioSource.PlayOneShot(clipBonus, 0.5f); break;
            case "cheer": audioSource.PlayOneShot(clipCheer, 0.4f); break;
            case "point": audioSource.PlayOneShot(clipPoint, 0.5f); break;
            case "finish": audioSource.PlayOneShot(clipFinish, 0.7f); break;
            case "ground": PlayClip(clipBounce, false, 0.09f); break;
            case "table": audioSource.PlayOneShot(clipTable, 0.4f); break;
            case "pota": PlayClipOnce(clipPota, true, 0.5f); break;
        }
    }

    // When silent: skips the clip while the source is busy, unless told to play anyway.
    private void PlayClip(AudioClip? clip, bool playEvenPlaying, float volumescale)
    {
        if (audioSource is null) return;
        if (playEvenPlaying || !audioSource.IsPlaying) audioSource.PlayOneShot(clip, volumescale);
    }

    // Once: while busy, a clip plays only if it is not the one handled last, so a run of rim hits sounds once.
    private void PlayClipOnce(AudioClip? clip, bool playEvenPlaying, float volumescale)
    {
        if (audioSource is null) return;
        var busy = audioSource.IsPlaying;
        var name = clip?.Name ?? "";
        if (!busy || (playEvenPlaying && !string.Equals(name, tmpClipName, StringComparison.Ordinal)))
            audioSource.PlayOneShot(clip, volumescale);
        tmpClipName = name;
    }
}
