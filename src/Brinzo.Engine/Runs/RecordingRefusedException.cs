namespace Brinzo.Engine;

/// <summary>A recording that cannot be read or replayed; the message is one line saying why.</summary>
public sealed class RecordingRefusedException(string reason) : Exception(reason)
{
    public string Reason => Message;
}
