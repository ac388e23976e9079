using System.Collections;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;

namespace Brinzo.Social;

/// <summary>
/// The share button (an invitation with the store address, through the system's share sheet), the store page
/// and the developer page, and the other mobile platform's share button, which does nothing here.
/// </summary>
public sealed class ShareAndRate(IShareSheet shareSheet, IUrlOpener links, StoreLinks stores) : Behaviour
{
    public const string ChooserTitle = "Share Via";
    public const string ShareFailedLine = "Error Share and Rate";

    private readonly string subject = "Let's play Brinzo!";
    private readonly string body = stores.StorePage;

    /// <summary>Where a page the system could not open is told, when the scene gives one.</summary>
    public PanelNotice? notice;

    public void OnAndroidTextSharingClick() => StartTask(Share());

    public void RateUs() => links.Open(stores.StorePage, CouldNotOpen);

    public void GoToUrl() => links.Open(stores.DeveloperPage, CouldNotOpen);

    private void CouldNotOpen(LinkFailure failure) => notice?.SayLinkFailed(failure);

    public void OniOSTextSharingClick()
    {
    }

    private IEnumerator Share()
    {
        yield return WaitForEndOfFrame.Instance;
        var intent = new ShareIntent(ShareIntent.ActionSend, "text/plain", new Dictionary<string, string>
        {
            [ShareIntent.ExtraSubject] = subject,
            [ShareIntent.ExtraText] = body,
        });
        try
        {
            shareSheet.StartChooser(intent, ChooserTitle);
        }
        catch (Exception)
        {
            Log.Info(ShareFailedLine);
        }
    }
}
