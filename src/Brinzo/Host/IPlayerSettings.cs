namespace Brinzo.Host;

/// <summary>
/// The player's sound and screen settings, applied and kept by the host (desktop.json on the desktop), apart
/// from the game's saved values so a reset leaves them alone.
/// </summary>
public interface IPlayerSettings
{
    /// <summary>The loudness of the effects, 0 to 1.</summary>
    float EffectsVolume { get; set; }

    bool Muted { get; set; }

    bool FullScreen { get; set; }

    /// <summary>Whether the game pauses (the exit menu opens) when the window loses the focus it had.</summary>
    bool PauseOnFocusLoss { get; set; }
}
