using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Game;

/// <summary>When the window loses its focus and the player wants it, the game pauses as the back key would pause it.</summary>
public sealed class FocusPause : Behaviour
{
    public IWindowFocus? focus;
    public IPlayerSettings? settings;

    private IWindowFocus? _listening;

    protected override void Awake()
    {
        if (focus is null) return;
        focus.FocusLost += OnFocusLost;
        _listening = focus;
    }

    protected override void OnDestroy()
    {
        if (_listening is not null) _listening.FocusLost -= OnFocusLost;
        _listening = null;
    }

    private void OnFocusLost()
    {
        if (settings is { PauseOnFocusLoss: false }) return;
        GameManager.Instance?.PauseForFocusLoss();
    }
}
