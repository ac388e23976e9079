namespace Brinzo.Host;

/// <summary>Links for a host with no outside world: nothing is opened.</summary>
public sealed class OfflineLinks : IUrlOpener
{
    public void Open(string url) { }
}
