namespace Brinzo.Engine;

/// <summary>The keys the game and its widgets listen to. Escape is the back key.</summary>
public enum Key
{
    Escape,
    Space,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    M,
    F9,
    F11,
}
