/*
 * Tests sharing from the game-over panel in two halves. The first presses the panel's buttons and
 * checks what reaches the recording share sheet, the recording links and the log. The second takes
 * the intent recorded by such a press, opens the drawn sheet with it and checks what its buttons
 * hand to Targets. Over supplies an ended game, and SheetOpen builds on it. A press on the sheet
 * is followed by a host step before the test looks for the sheet's removal.
 */
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Scenes;
using Brinzo.Social;
using Brinzo.Tests.Scenes;

namespace Brinzo.Tests.Social;

/// <summary>The game-over panel's share and store buttons, and the share sheet drawn in the window.</summary>
public class SharingTests
{
    private const string StorePage = "https://play.google.com/store/apps/details?id=com.brinzo.game";

    /// <summary>
    /// Gets to the game-over panel by stepping without a single throw until the game ends, and
    /// fails with a message if the limit of 15 is reached first. The log is cleared last, so that
    /// later checks on it see only what the test itself causes.
    /// </summary>
    private static SceneGame Over()
    {
        var g = new SceneGame();
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        g.Host.Log.Clear();
        return g;
    }

    [Fact]
    public void Share_asks_for_a_chooser_titled_Share_Via_with_the_invitation_as_a_plain_text_send_intent()
    {
        var g = Over();

        g.Press(SceneNames.ShareButton);

        // Single fails on none or several, so this also proves that one press asks for one
        // chooser.
        var (intent, title) = Assert.Single(g.ShareSheet.Choosers);
        Assert.Equal("Share Via", title);
        Assert.Equal("android.intent.action.SEND", intent.Action);
        Assert.Equal("text/plain", intent.Type);
        Assert.Equal(new Dictionary<string, string>
        {
            ["android.intent.extra.SUBJECT"] = "Let's play Brinzo!",
            ["android.intent.extra.TEXT"] = StorePage,
        }, intent.Extras);
        Assert.Empty(g.Host.Log.Lines);
    }

    [Fact]
    public void A_chooser_that_cannot_open_writes_one_line_and_the_game_goes_on()
    {
        var g = Over();
        g.ShareSheet.Refuses = true;

        // Pressed twice to show that the button still works after a refusal: two presses, two log
        // lines.
        g.Press(SceneNames.ShareButton);
        g.Press(SceneNames.ShareButton);

        Assert.Equal(["Error Share and Rate", "Error Share and Rate"], g.Host.Log.Infos);
        Assert.Empty(g.Host.Log.Errors);
        Assert.True(g.Shown(SceneNames.PanelGameOver));
    }

    [Theory]
    [InlineData(SceneNames.StorePageButton, "https://store.example/store/apps/details?id=org.example.hoops")]
    [InlineData(SceneNames.DeveloperPageButton, "https://store.example/store/apps/dev?id=1234567890123456789")]
    public void The_store_buttons_open_the_pages_of_the_settings(string button, string opened)
    {
        // Both addresses differ from the StorePage constant, so a built-in address could not pass
        // for the one from the settings.
        var g = new SceneGame(settings: new Settings
        {
            StorePageUrl = "https://store.example/store/apps/details?id=org.example.hoops",
            DeveloperPageUrl = "https://store.example/store/apps/dev?id=1234567890123456789",
        });
        Assert.True(g.Host.StepUntil(() => g.Shown(SceneNames.PanelGameOver), 15), "the game never ended");

        g.Press(button);

        Assert.Equal([opened], g.Links.Opened);
        Assert.Equal(0, g.Prefs.GetInt("power"));
    }

