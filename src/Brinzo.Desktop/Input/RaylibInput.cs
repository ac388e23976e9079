using Brinzo.Engine;
using Brinzo.Game;
using Raylib_cs;
using EngineKey = Brinzo.Engine.Key;

namespace Brinzo.Desktop.Input;

/// <summary>
/// Reads the mouse, touches and keyboard into the engine's input each frame. The left button and a touch
/// are the primary pointer; Space taps the court too, where the game allows it.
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
        (KeyboardKey.Home, EngineKey.Home, false),
        (KeyboardKey.End, EngineKey.End, false),
        (KeyboardKey.M, EngineKey.M, false),
        (KeyboardKey.F11, EngineKey.F11, false),
    ];

    private bool _wasTouching;

    /// <summary>The engine whose game says where Space taps; set once the engine exists.</summary>
    public GameEngine? Engine { get; set; }

    public void Poll(InputState state)
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var pointer = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) state.PressPointer(Raylib.GetMousePosition());
        else if (touching && !_wasTouching) state.PressPointer(pointer);
        else state.SetPointer(pointer, touching || Raylib.IsMouseButtonDown(MouseButton.Left));
        _wasTouching = touching;

        foreach (var (key, engineKey, repeats) in Keys)
            if (Raylib.IsKeyPressed(key) || (repeats && Raylib.IsKeyPressedRepeat(key))) state.PressKey(engineKey);

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF) && !char.IsControl((char)Math.Min(c, 0xFFFF)))
                state.Type(char.ConvertFromUtf32(c));

        if (Raylib.IsKeyPressed(KeyboardKey.Space) && !state.PointerDown && Engine is { } engine && GameControls.SpaceTapPoint(engine) is { } tap)
            state.PressPointer(tap);
    }
}
