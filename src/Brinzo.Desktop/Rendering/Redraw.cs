namespace Brinzo.Desktop.Rendering;

/// <summary>
/// Whether a frame has to be drawn, or may be left out because the window already shows it: drawn when its calls
/// differ from the last drawn frame's (anything that moves, fades, blinks, is pressed, hovered or retitled changes
/// them), when the window's size or the fonts have changed (a machine font found draws letters that were gaps), when
/// a screenshot is due, and at least every <see cref="RefreshSeconds"/> all the same, so that a window uncovered
/// where no compositor keeps its picture is whole again soon.
/// </summary>
public sealed class Redraw
{
    public const double RefreshSeconds = 1;

    private bool _drawn;
    private int _width, _height, _fonts;
    private double _drawnAt;

    /// <summary>Frames drawn, and frames left out, so far.</summary>
    public long Drawn { get; private set; }

    public long Skipped { get; private set; }

    /// <param name="frame">this frame's calls</param>
    /// <param name="shown">the calls of the frame the window shows</param>
    /// <param name="fontsVersion">raised each time fonts join the chain</param>
    /// <param name="now">real seconds on any steady clock</param>
    /// <param name="force">a reason of the caller's to draw this one (a screenshot due)</param>
    public bool Needed(DrawList frame, DrawList shown, int width, int height, int fontsVersion, double now, bool force = false)
    {
        var needed = force || !_drawn || width != _width || height != _height || fontsVersion != _fonts || now - _drawnAt >= RefreshSeconds
            || !frame.SameAs(shown);
        if (!needed)
        {
            Skipped++;
            return false;
        }
        _drawn = true;
        _width = width;
        _height = height;
        _fonts = fontsVersion;
        _drawnAt = now;
        Drawn++;
        return true;
    }
}
