namespace Brinzo.Desktop.Storage;

/// <summary>
/// Where the program keeps its files: settings and saved values (config), the log (state), the local
/// leaderboard's database (data), and copies it can lose, such as the last remote settings (cache). On Linux
/// these follow the XDG base directories.
/// </summary>
public sealed record UserFolders(string Config, string State, string Data, string Cache)
{
    private const string AppFolder = "brinzo";

    /// <summary>The current user's folders.</summary>
    public static UserFolders ForUser()
    {
        if (OperatingSystem.IsLinux())
        {
            return new UserFolders(
                Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppFolder),
                Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder),
                Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder),
                Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), AppFolder));
        }
        var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return new UserFolders(Path.Combine(roaming, AppFolder), Path.Combine(local, AppFolder), Path.Combine(local, AppFolder),
            Path.Combine(local, AppFolder, "cache"));
    }

    /// <summary>All four under one folder (for tests and for trying the game without touching one's own files).</summary>
    public static UserFolders Under(string root) =>
        new(Path.Combine(root, "config"), Path.Combine(root, "state"), Path.Combine(root, "data"), Path.Combine(root, "cache"));

    private static string Xdg(string variable, string underHome)
    {
        // A relative value is invalid by the XDG rules and is ignored.
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)) return value;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), underHome);
    }
}
