namespace Brinzo.Engine;

/// <summary>The gamepad buttons the game listens to, by place: South is A on an Xbox pad, Cross on a PlayStation one.</summary>
public enum PadButton
{
    South,
    Start,
    Up,
    Down,
    Left,
    Right,
}
