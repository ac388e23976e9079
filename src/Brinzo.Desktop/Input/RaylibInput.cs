using Brinzo.Engine;
using Raylib_cs;

namespace Brinzo.Desktop.Input;

/// <summary>
/// Reads the mouse, touches, keyboard and gamepads into the engine's input each frame. The left button and a touch
/// are the primary pointer; keys and pad buttons become the engine's named actions and the name field's keys
/// (<see cref="DesktopControls"/>). Presses too quick for raylib's once-a-frame view are taken from the key queue
/// and, on X11, from the server's raw button events.
/// </summary>
public sealed class RaylibInput : IInputSource
{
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
    private bool Pressed(KeyboardKey key) => _pressed.Contains(key) || Raylib.IsKeyPressed(key);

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

        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var keys = DesktopControls.Keys;
        for (var i = 0; i < keys.Controls.Count; i++) // by index: nothing allocated every frame
        {
            var key = keys.Controls[i];
            if (Pressed(key) || (keys.Repeats(key) && Raylib.IsKeyPressedRepeat(key))) keys.Press(key, shift, state);
        }
        foreach (var (key, fieldKey, repeats) in DesktopControls.FieldKeys)
            if (Pressed(key) || (repeats && Raylib.IsKeyPressedRepeat(key))) state.PressKey(fieldKey);

        var pads = DesktopControls.Pad;
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            for (var i = 0; i < pads.Controls.Count; i++)
                if (Raylib.IsGamepadButtonPressed(pad, pads.Controls[i])) pads.Press(pads.Controls[i], shiftHeld: false, state);
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF) && !char.IsControl((char)Math.Min(c, 0xFFFF)))
                state.Type(char.ConvertFromUtf32(c));
    }
}
