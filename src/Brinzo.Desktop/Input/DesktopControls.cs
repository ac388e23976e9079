using Brinzo.Engine;
using Raylib_cs;
using EngineKey = Brinzo.Engine.Key;

namespace Brinzo.Desktop.Input;

/// <summary>
/// Every key and gamepad button the game answers, in one place: what each asks for, as the engine's named actions,
/// and the keys that edit the name field. A key that also types or moves the caret (Space, M, Tab, the arrows) is
/// marked so, and is the field's while it has the typing. The README's Controls table says the same for players.
/// </summary>
public static class DesktopControls
{
    public static readonly ActionMap<KeyboardKey> Keys = new ActionMap<KeyboardKey>()
        .Bind(KeyboardKey.Escape, InputAction.Back)
        .Bind(KeyboardKey.Space, InputAction.Tap, types: true)
        .Bind(KeyboardKey.Enter, InputAction.Confirm)
        .Bind(KeyboardKey.KpEnter, InputAction.Confirm)
        .Bind(KeyboardKey.Tab, InputAction.FocusNext, shift: false, types: true, repeats: true)
        .Bind(KeyboardKey.Tab, InputAction.FocusPrevious, shift: true, types: true, repeats: true)
        .Bind(KeyboardKey.Up, InputAction.FocusUp, types: true, repeats: true)
        .Bind(KeyboardKey.Down, InputAction.FocusDown, types: true, repeats: true)
        .Bind(KeyboardKey.Left, InputAction.FocusLeft, types: true, repeats: true)
        .Bind(KeyboardKey.Right, InputAction.FocusRight, types: true, repeats: true)
        .Bind(KeyboardKey.M, InputAction.Mute, types: true)
        .Bind(KeyboardKey.F9, InputAction.Inspector)
        .Bind(KeyboardKey.F11, InputAction.FullScreen);

    // By place: A/Cross is the south face button, the D-pad is the left face, Start the middle right.
    public static readonly ActionMap<GamepadButton> Pad = new ActionMap<GamepadButton>()
        .Bind(GamepadButton.RightFaceDown, InputAction.Tap)
        .Bind(GamepadButton.MiddleRight, InputAction.Back)
        .Bind(GamepadButton.LeftFaceUp, InputAction.FocusUp)
        .Bind(GamepadButton.LeftFaceDown, InputAction.FocusDown)
        .Bind(GamepadButton.LeftFaceLeft, InputAction.FocusLeft)
        .Bind(GamepadButton.LeftFaceRight, InputAction.FocusRight);

    /// <summary>The name field's own keys; held down, all but Home and End press again at the repeat rate.</summary>
    public static readonly (KeyboardKey Key, EngineKey As, bool Repeats)[] FieldKeys =
    [
        (KeyboardKey.Backspace, EngineKey.Backspace, true),
        (KeyboardKey.Delete, EngineKey.Delete, true),
        (KeyboardKey.Left, EngineKey.Left, true),
        (KeyboardKey.Right, EngineKey.Right, true),
        (KeyboardKey.Home, EngineKey.Home, false),
        (KeyboardKey.End, EngineKey.End, false),
    ];
}
