namespace Brinzo.Runs;

/// <summary>
/// The identity of this build of the game: a digest, worked out by the build (Brinzo.csproj), of the game's and the
/// engine's sources and the physics package's version, the code that decides how a run plays out. It is the same for
/// every build of the same sources, debug, release or compiled ahead of time, so each replays the others' runs.
/// </summary>
public static class GameBuild
{
    public static byte[] Id { get; } = Convert.FromHexString(GameBuildIdentity.Digest)[..Brinzo.Engine.RunRecording.BuildIdLength];
}
