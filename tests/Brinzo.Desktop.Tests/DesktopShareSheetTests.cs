/*
 * Checks that DesktopShareSheet opens its chooser as a panel in the running scene of a
 * HeadlessHost, and that it throws when it cannot. NoTargets ignores both copying and mailing, so
 * the tests touch no clipboard or mail program.
 */
using Brinzo.Desktop.Social;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Social;

namespace Brinzo.Desktop.Tests;

public class DesktopShareSheetTests
{
    private static readonly ShareIntent Invitation = new(ShareIntent.ActionSend, "text/plain", new Dictionary<string, string>
    {
        [ShareIntent.ExtraSubject] = "Let's play Brinzo!",
        [ShareIntent.ExtraText] = "https://play.google.com/store/apps/details?id=com.brinzo.game",
    });

    private sealed class NoTargets : IShareTargets
    {
        public void CopyText(string text) { }

        public void SendMail(string mailtoLink) { }
    }

    [Fact]
    public void The_chooser_opens_as_a_panel_titled_as_asked_over_the_running_scene()
    {
        var host = new HeadlessHost(engine => engine.Scenes.Register("Any", _ => { }));
        // The chooser needs a running scene, so this comes before StartChooser.
        host.Load("Any");

        new DesktopShareSheet(host.Engine, new NoTargets()).StartChooser(Invitation, "Share Via");
        // The panel is looked up only after the engine has stepped once.
        host.Step();

        Assert.Equal("Share Via", host.LabelText(ShareSheetPanel.TitleName));
        Assert.True(host.Find(ShareSheetPanel.Name)!.ActiveInHierarchy);
    }

    [Fact]
    public void With_no_scene_or_something_other_than_plain_text_it_refuses_as_a_system_would()
    {
        // Nothing is registered or loaded, so the valid invitation fails for want of a scene.
        var host = new HeadlessHost(_ => { });
        var sheet = new DesktopShareSheet(host.Engine, new NoTargets());

        Assert.Throws<InvalidOperationException>(() => sheet.StartChooser(Invitation, "Share Via"));
        // Both faults are present here, and the type is the one reported, so it is checked before
        // the scene.
        Assert.Throws<NotSupportedException>(() => sheet.StartChooser(Invitation with { Type = "image/png" }, "Share Via"));
    }
}
