using Brinzo.Engine;

namespace Brinzo.Desktop.Ads;

/// <summary>
/// The game's input with the banner's share taken out: a press on a visible banner strip is the banner's click,
/// and the game underneath does not see it. It works on the game's own reading of the pointer, so a click too
/// quick for raylib's once-a-frame view still lands on the banner, not on the court behind it.
/// </summary>
public sealed class BannerClicks(IInputSource inner) : IInputSource
{
    /// <summary>The ads in the window; none until they are made.</summary>
    public AdOverlay? Overlay { get; set; }

    public void Poll(InputState state)
    {
        inner.Poll(state);
        if (state.PointerDown && Overlay?.TakeBannerPress(state.PointerPosition) == true) state.TakePointerPress();
    }
}
