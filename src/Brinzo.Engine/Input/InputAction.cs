namespace Brinzo.Engine;

/// <summary>
/// What a player asks for, by name. Each host binds its own keys and buttons to these once (<see cref="ActionMap{TControl}"/>);
/// the game and the engine read the actions, never the keys behind them.
/// </summary>
public enum InputAction
{
    /// <summary>The back key. The open dialog on top takes it first (<see cref="UISystem.TopDialog"/>); the game hears it only when none is open.</summary>
    Back,

    /// <summary>A tap from a key or a button, as the pointer's; on an open panel, a press of its focused button.</summary>
    Tap,

    /// <summary>A press of an open panel's focused button; on a dialog with a field, its confirmation.</summary>
    Confirm,

    /// <summary>The focus to the next button of an open panel, in reading order.</summary>
    FocusNext,

    /// <summary>The focus to the previous button of an open panel, in reading order.</summary>
    FocusPrevious,

    FocusUp,
    FocusDown,
    FocusLeft,
    FocusRight,

    /// <summary>The sound off or on.</summary>
    Mute,

    /// <summary>The window full screen or not.</summary>
    FullScreen,

    /// <summary>The inspector's panel open or closed.</summary>
    Inspector,
}
