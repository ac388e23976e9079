using Brinzo.Engine;

namespace Brinzo.Host;

/// <summary>
/// Where the host plays a run's recording back for the player to watch, over the game, until the player leaves it;
/// the game underneath is held meanwhile and goes on as it was. A host without a window has none.
/// </summary>
public interface IRunPlayer
{
    /// <summary>Starts the playback of <paramref name="recording"/>, already checked to be this build's; it begins with the host's next frame.</summary>
    void Watch(RunRecording recording);
}
