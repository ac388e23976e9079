namespace Brinzo.Desktop.Window;

/// <summary>
/// Tells a loss of focus from the window's focus flag, read once a frame: only a loss that follows a gain counts,
/// so a window that never had the focus (a virtual screen with no window manager) is never taken for one.
/// </summary>
public sealed class FocusWatch
{
    private bool _had;

    /// <summary>True in the frame the window lost the focus it had.</summary>
    public bool Lost(bool focused)
    {
        var lost = _had && !focused;
        _had = focused;
        return lost;
    }
}
