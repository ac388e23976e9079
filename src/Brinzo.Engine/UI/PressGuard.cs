namespace Brinzo.Engine;

/// <summary>
/// On a panel: for a moment after the panel is shown (<see cref="Seconds"/> of real time, whatever the time scale) its
/// buttons take no press. A tap already on its way as the panel opened was meant for what lay there before (the
/// court, mid-shot), and must not press a button the player has not seen; a key or a pad on a focused button is held
/// the same way.
/// </summary>
public sealed class PressGuard : Component
{
    /// <summary>Shorter than a player takes to read a panel and press on purpose; longer than a tap already on its way.</summary>
    public const double DefaultSeconds = 0.35;

    private long _shownAt = long.MinValue;

    public double Seconds { get; set; } = DefaultSeconds;

    /// <summary>The panel was shown less than <see cref="Seconds"/> of real time ago.</summary>
    public bool Holding => EngineOrNull is { } engine && _shownAt != long.MinValue
        && engine.Time.UnscaledTicks - _shownAt < GameTime.ToTicks(Seconds);

    /// <summary>Whether a panel that <paramref name="button"/> lies on holds its presses now.</summary>
    public static bool Holds(Button button)
    {
        for (var o = button.Object; o is not null; o = o.Parent)
            if (o.GetComponent<PressGuard>() is { Holding: true }) return true;
        return false;
    }

    protected override void OnCloned() => _shownAt = long.MinValue;

    internal override void OnLive()
    {
        if (Object.ActiveInHierarchy) Shown();
    }

    internal override void OnActiveChanged(bool active)
    {
        if (active) Shown();
    }

    private void Shown() => _shownAt = Engine.Time.UnscaledTicks;
}
