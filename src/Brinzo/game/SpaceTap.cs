using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// The Space key taps the court, as the pointer does, while a game is in play: not while the name field has
/// focus, a panel is open, or the widgets leave no spot of the court free (<see cref="GameControls.SpaceTapPoint"/>).
/// A pointer press in the same frame is that frame's tap, so the two never count twice.
/// </summary>
public sealed class SpaceTap : Behaviour
{
    protected override void Update()
    {
        if (!Input.KeyDown(Key.Space) || Input.PointerDown) return;
        if (GameControls.SpaceTapPoint(Engine) is null) return;
        GameManager.Instance?.TapCourt();
    }
}
