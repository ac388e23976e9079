using System.Numerics;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Scenes;

namespace Brinzo.Social;

/// <summary>
/// A share sheet drawn in the window, for a system that has none of its own: the chooser's title, what will be
/// sent, and its targets (copy to the clipboard, e-mail, cancel). It sits on a canvas of its own above the
/// game, closes with any choice or the back key (as a phone's chooser does), and goes with the scene. A copy
/// leaves a short "Copied" where its button was; a mail program that does not open leaves the text on the
/// clipboard and says so there.
/// </summary>
public static class ShareSheetPanel
{
    public const string Name = "ShareSheet";
    public const string TitleName = "ShareSheetTitle";
    public const string CopyButton = "ShareCopyButton";
    public const string MailButton = "ShareMailButton";
    public const string CancelButton = "ShareCancelButton";

    /// <summary>The short line left in the sheet's place after a choice, on a canvas of its own.</summary>
    public const string NoteName = "ShareSheetNote";
    public const string CopiedLine = "Copied";
    public const string MailFailedLine = "No mail program opened. The text is on the clipboard.";

    // Where the two targets' buttons sit, from the middle of the window.
    private static readonly Vector2 CopyAt = new(-145, 34);
    private static readonly Vector2 MailAt = new(145, 34);

    /// <summary>Above every canvas of the game's scenes.</summary>
    public const int SortingOrder = 100;

    public static SceneObject Open(Scene scene, ShareIntent intent, string title, IShareTargets targets)
    {
        var root = scene.CreateObject(Name);
        root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        const float w = 640;
        Ui.Panel(root, Name + "Panel", size: new(w, 380), out var card);
        Ui.Label(card, TitleName, title, at: new(0, 24), size: new(w, 56), font: 42, color: Palette.Gold);
        Ui.Label(card, "ShareSheetSubject", intent.Subject, at: new(30, 92), size: new(w - 60, 34), font: 26, color: Palette.Text);
        Ui.Label(card, "ShareSheetText", intent.Text, at: new(30, 130), size: new(w - 60, 28), font: 17, color: Palette.Muted);

        void Close() => scene.Engine.Destroy(root);
        root.AddComponent(new Dialog { OnBack = Close });
        Ui.Button(card, CopyButton, "COPY LINK", at: new(40, 190), size: new(270, 68), color: Palette.Orange,
            onClick: () =>
            {
                Close();
                targets.CopyText(intent.Text);
                Note(scene, CopiedLine, CopyAt);
            }, font: 24);
        Ui.Button(card, MailButton, "E-MAIL", at: new(330, 190), size: new(270, 68), color: Palette.Blue,
            onClick: () =>
            {
                Close();
                targets.SendMail(ShareMail.Link(intent.Subject, intent.Text), () =>
                {
                    if (!scene.IsRunning) return;
                    targets.CopyText(intent.Text);
                    Note(scene, MailFailedLine, MailAt);
                });
            }, font: 24);
        Ui.Button(card, CancelButton, "CANCEL", at: new(170, 284), size: new(300, 60), color: Palette.Slate, onClick: Close, font: 24);
        return root;
    }

    // A line over the game for a few seconds, on a canvas of its own that goes with it.
    private static void Note(Scene scene, string line, Vector2 at)
    {
        var root = scene.CreateObject(NoteName);
        root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        var notice = Ui.Notice(root, NoteName + "Line", at, pin: Pin.Centre);
        notice.removeWhenDone = root;
        notice.Say(line);
    }

    /// <summary>Whether a sheet is open in <paramref name="scene"/>.</summary>
    public static bool IsOpen(Scene scene)
    {
        // Asked every frame: the sheet is always a root of its own, so the roots alone are looked at, not every ball.
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].Name == Name && !roots[i].IsDestroyed) return true;
        return false;
    }
}
