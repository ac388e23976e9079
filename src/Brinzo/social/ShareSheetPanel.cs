using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Scenes;

namespace Brinzo.Social;

/// <summary>
/// A share sheet drawn in the window, for a system that has none of its own: the chooser's title, what will be
/// sent, and its targets (copy to the clipboard, e-mail, cancel). It sits on a canvas of its own above the
/// game, closes with any choice, and goes with the scene.
/// </summary>
public static class ShareSheetPanel
{
    public const string Name = "ShareSheet";
    public const string TitleName = "ShareSheetTitle";
    public const string CopyButton = "ShareCopyButton";
    public const string MailButton = "ShareMailButton";
    public const string CancelButton = "ShareCancelButton";

    /// <summary>Above every canvas of the game's scenes.</summary>
    public const int SortingOrder = 100;

    public static SceneObject Open(Scene scene, ShareIntent intent, string title, IShareTargets targets)
    {
        var root = scene.CreateObject(Name);
        root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        const float w = 640;
        Ui.Panel(scene, root, Name + "Panel", w, 380, out var card);
        Ui.Label(scene, card, TitleName, title, 0, 24, w, 56, 42, Palette.Gold);
        Ui.Label(scene, card, "ShareSheetSubject", intent.Subject, 30, 92, w - 60, 34, 26, Palette.Text);
        Ui.Label(scene, card, "ShareSheetText", intent.Text, 30, 130, w - 60, 28, 17, Palette.Muted);

        void Close() => scene.Engine.Destroy(root);
        Ui.Button(scene, card, CopyButton, "COPY LINK", 40, 190, 270, 68, Palette.Orange, () => { Close(); targets.CopyText(intent.Text); }, fontSize: 24);
        Ui.Button(scene, card, MailButton, "E-MAIL", 330, 190, 270, 68, Palette.Blue, () => { Close(); targets.SendMail(ShareMail.Link(intent.Subject, intent.Text)); }, fontSize: 24);
        Ui.Button(scene, card, CancelButton, "CANCEL", 170, 284, 300, 60, Palette.Slate, Close, fontSize: 24);
        return root;
    }
}
