namespace Brinzo.Host;

/// <summary>Tells the game when its window lost the focus it had (never for a window that never had it).</summary>
public interface IWindowFocus
{
    event Action? FocusLost;
}
