using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Game;

/// <summary>
/// A small speaker over the HUD for a second whenever the sound is switched off or on, by M or by the settings
/// panel, on a dark disc of its own so that it reads on the daylight court as on the dark arenas. It counts real
/// time, so it also fades while the game is paused under a panel.
/// </summary>
public sealed class MuteIndicator : Behaviour
{
    internal const float ShownFor = 1f;

    public IPlayerSettings? settings;
    public Image? icon;

    /// <summary>The disc behind the icon, shown and faded with it.</summary>
    public Image? backing;

    /// <summary>The disc's opacity while the icon is fully shown.</summary>
    public float backingOpacity = 0.85f;
    public string onSprite = "speaker";
    public string offSprite = "speaker-off";

    private bool? _muted;
    private double _shownAt = double.NegativeInfinity;

    protected override void Update()
    {
        if (settings is null || icon is null) return;
        var muted = settings.Muted;
        if (_muted is { } before && before != muted)
        {
            icon.Sprite = muted ? offSprite : onSprite;
            _shownAt = Time.UnscaledTime;
        }
        _muted = muted;
        var age = Time.UnscaledTime - _shownAt;
        var shown = age < ShownFor ? (float)Math.Min(1, (ShownFor - age) / 0.25) : 0;
        icon.Color = icon.Color.WithAlpha(shown);
        if (backing is not null) backing.Color = backing.Color.WithAlpha(shown * backingOpacity);
    }
}
