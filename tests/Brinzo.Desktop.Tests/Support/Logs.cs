using Brinzo.Engine;

namespace Brinzo.Desktop.Tests.Support;

/// <summary>A log that keeps its lines for the test to read.</summary>
public static class Logs
{
    public static (Log Log, MemoryLogSink Lines) Capture()
    {
        var sink = new MemoryLogSink();
        return (new Log(sink), sink);
    }
}
