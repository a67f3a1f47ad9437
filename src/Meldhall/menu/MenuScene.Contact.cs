/*
 * Builds the two dialogs behind CONTACT US: one that shows the address with buttons to copy it or
 * write in the game, and a feedback form. Both are modals added under the scene root, wired to
 * TBMenuController and then switched off, so they stay unseen until they are activated. Each panel
 * is stored on the MenuScene and on the controller, which also keeps the labels it has to fill in.
 * A tap on SEND goes to TBContactUs, whose Submitted event leads on to the controller's
 * SendFeedback.
 */
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using static Meldhall.Scenes.GameSceneUI;
using static TBController.MenuSceneUI;

namespace TBController;

public sealed partial class MenuScene
{
    public Element ContactPanel { get; private set; } = null!;
    public Element FeedbackPanel { get; private set; } = null!;

    // ---- contact us, when no mail program takes the address ----

    private static void BuildContactPanels(MenuScene parts, Element root, TBMenuController menu)
    {
        var contact = Modal(root, "ContactPanel", boxSize: new Vector2(1160, 560), title: "CONTACT US", out var box);
        var textWidth = box.Size.X - 100;
        Label(box, "Body", position: new Vector2(0, 120), size: new Vector2(textWidth, 44),
            content: TBMenuController.NoMailProgramText, fontSize: 30, color: Soft);
        // The address and the status line start empty, and the controller keeps references to
        // both, so their wording is not set here.
        menu.ContactAddress = Label(box, "Address", position: new Vector2(0, 45), size: new Vector2(textWidth, 64), content: "",
            fontSize: 44, color: Gold, bold: true);
        var buttonSize = new Vector2(420, 92);
        const float gap = 40, buttonY = -75;
        // Half of one button plus half the gap: (420 + 40) / 2 = 230. Centred at -230 and 230, the
        // buttons end at -20 and 20, which leaves the 40 between them.
        var offset = (buttonSize.X + gap) / 2;
        ActionButton(box, "Copy", position: new Vector2(-offset, buttonY), size: buttonSize, label: "COPY", color: ButtonBlue,
            action: menu.CopyContactAddress, fontSize: 34);
        ActionButton(box, "Write", position: new Vector2(offset, buttonY), size: buttonSize, label: "WRITE TO US HERE", color: ButtonGreen,
            action: menu.DisplayFeedbackForm, fontSize: 32);
        menu.ContactStatus = Label(box, "Status", position: new Vector2(0, -185), size: new Vector2(textWidth, 40), content: "",
            fontSize: 28, color: Soft);
        CloseButton(box, menu.HideContactPanel);
        contact.SetActive(false);
        parts.ContactPanel = menu.ContactPanel = contact;

        // Added after the contact panel, so it lies above that panel when WRITE TO US HERE opens
        // it from there.
        var feedback = Modal(root, "FeedbackPanel", boxSize: new Vector2(1300, 820), title: "SEND US FEEDBACK", out var formBox);
        var fieldWidth = formBox.Size.X - 160;
        const float captionSize = 26, captionHeight = 36;
        Label(formBox, "EmailCaption", position: new Vector2(0, 255), size: new Vector2(fieldWidth, captionHeight), content: "YOUR E-MAIL ADDRESS",
            fontSize: captionSize, color: Muted, bold: true, alignment: TextAlignment.MiddleLeft);
        var email = TextField(formBox, "Email", position: new Vector2(0, 195), size: new Vector2(fieldWidth, 80), placeholder: "you@example.com",
            limit: 120, type: InputContentType.Email, fontSize: 32);
        Label(formBox, "MessageCaption", position: new Vector2(0, 125), size: new Vector2(fieldWidth, captionHeight), content: "YOUR MESSAGE",
            fontSize: captionSize, color: Muted, bold: true, alignment: TextAlignment.MiddleLeft);
        var message = TextField(formBox, "Message", position: new Vector2(0, -5), size: new Vector2(fieldWidth, 220),
            placeholder: "What should we know?", limit: 1000, fontSize: 30);
        // A message runs over several lines, read from the top left.
        foreach (var name in new[] { "Text", "Placeholder" })
            if (message.Element.FindChild(name)?.GetComponent<Text>() is { } text)
            {
                text.WordWrap = true;
                text.Alignment = TextAlignment.UpperLeft;
                // TextField made both labels as tall as the field, for one line of text. In this
                // field of 1140 by 220 they become 1100 by 190, which keeps the first line off the
                // top edge.
                text.Element.Size = message.Element.Size - new Vector2(40, 30);
            }
        var error = Label(formBox, "Error", position: new Vector2(0, -150), size: new Vector2(fieldWidth, 44), content: "",
            fontSize: 30, color: Color.FromHex(0xFF8A7A), bold: true);
        // Hidden through Enabled and not SetActive: the element stays active, so showing an error
        // means enabling the text again.
        error.Enabled = false;
        // The action is empty because the form that handles the tap does not exist yet; its
        // listener is added below, once the fields are assigned.
        var submit = ActionButton(formBox, "Send", position: new Vector2(0, -245), size: new Vector2(380, 92), label: "SEND", color: ButtonGreen,
            action: () => { }, fontSize: 36);
        menu.FeedbackStatus = Label(formBox, "Status", position: new Vector2(0, -340), size: new Vector2(fieldWidth, 40), content: "",
            fontSize: 26, color: Soft);
        menu.FeedbackStatus.WordWrap = true;
        CloseButton(formBox, menu.HideFeedbackForm);

        var form = feedback.AddComponent<TBContactUs>();
        form.EmailField = email;
        form.MessageField = message;
        form.ErrorText = error;
        form.SubmitButton = submit;
        submit.AddListener(form.ContactUs);
        form.Submitted += menu.SendFeedback;
        feedback.SetActive(false);
        parts.FeedbackPanel = menu.FeedbackPanel = feedback;
        menu.FeedbackForm = form;
    }
}
