namespace Brinzo.Engine;

/// <summary>
/// Something of the host's that can hold the scenes, as a phone pauses an app behind a full-screen ad: asked at
/// the start of every frame; while it holds, no scene code runs, the game's input is dropped and only drawing goes
/// on. Game time and the time scale are left as they are.
/// </summary>
public interface IFrameHold
{
    /// <summary>Called first in every frame with its real seconds; true holds the scenes for this frame.</summary>
    bool HoldsFrame(float realDelta);
}
