using Brinzo.Engine;
using Raylib_cs;
using EngineKey = Brinzo.Engine.Key;

namespace Brinzo.Desktop.Input;

/// <summary>
/// Reads the mouse, touches and keyboard into the engine's input each frame. The left button and a touch
/// are the primary pointer; keys go to the engine for the game to read. Presses too quick for raylib's
/// once-a-frame view are taken from the key queue and, on X11, from the server's raw button events.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Key, EngineKey As, bool Repeats)[] Keys =
    [
        (KeyboardKey.Escape, EngineKey.Escape, false),
        (KeyboardKey.Enter, EngineKey.Enter, false),
        (KeyboardKey.KpEnter, EngineKey.Enter, false),
        (KeyboardKey.Space, EngineKey.Space, false),
        (KeyboardKey.Backspace, EngineKey.Backspace, true),
        (KeyboardKey.Delete, EngineKey.Delete, true),
        (KeyboardKey.Left, EngineKey.Left, true),
        (KeyboardKey.Right, EngineKey.Right, true),
        (KeyboardKey.Up, EngineKey.Up, true),
        (KeyboardKey.Down, EngineKey.Down, true),
        (KeyboardKey.Tab, EngineKey.Tab, true),
        (KeyboardKey.Home, EngineKey.Home, false),
        (KeyboardKey.End, EngineKey.End, false),
        (KeyboardKey.M, EngineKey.M, false),
        (KeyboardKey.F9, EngineKey.F9, false),
        (KeyboardKey.F11, EngineKey.F11, false),
    ];

    // The pad's buttons by place: A/Cross is the south face button, the D-pad is the left face.
    private static readonly (GamepadButton Button, PadButton As)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
    ];

    private readonly HashSet<KeyboardKey> _pressed = [];
    private readonly XRawButtons? _raw;
    private readonly PressMerger _presses = new();
    private bool _wasTouching;

    /// <param name="raw">the server's own count of button presses, where there is one</param>
    public RaylibInput(XRawButtons? raw = null) => _raw = raw;

    /// <summary>
    /// Takes the keys pressed since the last frame; call once at the start of each frame. raylib queues every
    /// press as it comes, so a key released again within the frame (a quick tap) is still seen.
    /// </summary>
    public void ReadKeys()
    {
        _pressed.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
    }

    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    public bool Pressed(KeyboardKey key) => _pressed.Contains(key) || Raylib.IsKeyPressed(key);

    public void Poll(InputState state)
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var pointer = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var framePress = Raylib.IsMouseButtonPressed(MouseButton.Left) || (touching && !_wasTouching);
        // The server counts presses anywhere on the screen: only those over the window are the game's.
        var rawPresses = _raw?.TakeLeftPresses() ?? 0;
        if (!Raylib.IsCursorOnScreen()) rawPresses = 0;
        if (_presses.Merge(framePress, rawPresses, Raylib.GetTime())) state.PressPointer(pointer);
        else state.SetPointer(pointer, touching || Raylib.IsMouseButtonDown(MouseButton.Left));
        _wasTouching = touching;

        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) state.HoldShift();
        foreach (var (key, engineKey, repeats) in Keys)
            if (Pressed(key) || (repeats && Raylib.IsKeyPressedRepeat(key))) state.PressKey(engineKey);

        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (button, padButton) in PadButtons)
                if (Raylib.IsGamepadButtonPressed(pad, button)) state.PressPad(padButton);
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF) && !char.IsControl((char)Math.Min(c, 0xFFFF)))
                state.Type(char.ConvertFromUtf32(c));
    }
}
