namespace Brinzo.Host;

/// <summary>A focus source that the host (or a test) raises by hand.</summary>
public sealed class WindowFocusSignal : IWindowFocus
{
    public event Action? FocusLost;

    public void RaiseFocusLost() => FocusLost?.Invoke();
}
