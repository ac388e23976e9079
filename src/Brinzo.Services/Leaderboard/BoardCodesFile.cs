using System.Text.Json;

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
        path = Path.GetFullPath(path);
        string? error = null;
        // Another instance of the game may create the file between our look and our write: then read theirs.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (File.Exists(path))
            {
                var (codes, problem) = Read(path);
                if (codes is not null)
                {
                    KeepPrivate(path);
                    return new BoardCodesLoadResult(codes, Created: false, error);
                }
                var aside = MoveAside(path);
                error = $"leaderboard codes file {path} is damaged ({problem}); kept it as {aside} and made a new pair";
            }

            var fresh = BoardCodes.Generate();
            if (TryCreate(path, fresh))
                return new BoardCodesLoadResult(fresh, Created: true, error);
        }
        throw new IOException($"leaderboard codes file {path} keeps changing under us; not using it");
    }

    private static (BoardCodes? Codes, string Problem) Read(string path)
    {
        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (stream.Length > MaxFileBytes) return (null, $"larger than {MaxFileBytes} bytes");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException) { return (null, "not JSON"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, "not a JSON object");
            var publicCode = Text(doc.RootElement, nameof(BoardCodes.PublicCode));
            var privateCode = Text(doc.RootElement, nameof(BoardCodes.PrivateCode));
            if (publicCode is null || !BoardCodes.IsPublicCode(publicCode))
                return (null, "PublicCode is not 24 lower-case hex digits");
            if (privateCode is null || !BoardCodes.IsPrivateCode(privateCode))
                return (null, "PrivateCode is not 44 characters of A-Z a-z 0-9 - _");
            return (new BoardCodes(publicCode, privateCode), "");
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string MoveAside(string path)
    {
        var aside = path + ".damaged";
        if (File.Exists(aside)) aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        File.Move(path, aside);
        return aside;
    }

    // Writes a temporary file readable by the user alone, flushed to disk, then links it into place;
    // false when another process put a file there first.
    private static bool TryCreate(string path, BoardCodes codes)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteString(nameof(BoardCodes.PublicCode), codes.PublicCode);
                    json.WriteString(nameof(BoardCodes.PrivateCode), codes.PrivateCode);
                    json.WriteEndObject();
                }
                stream.Write("\n"u8);
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, path, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(path))
            {
                return false;
            }
        }
        finally
        {
            File.Delete(temp);
        }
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
