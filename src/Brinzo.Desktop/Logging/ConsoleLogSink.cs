/*
 * Writes log lines to the console under one lock shared by both streams, so calls from several
 * threads go out one at a time.
 */
using Brinzo.Engine;

namespace Brinzo.Desktop.Logging;

/// <summary>Informational lines to standard output, errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
#pragma warning disable RS0030 // the console log is the one log sink that owns the console
            // Only errors get a prefix: "disk full" becomes "error: disk full".
            if (level == LogLevel.Error) Console.Error.WriteLine($"error: {line}");
            else Console.Out.WriteLine(line);
#pragma warning restore RS0030
        }
    }
}
