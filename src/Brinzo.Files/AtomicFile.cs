using System.Runtime.InteropServices;

namespace Brinzo.Files;

/// <summary>
/// Replaces a file as one step: the new content goes to a temporary file in the same folder, is flushed to
/// the disk, and is then renamed over the old one. A crash or a kill at any point leaves either the old file
/// or the new one, never a mix, and a failed write leaves the old file as it was. On Unix the folder is flushed
/// too, so that the rename itself outlives a power cut.
/// </summary>
public static partial class AtomicFile
{
    public static void Write(string path, Action<Stream> writeContent) => Put(path, writeContent, overwrite: true, userOnly: false);

    /// <summary>As <see cref="Write(string, Action{Stream})"/>, the new file readable by its owner alone from the first byte on (on Unix).</summary>
    public static void WritePrivate(string path, Action<Stream> writeContent) => Put(path, writeContent, overwrite: true, userOnly: true);

    /// <summary>
    /// Puts a new file in place only where none is: false, and nothing changed, when another process made one first.
    /// With <paramref name="userOnly"/> it is readable by its owner alone from the first byte on (on Unix).
    /// </summary>
    public static bool TryCreate(string path, Action<Stream> writeContent, bool userOnly) =>
        Put(path, writeContent, overwrite: false, userOnly);

    private static bool Put(string path, Action<Stream> writeContent, bool overwrite, bool userOnly)
    {
        path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (userOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, path, overwrite);
            }
            catch (IOException) when (!overwrite && File.Exists(path))
            {
                TryDelete(temp);
                return false;
            }
            FlushFolder(folder);
            return true;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void Write(string path, ReadOnlyMemory<byte> content) => Write(path, s => s.Write(content.Span));

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> cut short by a kill or a crash left
    /// behind. Only old ones go: a fresh one may belong to another copy of the program writing right now.
    /// </summary>
    public static void RemoveLeftovers(string path, TimeSpan olderThan)
    {
        path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(path)!;
        try
        {
            if (!Directory.Exists(folder)) return;
            var before = DateTime.UtcNow - olderThan;
            foreach (var temp in Directory.EnumerateFiles(folder, $".{Path.GetFileName(path)}.*.tmp"))
                if (File.GetLastWriteTimeUtc(temp) < before) TryDelete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for a later run */ }
    }

    /// <summary>Flushes a folder's entries to the disk; false where that cannot be done (and on Windows, where it need not).</summary>
    internal static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var fd = Open(folder, OpenReadOnly);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { _ = Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // a system without these calls keeps the file's own flush
        }
    }

    private const int OpenReadOnly = 0;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
    }
}
