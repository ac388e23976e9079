using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// The keyboard and a gamepad on the game, through the engine's named actions. In play the tap (Space, a pad's
/// south button) taps the court, as the pointer does, while the widgets leave a spot of it free
/// (<see cref="GameControls.SpaceTapPoint"/>). On an open panel the focus actions (Tab, Shift+Tab, the arrows, the
/// D-pad) move a drawn focus between its buttons, and the tap or Confirm (Enter) presses the focused one; the first
/// of them with nothing focused only shows where the focus is, and from then on the focus moves to the panel a press
/// opens. A key that types (Space, Tab, the arrows) is the name field's while it has the typing; Enter on the name
/// entry is the entry's own. A pointer press in the same frame is that frame's tap, so the two never count twice,
/// and a press that closes a panel does not also tap the court. The back key is the dialogs' and the game's.
/// </summary>
public sealed class ActionControls : Behaviour
{
    private static readonly (InputAction Action, Vector2 Direction)[] Moves =
    [
        (InputAction.FocusUp, new(0, -1)), (InputAction.FocusDown, new(0, 1)),
        (InputAction.FocusLeft, new(-1, 0)), (InputAction.FocusRight, new(1, 0)),
    ];

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (game is null || !ReferenceEquals(game.EngineOrNull, Engine)) return;
        GameControls.FollowFocus(Engine, game);
        var tap = Input.ActionDown(InputAction.Tap) && !Input.PointerDown;
        if (!GameControls.PanelOpen(game))
        {
            if (tap && GameControls.SpaceTapPoint(Engine) is not null) game.TapCourt();
            return;
        }

        if (Input.ActionDown(InputAction.FocusNext)) Engine.UI.CycleButtonFocus(forward: true);
        if (Input.ActionDown(InputAction.FocusPrevious)) Engine.UI.CycleButtonFocus(forward: false);
        foreach (var (action, direction) in Moves)
            if (Input.ActionDown(action)) Engine.UI.MoveButtonFocus(direction);
        var confirm = Input.ActionDown(InputAction.Confirm) && game.panelEnterName is not { ActiveInHierarchy: true };
        if (tap || confirm)
        {
            Engine.UI.PressButtonFocus();
            GameControls.FollowFocus(Engine, game);
        }
    }
}
