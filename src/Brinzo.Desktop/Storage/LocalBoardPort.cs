namespace Brinzo.Desktop.Storage;

/// <summary>The port of the game's own leaderboard, kept in the config folder: <c>{"port": 41873}</c>.</summary>
internal sealed class LocalBoardPort
{
    public int Port { get; set; }
}
