namespace Brinzo.Engine;

/// <summary>
/// Something from outside the simulation that changed it, or a mark the game sets (a game over), noted at the
/// frame it came in. <see cref="BeforeFrame"/>: it came between frames, before frame <see cref="Frame"/> began;
/// otherwise it came inside that frame, after its input was read. What a kind means is the game's.
/// </summary>
public readonly record struct RunEvent(int Frame, byte Kind, bool BeforeFrame);
