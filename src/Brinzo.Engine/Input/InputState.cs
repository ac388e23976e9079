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
    private readonly HashSet<InputAction> _actions = new();
    private readonly HashSet<InputAction> _typingActions = new();
    private readonly StringBuilder _typed = new();

    /// <summary>The primary pointer (left mouse button; a touch counts) went down this frame.</summary>
    public bool PointerDown { get; private set; }

    public bool PointerHeld { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer is over a UI element that takes pointer input.</summary>
    public bool IsPointerOverUI { get; internal set; }

    /// <summary>The back key went down this frame, and no open dialog took it.</summary>
    public bool BackDown => ActionDown(InputAction.Back);

    /// <summary>
    /// <paramref name="action"/> was asked for this frame and nothing took it. One pressed by a key that types waits
    /// while a text field has the typing: that key is the field's then.
    /// </summary>
    public bool ActionDown(InputAction action) =>
        _actions.Contains(action) || (_typingActions.Contains(action) && TextFieldTyping?.Invoke() != true);

    /// <summary>A text field's key went down this frame.</summary>
    public bool KeyDown(Key key) => _down.Contains(key);

    /// <summary>The text field's keys that went down this frame, in ascending order.</summary>
    public Key[] KeysDown() => Sorted(_down);

    /// <summary>The actions asked for this frame and not taken, in ascending order: those a typing key asked for apart.</summary>
    public (InputAction[] Plain, InputAction[] Typing) ActionsAsked() => (Sorted(_actions), Sorted(_typingActions));

    private static T[] Sorted<T>(HashSet<T> set)
    {
        if (set.Count == 0) return [];
        var all = set.ToArray();
        Array.Sort(all);
        return all;
    }

    /// <summary>Whether a text field has the typing now; set by the engine, whose UI knows.</summary>
    internal Func<bool>? TextFieldTyping { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string Typed => _typed.ToString();

    /// <summary>Starts a new frame of input: everything that "went down" is forgotten.</summary>
    public void BeginFrame()
    {
        PointerDown = false;
        _down.Clear();
        _actions.Clear();
        _typingActions.Clear();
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

    /// <summary>Asks for <paramref name="action"/> this frame.</summary>
    /// <param name="typing">the key that asked also types or edits text (Space, a letter, an arrow)</param>
    public void PressAction(InputAction action, bool typing = false) => (typing ? _typingActions : _actions).Add(action);

    /// <summary>A reader ahead of the rest (the dialog on top, for the back key) took the action: nobody after it sees it this frame.</summary>
    public void TakeAction(InputAction action)
    {
        _actions.Remove(action);
        _typingActions.Remove(action);
    }

    public void Type(char c) => _typed.Append(c);

    public void Type(string text) => _typed.Append(text);
}

/// <summary>The host's source of input, polled once at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
