using Brinzo.Host;

namespace Brinzo.Tests.Social;

/// <summary>A URL opener that keeps what it was handed.</summary>
internal sealed class RecordingLinks : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void Open(string url) => Opened.Add(url);
}
