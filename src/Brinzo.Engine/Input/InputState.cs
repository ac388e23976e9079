using System.Numerics;
using System.Text;

namespace Brinzo.Engine;

/// <summary>
/// What the player did this frame. The host's input source fills it at the start of every frame;
/// pointer positions are in window pixels, from the top-left corner.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<PadButton> _pad = new();
    private readonly StringBuilder _typed = new();

    /// <summary>The primary pointer (left mouse button; a touch counts) went down this frame.</summary>
    public bool PointerDown { get; private set; }

    public bool PointerHeld { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer is over a UI element that takes pointer input.</summary>
    public bool IsPointerOverUI { get; internal set; }

    /// <summary>The back key (Escape, or a gamepad's Start) went down this frame.</summary>
    public bool BackDown => _down.Contains(Key.Escape) || _pad.Contains(PadButton.Start);

    /// <summary>A gamepad's button went down this frame.</summary>
    public bool PadDown(PadButton button) => _pad.Contains(button);

    public bool KeyDown(Key key) => _down.Contains(key);

    /// <summary>The keys that went down this frame, in ascending order.</summary>
    public Key[] KeysDown()
    {
        if (_down.Count == 0) return [];
        var keys = _down.ToArray();
        Array.Sort(keys);
        return keys;
    }

    /// <summary>The pad buttons that went down this frame, in ascending order.</summary>
    public PadButton[] PadsDown()
    {
        if (_pad.Count == 0) return [];
        var pads = _pad.ToArray();
        Array.Sort(pads);
        return pads;
    }

    /// <summary>A Shift key is held this frame (Shift+Tab goes back).</summary>
    public bool ShiftHeld { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string Typed => _typed.ToString();

    /// <summary>Starts a new frame of input: everything that "went down" is forgotten.</summary>
    public void BeginFrame()
    {
        PointerDown = false;
        ShiftHeld = false;
        _down.Clear();
        _pad.Clear();
        _typed.Clear();
    }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        PointerHeld = held;
    }

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        PointerDown = true;
        PointerHeld = true;
    }

    /// <summary>A layer of the host's over the game (an ad's banner strip) took this frame's press: the game does not see it.</summary>
    public void TakePointerPress() => PointerDown = false;

    public void PressKey(Key key) => _down.Add(key);

    public void HoldShift() => ShiftHeld = true;

    public void PressPad(PadButton button) => _pad.Add(button);

    public void Type(char c) => _typed.Append(c);

    public void Type(string text) => _typed.Append(text);
}

/// <summary>The host's source of input, polled once at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
