namespace Brinzo.Engine;

/// <summary>The keys the game and its widgets listen to. Escape is the back key; Tab and the arrows move between a panel's buttons.</summary>
public enum Key
{
    Escape,
    Space,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Tab,
    Home,
    End,
    M,
    F9,
    F11,
}
