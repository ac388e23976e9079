namespace Brinzo.Host;

/// <summary>Settings kept for one run only: for hosts without a window, and tests.</summary>
public sealed class MemoryPlayerSettings : IPlayerSettings
{
    private float _volume = 1;

    public float EffectsVolume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 1 : Math.Clamp(value, 0, 1);
    }

    public bool Muted { get; set; }

    public bool FullScreen { get; set; }

    public bool PauseOnFocusLoss { get; set; } = true;
}
