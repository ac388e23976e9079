using Brinzo.Engine;
using Brinzo.Game;

namespace Brinzo.Runs;

/// <summary>The identity of this build of the game: the modules whose code decides how a run plays out.</summary>
public static class GameBuild
{
    private static byte[]? _id;

    /// <summary>The game's code, the engine's, and the physics library's.</summary>
    public static byte[] Id => _id ??= RunRecording.BuildIdOf(
        typeof(GameManager).Assembly, typeof(GameEngine).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly);
}
