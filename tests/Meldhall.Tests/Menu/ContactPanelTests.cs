/*
 * Drives the menu's contact panel and feedback form by taps and key presses in a real menu scene
 * on a headless host. Each contact test chooses whether a mail program exists; without one, the
 * recording links refuse the mailto: address and the menu falls back to its panel. What the player
 * could paste is then read from an in-memory clipboard placed in the host's services. The last
 * test checks the login panel's buttons in the same kind of scene.
 */
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBUtilities;

namespace Meldhall.Tests.Menu;

/// <summary>CONTACT US as a player meets it: the mail program when there is one, otherwise the address, COPY and the feedback form.</summary>
public class ContactPanelTests
{
    /// <summary>
    /// The menu is already loaded when the clipboard is registered, so these tests need the menu to
    /// look IClipboard up when it copies, not while it is being built. The mail program flag starts
    /// as true and has to be set before the first tap on Contact.
    /// </summary>
    private static MenuGame Game(bool mailProgram, out MemoryClipboard clipboard)
    {
        var game = new MenuGame();
        game.Links.HasMailProgram = mailProgram;
        clipboard = new MemoryClipboard();
        game.Host.Services.Set<IClipboard>(clipboard);
        return game;
    }

    /// <summary>
    /// Typing adds to what the field already holds, so a caller that wants only its own text clears
    /// the field first.
    /// </summary>
    private static void Type(MenuGame game, InputField field, string text)
    {
        game.Tap(field.Element);
        game.Host.Input.TypeText(text);
        game.Host.RunFrames(1);
        // Enter ends the editing, as a player leaves the field.
        game.Host.Input.KeyDown(Key.Enter);
        game.Host.RunFrames(1);
    }

    [Fact]
    public void With_a_mail_program_the_mail_opens_at_our_address_and_nothing_else_shows()
    {
        using var game = Game(mailProgram: true, out _);
        game.Tap(game.Scene.MenuPanel, "Links/Contact");
        Assert.Single(game.Links.Opened);
        Assert.StartsWith("mailto:" + TBRemoteSettings.ContactEmail + "?subject=", game.Links.Opened[0]);
        Assert.False(game.Scene.ContactPanel.ActiveInHierarchy);
    }

    [Fact]
    public void Without_one_the_address_shows_and_COPY_puts_it_on_the_clipboard()
    {
        using var game = Game(mailProgram: false, out var clipboard);
        game.Tap(game.Scene.MenuPanel, "Links/Contact");
        var panel = game.Scene.ContactPanel;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Empty(game.Links.Opened);
        Assert.Equal(TBRemoteSettings.ContactEmail, panel.Find("Box/Address")!.GetComponent<Text>()!.Content);
        // Still null here, so the text found after the tap on COPY can only come from that tap.
        Assert.Null(clipboard.Text);

        game.Tap(panel, "Box/Copy");
        Assert.Equal(TBRemoteSettings.ContactEmail, clipboard.Text);
        Assert.Equal(TBMenuController.AddressCopiedText, panel.Find("Box/Status")!.GetComponent<Text>()!.Content);

        // The X closes it; Esc over it closes it too, rather than asking to leave.
        game.Tap(panel, "Box/Close");
        Assert.False(panel.ActiveInHierarchy);
        game.Tap(game.Scene.MenuPanel, "Links/Contact");
        game.Host.Input.KeyDown(Key.Back);
        game.Host.RunFrames(1);
        Assert.False(panel.ActiveInHierarchy);
        Assert.False(game.Scene.QuitPanel.ActiveSelf);
    }

    [Fact]
    public void The_feedback_form_checks_the_address_and_the_message_before_it_hands_the_mail_on()
    {
        using var game = Game(mailProgram: false, out var clipboard);
        game.Tap(game.Scene.MenuPanel, "Links/Contact");
        game.Tap(game.Scene.ContactPanel, "Box/Write");
        var form = game.Scene.FeedbackPanel;
        Assert.True(form.ActiveInHierarchy);
        Assert.False(game.Scene.ContactPanel.ActiveInHierarchy);
        var email = form.Find("Box/Email")!.GetComponent<InputField>()!;
        var message = form.Find("Box/Message")!.GetComponent<InputField>()!;
        var error = form.Find("Box/Error")!.GetComponent<Text>()!;
        var send = form.Find("Box/Send")!;

        // Each check in turn, as the player fixes what the last one said.
        foreach (var (address, text, expected) in new[]
                 {
                     ("ann@cd.museum", "Great game", TBContactUs.InvalidEmailError),
                     ("ann@cd.info", "   ", TBContactUs.MissingFeedbackError),
                 })
        {
            email.Text = "";
            message.Text = "";
            Type(game, email, address);
            Type(game, message, text);
            game.Tap(send);
            // Each round has one thing wrong: first the address, with a good message, then a
            // message of three spaces, which counts as missing although it is not empty.
            Assert.Equal(expected, error.Content);
            Assert.True(error.Enabled);
            Assert.Null(clipboard.Text);
        }

        // Nothing is cleared this time: the address from the second round stays, and the new words
        // land behind its three spaces. The mail is expected to end with those spaces too, so the
        // message is passed on untrimmed.
        Type(game, message, "The knock button is great");
        game.Tap(send);
        Assert.False(error.Enabled);
        // Once the mail is handed on, the button goes dead, so another tap cannot send the same
        // feedback again.
        Assert.False(send.GetComponent<Button>()!.Interactable);
        // No mail program: the whole mail waits on the clipboard, and the form says where to send it.
        Assert.Contains("To: " + TBRemoteSettings.ContactEmail, clipboard.Text);
        Assert.Contains("Subject: Meldhall :: Feedback", clipboard.Text);
        Assert.Contains("From: ann@cd.info", clipboard.Text);
        Assert.EndsWith("   The knock button is great", clipboard.Text);
        Assert.Equal(TBMenuController.FeedbackCopiedText + TBRemoteSettings.ContactEmail, form.Find("Box/Status")!.GetComponent<Text>()!.Content);

        game.Host.Input.KeyDown(Key.Back);
        game.Host.RunFrames(1);
        Assert.False(form.ActiveInHierarchy);
        Assert.False(game.Scene.QuitPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_platform_sign_in_button_shows_only_where_a_platform_offers_it(bool offered)
    {
        // The services callback runs before the scene loads, so the sign-in offer is in place when
        // the login panel is built. A first run leaves the login preference alone, which lets that
        // panel show.
        using var game = new MenuGame(firstRun: true, services: host => { if (offered) host.Services.Set(new TBAppleSignInAvailable()); });
        var panel = game.Scene.LoginPanel;
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(panel.Find("Box/SocialButtons/SignIn")!.ActiveInHierarchy);
        Assert.Equal(offered, panel.Find("Box/SocialButtons/Apple")!.ActiveInHierarchy);
        var findings = LayoutAudit.Check(game.Host, 1920, 1080);
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }
}