    [Fact]
    public void The_other_platforms_share_button_is_bound_but_not_shown_and_does_nothing()
    {
        var g = Over();
        // The button is inactive, so its handler is taken from the component and called directly
        // instead of being pressed.
        var button = g.Find(SceneNames.ShareIOSButton);
        Assert.False(button.ActiveInHierarchy);
        var onClick = button.GetComponent<Button>()!.OnClick!;
        Assert.Equal(nameof(ShareAndRate.OniOSTextSharingClick), onClick.Method.Name);

        onClick();
        // Two steps give any delayed effect a chance to show before the checks that nothing
        // happened.
        g.Host.Step(2);

        Assert.Empty(g.ShareSheet.Choosers);
        Assert.Empty(g.Links.Opened);
        Assert.Empty(g.Host.Log.Lines);
    }

    /// <summary>
    /// Records what the sheet hands over instead of touching a real clipboard or mail program.
    /// </summary>
    private sealed class Targets : IShareTargets
    {
        public List<string> Copied { get; } = new();
        public List<string> Mailed { get; } = new();

        /// <summary>What to call for each mail link should no mail program take it.</summary>
        public List<Action> MailFailures { get; } = new();

        public void CopyText(string text) => Copied.Add(text);

        public void SendMail(string mailtoLink) => Mailed.Add(mailtoLink);

        /// <summary>
        /// Keeps the failure callback without calling it, so the test decides whether and when the
        /// mail program fails.
        /// </summary>
        public void SendMail(string mailtoLink, Action couldNotOpen)
        {
            Mailed.Add(mailtoLink);
            MailFailures.Add(couldNotOpen);
        }
    }

    /// <summary>The sheet opened over the running game-over panel with the intent the share button made.</summary>
    private static (SceneGame Game, Targets Targets) SheetOpen()
    {
        // The press only records the chooser in the game's share sheet. The panel is then opened
        // here with that same intent and title, so the sheet is tested with what the button really
        // produces. The step lets the opened sheet take its place in the scene before a test uses
        // it.
        var g = Over();
        g.Press(SceneNames.ShareButton);
        var (intent, title) = g.ShareSheet.Choosers.Single();
        var targets = new Targets();
        ShareSheetPanel.Open(g.Engine.ActiveScene!, intent, title, targets);
        g.Host.Step();
        return (g, targets);
    }

    [Fact]
    public void The_sheet_shows_its_title_over_the_game_and_copy_puts_the_text_on_the_clipboard()
    {
        var (g, targets) = SheetOpen();
        Assert.Equal("Share Via", g.Text(ShareSheetPanel.TitleName));
        // Over the game-over panel: a tap on the sheet's button reaches it, not what lies beneath.
        Assert.True(g.Find(ShareSheetPanel.Name).GetComponent<Canvas>()!.SortingOrder > g.Find(SceneNames.Canvas).GetComponent<Canvas>()!.SortingOrder);

        g.Press(ShareSheetPanel.CopyButton);
        g.Host.Step();

        Assert.Equal([StorePage], targets.Copied);
        Assert.Empty(targets.Mailed);
        // The sheet is gone from the scene altogether, not just hidden, while the panel beneath
        // stays up.
        Assert.Null(g.Host.Find(ShareSheetPanel.Name));
        Assert.True(g.Shown(SceneNames.PanelGameOver));
    }

    [Fact]
    public void E_mail_hands_over_a_mailto_link_with_the_subject_and_the_text_escaped()
    {
        var (g, targets) = SheetOpen();

        g.Press(ShareSheetPanel.MailButton);
        g.Host.Step();

        // Spaces become %20 and not a plus sign, and the colon, slashes, question mark and equals
        // sign of the address are escaped too, so the address stays whole inside the body.
        Assert.Equal(["mailto:?subject=Let%27s%20play%20Brinzo%21&body=https%3A%2F%2Fplay.google.com%2Fstore%2Fapps%2Fdetails%3Fid%3Dcom.brinzo.game"],
            targets.Mailed);
        Assert.Null(g.Host.Find(ShareSheetPanel.Name));
    }

    /// <summary>
    /// Name of the visible line within the notice. Adding "Text" gives its label, while NoteName
    /// alone finds the notice as a whole.
    /// </summary>
    private const string Note = ShareSheetPanel.NoteName + "Line";

