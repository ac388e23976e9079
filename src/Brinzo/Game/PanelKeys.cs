using System.Numerics;
using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>
/// The keyboard on an open panel, as the pad's D-pad and south button: Tab and Shift+Tab step through its buttons
/// in reading order, the arrows move to the nearest button that way, and Enter presses the focused one (Space
/// does too, through <see cref="SpaceTap"/>). The first key with nothing focused only shows where the focus is;
/// from then on the focus moves to the panel a press opens. Escape stays the back key of the dialogs and the game.
/// </summary>
public sealed class PanelKeys : Behaviour
{
    private static readonly (Key Key, Vector2 Direction)[] Moves =
    [
        (Key.Up, new(0, -1)), (Key.Down, new(0, 1)), (Key.Left, new(-1, 0)), (Key.Right, new(1, 0)),
    ];

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (game is null || !ReferenceEquals(game.EngineOrNull, Engine)) return;
        GameControls.FollowFocus(Engine, game);
        if (!GameControls.PanelKeys(Engine, game)) return;
        if (Input.KeyDown(Key.Tab)) Engine.UI.CycleButtonFocus(forward: !Input.ShiftHeld);
        foreach (var (key, direction) in Moves)
            if (Input.KeyDown(key)) Engine.UI.MoveButtonFocus(direction);
        if (Input.KeyDown(Key.Enter))
        {
            Engine.UI.PressButtonFocus();
            GameControls.FollowFocus(Engine, game);
        }
    }
}
