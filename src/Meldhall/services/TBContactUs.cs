using System.Text.RegularExpressions;
using Meldhall.Engine;
using Meldhall.Engine.UI;

namespace TBController;

/// <summary>
/// The feedback form: an e-mail address, a message, an error label and a submit button. It checks the
/// address and that there is a message; a form that passes locks its button and hands the feedback,
/// with its subject, to whoever listens to <see cref="Submitted"/>. Editing either field unlocks it.
/// </summary>
public class TBContactUs : Component
{
    /// <summary>
    /// A local part of dotted word groups, one letter, or two or more word characters; then "@"; then a
    /// dotted IPv4 address of four numbers 0–255, or a dotted domain whose last label has 2 to 4 letters.
    /// </summary>
    public const string EmailPattern = @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})$";

    public const string ProductName = "Meldhall";
    public const string InvalidControls = "ContactUs: Invalid input controls.";
    public const string InvalidEmailError = "Please provide a valid email address";
    public const string MissingFeedbackError = "Please provide your feedback";

    // The pattern nests repeats; a time limit keeps a pathological address from hanging the loop.
    private static readonly Regex Email = new(EmailPattern, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(250));

    private InputField? watchedEmail;
    private InputField? watchedMessage;

    public InputField? EmailField { get; set; }
    public InputField? MessageField { get; set; }
    public Text? ErrorText { get; set; }
    public Button? SubmitButton { get; set; }
    public string GameName { get; set; } = "";

    /// <summary>The subject of the last feedback that passed the checks.</summary>
    public string? Subject { get; private set; }

    /// <summary>Raised with the address, the subject and the message of feedback that passed the checks.</summary>
    public event Action<string, string, string>? Submitted;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(GameName)) GameName = ProductName;
    }

    protected override void OnEnable()
    {
        Watch(EmailField, ref watchedEmail);
        Watch(MessageField, ref watchedMessage);
    }

    protected override void OnDisable()
    {
        if (watchedEmail is not null) watchedEmail.ValueChanged -= Unlock;
        if (watchedMessage is not null) watchedMessage.ValueChanged -= Unlock;
        watchedEmail = watchedMessage = null;
    }

    public static bool IsValidEmail(string? address)
    {
        if (address is null) return false;
        try { return Email.IsMatch(address); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>The submit action.</summary>
    public void ContactUs()
    {
        if (EmailField is null || MessageField is null)
        {
            Log.Warning(InvalidControls);
            return;
        }
        if (!IsValidEmail(EmailField.Text))
        {
            SetError(InvalidEmailError);
            return;
        }
        if (string.IsNullOrWhiteSpace(MessageField.Text))
        {
            SetError(MissingFeedbackError);
            return;
        }
        SetError("");
        if (SubmitButton is not null) SubmitButton.Interactable = false;
        Subject = GameName + " :: Feedback";
        Submitted?.Invoke(EmailField.Text, Subject, MessageField.Text);
    }

    /// <summary>Shows <paramref name="error"/> in the label; an empty text hides the label.</summary>
    public void SetError(string? error)
    {
        if (ErrorText is null) return;
        var text = error ?? "";
        ErrorText.Content = text;
        ErrorText.Enabled = text.Length > 0;
    }

    private void Watch(InputField? field, ref InputField? watched)
    {
        if (watched == field) return;
        if (watched is not null) watched.ValueChanged -= Unlock;
        watched = field;
        if (field is not null) field.ValueChanged += Unlock;
    }

    private void Unlock(string _)
    {
        if (SubmitButton is not null) SubmitButton.Interactable = true;
    }
}