    [Fact]
    public void Copy_says_Copied_where_its_button_was_for_a_few_seconds()
    {
        var (g, _) = SheetOpen();
        // Measured before the press, because the button disappears together with the sheet.
        var button = g.Engine.UI.ScreenRect(g.Get<Button>(ShareSheetPanel.CopyButton));

        g.Press(ShareSheetPanel.CopyButton);
        g.Host.Step();

        Assert.Null(g.Host.Find(ShareSheetPanel.Name));
        Assert.True(g.Shown(Note));
        Assert.Equal("Copied", g.Text(Note + "Text"));
        // Only the centre of the line has to fall inside the old button's area, so the line may be
        // larger than the button.
        Assert.True(button.Contains(g.Engine.UI.ScreenRect(g.Get<Image>(Note)).Center));
        Assert.False(ShareSheetPanel.IsOpen(g.Engine.ActiveScene!)); // the line is no sheet: the keys and the court are the game's

        // The extra tenth of a second takes the clock past ShownFor, so the check does not sit
        // right on the limit.
        g.Host.StepSeconds(Brinzo.Game.PanelNotice.ShownFor + 0.1f);
        Assert.Null(g.Host.Find(ShareSheetPanel.NoteName));
    }

    [Fact]
    public void E_mail_that_no_program_opens_puts_the_text_on_the_clipboard_and_says_so()
    {
        var (g, targets) = SheetOpen();
        g.Press(ShareSheetPanel.MailButton);
        g.Host.Step();
        Assert.Empty(targets.Copied);
        Assert.Null(g.Host.Find(ShareSheetPanel.NoteName)); // nothing to say while the mail program may still open

        // Plays the part of a mail program that failed to open. It runs a step after the button
        // press, so the fallback has to work from the callback alone, with the intent's text still
        // at hand.
        targets.MailFailures.Single()();
        g.Host.Step();

        Assert.Equal([StorePage], targets.Copied);
        Assert.Equal("No mail program opened. The text is on the clipboard.", g.Text(Note + "Text"));
        Assert.True(g.Shown(Note));
    }

    [Fact]
    public void Cancel_closes_the_sheet_and_hands_nothing_over()
    {
        var (g, targets) = SheetOpen();

        g.Press(ShareSheetPanel.CancelButton);
        g.Host.Step();

        Assert.Null(g.Host.Find(ShareSheetPanel.Name));
        Assert.Empty(targets.Copied);
        Assert.Empty(targets.Mailed);
    }

    [Fact]
    public void The_back_key_closes_the_sheet_and_opens_no_exit_menu_beneath_it()
    {
        var (g, targets) = SheetOpen();

        // The sheet uses up this first press, so the game beneath must not react to it.
        g.PressBack();
        g.Host.Step();

        Assert.Null(g.Host.Find(ShareSheetPanel.Name));
        Assert.False(g.Shown(SceneNames.PanelExitMenu));
        Assert.True(g.Shown(SceneNames.PanelGameOver));
        Assert.Empty(targets.Copied);
        Assert.Empty(targets.Mailed);

        // With the sheet gone the back key is the game's again.
        g.PressBack();
        Assert.True(g.Shown(SceneNames.PanelExitMenu));
    }

    /// <summary>
    /// An unescaped &amp; would start a new field and a # would cut the link short, so "a&amp;b=c
    /// d" has to become a%26b%3Dc%20d. Letters outside ASCII are escaped as their UTF-8 bytes, Ö as
    /// %C3%96. An empty text still leaves "body=" in the link.
    /// </summary>
    [Theory]
    [InlineData("a&b=c d", "x?y#z", "mailto:?subject=a%26b%3Dc%20d&body=x%3Fy%23z")]
    [InlineData("Öykü", "", "mailto:?subject=%C3%96yk%C3%BC&body=")]
    public void The_mail_link_escapes_what_would_end_its_parts(string subject, string text, string link) =>
        Assert.Equal(link, ShareMail.Link(subject, text));
}
