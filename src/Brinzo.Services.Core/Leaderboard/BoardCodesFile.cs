using Brinzo.Files;

namespace Brinzo.Services.Leaderboard;

/// <summary>What <see cref="BoardCodesFile.LoadOrCreate"/> found.</summary>
/// <param name="Codes">The board's codes, read or newly made.</param>
/// <param name="Created">True when the codes were made now and written to the file.</param>
/// <param name="Error">Null, or a line for the caller's log when the file was damaged and kept aside.
/// It names the files, never a code.</param>
public sealed record BoardCodesLoadResult(BoardCodes Codes, bool Created, string? Error);

/// <summary>
/// Keeps one generated pair of board codes in a small JSON file that only the user can read,
/// so that the embedded board stays the same board from one run to the next.
/// </summary>
public static class BoardCodesFile
{
    private const int MaxFileBytes = 4096;

    /// <summary>
    /// Reads the codes kept at <paramref name="path"/>, or makes a new pair and keeps it there when the
    /// file is absent. A damaged file is moved aside (never overwritten) and a new pair is made; the result's
    /// <see cref="BoardCodesLoadResult.Error"/> then says so. Failures to read or write the folder throw
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static BoardCodesLoadResult LoadOrCreate(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? error = null;
        var file = new JsonFile(path, new JsonFileOptions
        {
            What = "leaderboard codes file", MaxBytes = MaxFileBytes, Fallback = "made a new pair", Error = line => error = line,
        });
        // Another instance of the game may create the file between our look and our write: then read theirs.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var found = file.Read(BoardCodesJson.Default.BoardCodes, Problem);
            if (found.Value is { } codes)
            {
                KeepPrivate(file.Path);
                return new BoardCodesLoadResult(codes, Created: false, error);
            }
            if (found.LeftInPlace) throw new IOException(error);

            var fresh = BoardCodes.Generate();
            MakeFolder(file.Path);
            if (file.TryCreatePrivate(fresh, BoardCodesJson.Default.BoardCodes))
                return new BoardCodesLoadResult(fresh, Created: true, error);
        }
        throw new IOException($"leaderboard codes file {file.Path} keeps changing under us; not using it");
    }

    private static string? Problem(BoardCodes codes) =>
        !BoardCodes.IsPublicCode(codes.PublicCode) ? "PublicCode is not 24 lower-case hex digits"
        : !BoardCodes.IsPrivateCode(codes.PrivateCode) ? "PrivateCode is not 44 characters of A-Z a-z 0-9 - _"
        : null;

    private static void MakeFolder(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        var mode = File.GetUnixFileMode(path);
        if ((mode & others) != 0) File.SetUnixFileMode(path, mode & ~others);
    }
}
