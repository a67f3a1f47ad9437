using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBUtilities;

namespace TBController;

public partial class TBMenuController
{
    public const string NoMailProgramText = "No mail program is set up here. Write to us at";
    public const string AddressCopiedText = "Copied to the clipboard";
    public const string NoClipboardText = "There is no clipboard here: the address is above";
    public const string FeedbackCopiedText = "Your message is on the clipboard: paste it into a mail to ";
    public const string FeedbackSentText = "Thank you: your mail program has the message ready to send.";

    /// <summary>Shown when CONTACT US finds no mail program: the address, COPY, and the way to the form.</summary>
    public Element? ContactPanel { get; set; }
    public Text? ContactAddress { get; set; }
    public Text? ContactStatus { get; set; }
    public Element? FeedbackPanel { get; set; }
    public TBContactUs? FeedbackForm { get; set; }
    public Text? FeedbackStatus { get; set; }

    private static string MailTo(string? body = null) =>
        "mailto:" + TBRemoteSettings.ContactEmail + "?subject=" + Uri.EscapeDataString(TBRemoteSettings.ContactSubject) +
        "&body=" + Uri.EscapeDataString(body ?? "");

    /// <summary>Opens the mail program at our address; without one, shows the address to copy.</summary>
    public void ContactUs()
    {
        if (Links.Open(MailTo())) return;
        if (ContactAddress is not null) ContactAddress.Content = TBRemoteSettings.ContactEmail;
        if (ContactStatus is not null) ContactStatus.Content = "";
        ContactPanel?.SetActive(true);
    }

    public void HideContactPanel() => ContactPanel?.SetActive(false);

    public void CopyContactAddress()
    {
        var copied = Copy(TBRemoteSettings.ContactEmail);
        if (ContactStatus is not null) ContactStatus.Content = copied ? AddressCopiedText : NoClipboardText;
    }

    /// <summary>The feedback form, in place of the contact panel.</summary>
    public void DisplayFeedbackForm()
    {
        ContactPanel?.SetActive(false);
        if (FeedbackStatus is not null) FeedbackStatus.Content = "";
        FeedbackForm?.SetError("");
        if (FeedbackForm?.SubmitButton is { } send) send.Interactable = true;
        FeedbackPanel?.SetActive(true);
    }

    public void HideFeedbackForm() => FeedbackPanel?.SetActive(false);

    /// <summary>
    /// Feedback that passed the form's checks goes to the mail program ready to send; without
    /// one, the whole mail is put on the clipboard, to paste into any mail service.
    /// </summary>
    public void SendFeedback(string from, string subject, string message)
    {
        var body = message + "\n\n" + from;
        if (Links.Open("mailto:" + TBRemoteSettings.ContactEmail + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body)))
        {
            if (FeedbackStatus is not null) FeedbackStatus.Content = FeedbackSentText;
            return;
        }
        var mail = "To: " + TBRemoteSettings.ContactEmail + "\nSubject: " + subject + "\nFrom: " + from + "\n\n" + message;
        var copied = Copy(mail);
        if (FeedbackStatus is not null)
            FeedbackStatus.Content = copied ? FeedbackCopiedText + TBRemoteSettings.ContactEmail : NoClipboardText;
    }

    private bool Copy(string text)
    {
        if (Host is not { } host || !host.Services.TryGet<IClipboard>(out var clipboard)) return false;
        clipboard.SetText(text);
        return true;
    }
}
