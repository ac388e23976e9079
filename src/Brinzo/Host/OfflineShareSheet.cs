namespace Brinzo.Host;

/// <summary>A share sheet for a host with no outside world: no chooser is shown.</summary>
public sealed class OfflineShareSheet : IShareSheet
{
    public void StartChooser(ShareIntent intent, string title) { }
}
