using System.Numerics;

namespace Brinzo.Engine;

/// <summary>
/// What of one frame's input the frame loop reads: a press of the primary pointer and where, the actions asked
/// for (apart, those asked by a key that also types), a text field's keys and the characters typed. Where the
/// pointer merely is between presses reaches nothing but the drawing, so it is not kept.
/// </summary>
public sealed record FrameInput
{
    public bool Pressed { get; init; }

    /// <summary>Where the press was, in window pixels; meaningful only with <see cref="Pressed"/>.</summary>
    public Vector2 PressAt { get; init; }

    /// <summary>Actions asked for, in ascending order.</summary>
    public IReadOnlyList<InputAction> Actions { get; init; } = [];

    /// <summary>Actions asked for by a key that also types, in ascending order.</summary>
    public IReadOnlyList<InputAction> TypingActions { get; init; } = [];

    /// <summary>A text field's keys that went down, in ascending order.</summary>
    public IReadOnlyList<Key> Keys { get; init; } = [];

    public string Typed { get; init; } = "";

    /// <summary>True when nothing at all reached the game.</summary>
    public bool IsEmpty => !Pressed && Actions.Count == 0 && TypingActions.Count == 0 && Keys.Count == 0 && Typed.Length == 0;

    public bool Equals(FrameInput? other) =>
        other is not null && Pressed == other.Pressed && (!Pressed || PressAt == other.PressAt) && Actions.SequenceEqual(other.Actions) &&
        TypingActions.SequenceEqual(other.TypingActions) && Keys.SequenceEqual(other.Keys) && Typed == other.Typed;

    public override int GetHashCode() => HashCode.Combine(Pressed, Actions.Count, TypingActions.Count, Keys.Count, Typed);

    /// <summary>The input a frame loop took, as it stands after the host's source and layers filled it.</summary>
    public static FrameInput Of(InputState state)
    {
        var (plain, typing) = state.ActionsAsked();
        return new FrameInput
        {
            Pressed = state.PointerDown,
            PressAt = state.PointerDown ? state.PointerPosition : default,
            Actions = plain,
            TypingActions = typing,
            Keys = state.KeysDown(),
            Typed = state.Typed,
        };
    }

    /// <summary>Puts this input into a frame's fresh <paramref name="state"/>, as a host's source would.</summary>
    public void ApplyTo(InputState state)
    {
        if (Pressed) state.PressPointer(PressAt);
        foreach (var a in Actions) state.PressAction(a);
        foreach (var a in TypingActions) state.PressAction(a, typing: true);
        foreach (var k in Keys) state.PressKey(k);
        if (Typed.Length > 0) state.Type(Typed);
    }
}
