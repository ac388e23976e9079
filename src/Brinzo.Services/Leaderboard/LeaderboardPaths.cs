namespace Brinzo.Services.Leaderboard;

/// <summary>Where the leaderboard keeps its files when nothing else is said.</summary>
public static class LeaderboardPaths
{
    /// <summary>The user's data folder for Brinzo: $XDG_DATA_HOME/brinzo or ~/.local/share/brinzo on Linux.</summary>
    public static string DataFolder() =>
        OperatingSystem.IsLinux()
            ? Path.Combine(XdgFolder("XDG_DATA_HOME", ".local/share"), "brinzo")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Brinzo");

    /// <summary>The user's config folder for Brinzo: $XDG_CONFIG_HOME/brinzo or ~/.config/brinzo on Linux.</summary>
    public static string ConfigFolder() =>
        OperatingSystem.IsLinux()
            ? Path.Combine(XdgFolder("XDG_CONFIG_HOME", ".config"), "brinzo")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Brinzo");

    /// <summary>The default database file of the service.</summary>
    public static string DefaultDatabase() => Path.Combine(DataFolder(), "leaderboard.db");

    /// <summary>The default file of the embedded board's codes, for <see cref="BoardCodesFile.LoadOrCreate"/>.</summary>
    public static string DefaultCodesFile() => Path.Combine(ConfigFolder(), "leaderboard-codes.json");

    private static string XdgFolder(string variable, string fallbackUnderHome)
    {
        // The XDG rule: a relative value is invalid and is ignored.
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
    }
}
