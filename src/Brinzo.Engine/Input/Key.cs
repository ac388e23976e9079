namespace Brinzo.Engine;

/// <summary>
/// The keys a text field edits with. Every other key the game answers reaches it as a named <see cref="InputAction"/>.
/// </summary>
public enum Key
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
}
