using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// A gamepad plays as the mouse does: South taps the court while no panel is open; with one open, the D-pad
/// moves a visible focus between its buttons and South presses the focused one. Start is the back key (the
/// engine's input counts it as one).
/// </summary>
public sealed class PadControls : Behaviour
{
    private static readonly (PadButton Button, Vector2 Direction)[] Moves =
    [
        (PadButton.Up, new(0, -1)), (PadButton.Down, new(0, 1)), (PadButton.Left, new(-1, 0)), (PadButton.Right, new(1, 0)),
    ];

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (game is null) return;
        if (!GameControls.PanelOpen(game))
        {
            if (Input.PadDown(PadButton.South)) game.TapCourt();
            return;
        }
        foreach (var (button, direction) in Moves)
            if (Input.PadDown(button)) Engine.UI.MoveButtonFocus(direction);
        if (Input.PadDown(PadButton.South))
        {
            Engine.UI.PressButtonFocus();
            GameControls.FollowFocus(Engine, game);
        }
    }
}
