namespace Brinzo.Services.Leaderboard;

/// <summary>Where the leaderboard keeps its files when nothing else is said.</summary>
public static class LeaderboardPaths
{
    /// <summary>The database's file name.</summary>
    public const string DatabaseFileName = "leaderboard.db";

    /// <summary>The file name of an embedded board's codes, for <see cref="BoardCodesFile.LoadOrCreate"/>.</summary>
    public const string CodesFileName = "leaderboard-codes.json";

    /// <summary>The remote settings' players file's name.</summary>
    public const string PlayersFileName = "remote-players.db";

    /// <summary>The remote settings' players file when nothing else is said: beside the board's database.</summary>
    public static string PlayersBeside(string boardDatabase) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(boardDatabase))!, PlayersFileName);

    /// <summary>The user's data folder for Brinzo: $XDG_DATA_HOME/brinzo or ~/.local/share/brinzo on Linux.</summary>
    public static string DataFolder() =>
        OperatingSystem.IsLinux()
            ? Path.Combine(XdgFolder("XDG_DATA_HOME", ".local/share"), "brinzo")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Brinzo");

    /// <summary>The default database file of the service.</summary>
    public static string DefaultDatabase() => Path.Combine(DataFolder(), DatabaseFileName);

    private static string XdgFolder(string variable, string fallbackUnderHome)
    {
        // The XDG rule: a relative value is invalid and is ignored.
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
    }
}
