using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Game;

/// <summary>
/// A small speaker over the HUD for a second whenever the sound is switched off or on, by M or by the settings
/// panel. It counts real time, so it also fades while the game is paused under a panel.
/// </summary>
public sealed class MuteIndicator : Behaviour
{
    internal const float ShownFor = 1f;

    public IPlayerSettings? settings;
    public Image? icon;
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
        icon.Color = icon.Color.WithAlpha(age < ShownFor ? (float)Math.Min(1, (ShownFor - age) / 0.25) : 0);
    }
}
