namespace Brinzo.Social;

/// <summary>What the in-window share sheet can hand its text to.</summary>
public interface IShareTargets
{
    /// <summary>Puts the text on the system's clipboard.</summary>
    void CopyText(string text);

    /// <summary>Opens a mailto: link with the system's mail program.</summary>
    void SendMail(string mailtoLink);

    /// <summary>
    /// Opens a mailto: link as <see cref="SendMail(string)"/> does; <paramref name="couldNotOpen"/> is called on the
    /// main thread, at once or later, when no mail program took it. Targets that cannot tell never call it.
    /// </summary>
    void SendMail(string mailtoLink, Action couldNotOpen) => SendMail(mailtoLink);
}
