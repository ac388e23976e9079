using System.Globalization;
using System.Text;
using Brinzo.Engine;

namespace Brinzo.Desktop.Logging;

/// <summary>
/// Appends log lines, each with a timestamp and a level, to brinzo.log. A log that grew past a megabyte is
/// kept as brinzo.log.1 when the program starts, so the file never grows without end.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "brinzo.log";
    private const long RotateBytes = 1 << 20;

    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    private FileLogSink(StreamWriter writer, string path)
    {
        _writer = writer;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Opens the log in <paramref name="folder"/>; null, with the reason, when the folder cannot be written.</summary>
    public static FileLogSink? Open(string folder, out string? problem)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RotateBytes) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            problem = null;
            return new FileLogSink(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true }, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Write(LogLevel level, string line)
    {
        var stamp = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
        var tag = level == LogLevel.Error ? "ERROR" : "INFO ";
        lock (_gate) _writer.WriteLine($"{stamp} {tag} {line}");
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
