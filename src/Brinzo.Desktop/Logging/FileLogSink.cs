using System.Globalization;
using System.Text;
using Brinzo.Engine;
using Brinzo.Files;

namespace Brinzo.Desktop.Logging;

/// <summary>
/// Appends log lines, each with a timestamp and a level, to brinzo.log. A log that grew past a megabyte is
/// kept as brinzo.log.1 when the program starts, so the file never grows without end. Anything but a plain file in
/// its place (a named pipe, whose opening would wait for a reader for ever) is moved aside and a new log begun.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "brinzo.log";
    private const long RotateBytes = 1 << 20;

    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    private FileLogSink(StreamWriter writer, string path, string? movedAside)
    {
        _writer = writer;
        Path = path;
        MovedAside = movedAside;
    }

    public string Path { get; }

    /// <summary>Where what stood in the log's place, not a plain file, was moved; null when nothing was.</summary>
    public string? MovedAside { get; }

    /// <summary>Opens the log in <paramref name="folder"/>; null, with the reason, when the folder cannot be written.</summary>
    public static FileLogSink? Open(string folder, out string? problem)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var info = new FileInfo(path);
            string? aside = null;
            if (info.Exists && !IsPlainFile(path))
            {
                aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
                File.Move(path, aside);
            }
            else if (info.Exists && info.Length > RotateBytes) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            problem = null;
            return new FileLogSink(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true }, path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static bool IsPlainFile(string path)
    {
        try
        {
            using var probe = RegularFile.OpenRead(path);
            return true;
        }
        catch (NotRegularFileException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true; // a log one may write but not read: appending says the rest
        }
    }

    public void Write(LogLevel level, string line)
    {
#pragma warning disable RS0030 // a log line is stamped with the machine's local time and its offset
        var stamp = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var tag = level == LogLevel.Error ? "ERROR" : "INFO ";
        lock (_gate) _writer.WriteLine($"{stamp} {tag} {line}");
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
