using Brinzo.Engine;
using Brinzo.Social;
using Raylib_cs;

namespace Brinzo.Desktop.Social;

/// <summary>The share sheet's targets in the window: raylib's clipboard and the system's mail program.</summary>
public sealed class WindowShareTargets(DesktopUrlOpener opener, Log log) : IShareTargets
{
    public void CopyText(string text)
    {
        Raylib.SetClipboardText(text);
        log.Info("share: the link is on the clipboard");
    }

    public void SendMail(string mailtoLink) => opener.OpenMail(mailtoLink);

    public void SendMail(string mailtoLink, Action couldNotOpen) => opener.OpenMail(mailtoLink, couldNotOpen);
}
