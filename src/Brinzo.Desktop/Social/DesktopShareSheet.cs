using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Social;

namespace Brinzo.Desktop.Social;

/// <summary>
/// The share sheet of a desktop, which has none of its own: a panel in the window over the running scene, whose
/// targets are the clipboard and the mail program. Throws, as a refusing system does, when no scene is running.
/// </summary>
public sealed class DesktopShareSheet(GameEngine engine, IShareTargets targets) : IShareSheet
{
    public void StartChooser(ShareIntent intent, string title)
    {
        if (intent.Action != ShareIntent.ActionSend || intent.Type != "text/plain")
            throw new NotSupportedException($"only plain text can be shared here, not {intent.Type}");
        var scene = engine.ActiveScene ?? throw new InvalidOperationException("no scene is running to show the share sheet in");
        ShareSheetPanel.Open(scene, intent, title, targets);
    }
}
