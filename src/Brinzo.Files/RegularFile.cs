using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Brinzo.Files;

/// <summary>
/// Opens a file to read only when it is a plain file. Opening a FIFO to read waits for a writer, for ever if none
/// comes, so on Unix the file is opened without waiting and anything that is not a plain file (a FIFO, a
/// terminal, a socket) is refused before a byte is read.
/// </summary>
public static partial class RegularFile
{
    /// <summary>
    /// The file, open to read. <see cref="FileNotFoundException"/> when it is not there,
    /// <see cref="NotRegularFileException"/> when it is not a plain file; otherwise what opening a file throws.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        path = Path.GetFullPath(path);
        if (NonBlockingReadFlags() is not { } flags) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        var fd = Open(path, flags);
        if (fd < 0) throw OpenFailure(Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        // A plain file can seek; a FIFO, a terminal or a socket cannot.
        if (stream.CanSeek) return stream;
        stream.Dispose();
        throw new NotRegularFileException(path);
    }

    // Read-only, without waiting for a FIFO's writer, not inherited by children, never a controlling terminal.
    private static int? NonBlockingReadFlags()
    {
        if (OperatingSystem.IsLinux()) return 0x800 | 0x80000 | 0x100;
        if (OperatingSystem.IsMacOS()) return 0x4 | 0x1000000 | 0x20000;
        if (OperatingSystem.IsFreeBSD()) return 0x4 | 0x100000 | 0x8000;
        return null; // Windows has no FIFOs at a file's path
    }

    private static Exception OpenFailure(int errno, string path) => errno switch
    {
        2 => new FileNotFoundException($"Could not find file '{path}'.", path),
        13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        6 => new NotRegularFileException(path), // ENXIO: a socket, or a device with nothing behind it
        _ => new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'"),
    };

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);
}

/// <summary>A FIFO, a device or a socket where a plain file was expected.</summary>
public sealed class NotRegularFileException(string path) : IOException($"'{path}' is not a regular file")
{
    public string FilePath { get; } = path;
}
