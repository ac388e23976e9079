namespace Brinzo.Host;

/// <summary>The system's share sheet. Throws when the chooser cannot be made or shown.</summary>
public interface IShareSheet
{
    /// <summary>Opens a chooser titled <paramref name="title"/> for <paramref name="intent"/>; the choice is not reported.</summary>
    void StartChooser(ShareIntent intent, string title);
}
