using Brinzo.Engine;

namespace Brinzo.Desktop.Storage;

/// <summary>Warns when a file that holds a secret can be read by other users of the machine.</summary>
public static class OpenToOthers
{
    private const UnixFileMode OthersRead = UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>One line naming the file (never what it holds) and the command that closes it, when others can read it.</summary>
    public static void WarnIfReadable(string path, string holds, Log log)
    {
        if (OperatingSystem.IsWindows()) return;
        UnixFileMode mode;
        try { mode = File.GetUnixFileMode(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if ((mode & OthersRead) == 0) return;
        log.Error($"warning: {path} holds {holds} and other users can read it; to keep it yours alone run: chmod go-rwx {Quoted(path)}");
    }

    // Quoted for a POSIX shell, so that a path with blanks or quotes pastes as it is.
    private static string Quoted(string path) => "'" + path.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
