using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// The Space key taps the court, as the pointer does, while a game is in play: not while the name field has
/// focus, or the widgets leave no spot of the court free (<see cref="GameControls.SpaceTapPoint"/>). On an open
/// panel it presses the focused button instead (<see cref="PanelKeys"/>), in this one place, so that a press which
/// closes the panel cannot also tap the court in the same frame. A pointer press in the same frame is that
/// frame's tap, so the two never count twice.
/// </summary>
public sealed class SpaceTap : Behaviour
{
    protected override void Update()
    {
        if (!Input.KeyDown(Key.Space) || Input.PointerDown) return;
        var game = GameManager.Instance;
        if (game is not null && ReferenceEquals(game.EngineOrNull, Engine) && GameControls.PanelKeys(Engine, game))
        {
            Engine.UI.PressButtonFocus();
            GameControls.FollowFocus(Engine, game);
            return;
        }
        if (GameControls.SpaceTapPoint(Engine) is null) return;
        game?.TapCourt();
    }
}
