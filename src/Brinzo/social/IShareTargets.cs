namespace Brinzo.Social;

/// <summary>What the in-window share sheet can hand its text to.</summary>
public interface IShareTargets
{
    /// <summary>Puts the text on the system's clipboard.</summary>
    void CopyText(string text);

    /// <summary>Opens a mailto: link with the system's mail program.</summary>
    void SendMail(string mailtoLink);
}
