using Brinzo.Host;

namespace Brinzo.Testing.Game;

/// <summary>A URL opener that keeps what it was handed, and what to call should the system not take a link.</summary>
public sealed class RecordingLinks : IUrlOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>For each link opened with a failure callback, in order: the test calls it when the system says no.</summary>
    public List<Action<LinkFailure>> Failures { get; } = new();

    public void Open(string url) => Opened.Add(url);

    public void Open(string url, Action<LinkFailure> failed)
    {
        Opened.Add(url);
        Failures.Add(failed);
    }
}
