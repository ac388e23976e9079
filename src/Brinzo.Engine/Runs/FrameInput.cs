using System.Numerics;

namespace Brinzo.Engine;

/// <summary>
/// What of one frame's input the frame loop reads: a press of the primary pointer and where, the keys and pad
/// buttons that went down, Shift held, the characters typed, and the window's size (the UI's hit tests depend on
/// it). Where the pointer merely is between presses reaches nothing but the drawing, so it is not kept.
/// </summary>
public sealed record FrameInput
{
    public bool Pressed { get; init; }

    /// <summary>Where the press was, in window pixels; meaningful only with <see cref="Pressed"/>.</summary>
    public Vector2 PressAt { get; init; }

    public bool Shift { get; init; }

    /// <summary>Keys that went down, in ascending order.</summary>
    public IReadOnlyList<Key> Keys { get; init; } = [];

    /// <summary>Pad buttons that went down, in ascending order.</summary>
    public IReadOnlyList<PadButton> Pads { get; init; } = [];

    public string Typed { get; init; } = "";

    /// <summary>True when nothing at all reached the game.</summary>
    public bool IsEmpty => !Pressed && !Shift && Keys.Count == 0 && Pads.Count == 0 && Typed.Length == 0;

    public bool Equals(FrameInput? other) =>
        other is not null && Pressed == other.Pressed && (!Pressed || PressAt == other.PressAt) && Shift == other.Shift &&
        Keys.SequenceEqual(other.Keys) && Pads.SequenceEqual(other.Pads) && Typed == other.Typed;

    public override int GetHashCode() => HashCode.Combine(Pressed, Shift, Keys.Count, Pads.Count, Typed);

    /// <summary>The input a frame loop took, as it stands after the host's source and layers filled it.</summary>
    public static FrameInput Of(InputState state) => new()
    {
        Pressed = state.PointerDown,
        PressAt = state.PointerDown ? state.PointerPosition : default,
        Shift = state.ShiftHeld,
        Keys = state.KeysDown(),
        Pads = state.PadsDown(),
        Typed = state.Typed,
    };

    /// <summary>Puts this input into a frame's fresh <paramref name="state"/>, as a host's source would.</summary>
    public void ApplyTo(InputState state)
    {
        if (Pressed) state.PressPointer(PressAt);
        if (Shift) state.HoldShift();
        foreach (var k in Keys) state.PressKey(k);
        foreach (var p in Pads) state.PressPad(p);
        if (Typed.Length > 0) state.Type(Typed);
    }
}
