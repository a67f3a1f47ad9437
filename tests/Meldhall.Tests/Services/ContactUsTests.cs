/*
 * Exercises the feedback form: the pattern its address check accepts, the reason it shows when a
 * check fails, the subject it composes, and what it does when its controls are missing. BuildForm
 * wires a complete form under an existing scene root; a test then fills the fields, calls
 * ContactUs as the button would, and reads the error text, the button state and Subject. xUnit
 * creates a new instance of the class for every test case, so each case gets its own fixture and
 * leaves the host's scope in Dispose.
 */
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;

namespace Meldhall.Tests.Services;

public class ContactUsTests : IDisposable
{
    private readonly GameServicesFixture game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("ab@cd.info", true)]
    [InlineData("a@cd.info", true)]              // a single letter is a local part
    [InlineData("first.last@mail.cd.com", true)] // dotted word groups
    [InlineData("ab_c-d@cd.co", true)]
    [InlineData("ab@10.0.0.255", true)]
    [InlineData("ab@10.0.0.300", false)]         // 300 is no part of an address
    [InlineData("ab@256.1.1.1", false)]
    [InlineData("ab@cd.museum", false)]          // the last label has 2 to 4 letters
    [InlineData("ab@cd.c", false)]
    [InlineData("ab@b.info", false)]             // a label before the last needs two characters
    [InlineData("ab@1cd.info", false)]           // and must begin with a letter
    [InlineData("ab@cd", false)]
    [InlineData("1@cd.info", false)]             // one character must be a letter
    [InlineData("ab cd@cd.info", false)]
    [InlineData("ab@@cd.info", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void TheAddressCheckFollowsThePattern(string? address, bool valid)
    {
        Assert.Equal(valid, TBContactUs.IsValidEmail(address));
    }

    private sealed record Form(TBContactUs ContactUs, InputField Email, InputField Message, Text Error, Button Submit);

    /// <summary>
    /// The root stays inactive while the controls and the name are assigned, so whatever the
    /// component does on becoming active finds them in place. An empty gameName leaves the choice
    /// of name to the form.
    /// </summary>
    private Form BuildForm(string gameName = "")
    {
        // Roots[0] exists because the fixture has already created a root for its event manager in
        // the active scene.
        var root = new Element("ContactUs", game.Host.Scenes.Active.Roots[0]);
        root.SetActive(false);
        var email = new Element("Email", root).AddComponent<InputField>();
        var message = new Element("Message", root).AddComponent<InputField>();
        var error = new Element("Error", root).AddComponent<Text>();
        var submit = new Element("Submit", root).AddComponent<Button>();
        var form = root.AddComponent<TBContactUs>();
        form.EmailField = email;
        form.MessageField = message;
        form.ErrorText = error;
        form.SubmitButton = submit;
        form.GameName = gameName;
        root.SetActive(true);
        return new Form(form, email, message, error, submit);
    }

    /// <summary>
    /// The first row pairs a bad address with a good message and the others do the reverse, so the
    /// expected text can come from one check alone. Spaces, tabs and line breaks count as no
    /// message.
    /// </summary>
    [Theory]
    [InlineData("ab@cd.museum", "Great game", "Please provide a valid email address")]
    [InlineData("ab@cd.info", "    ", "Please provide your feedback")]
    [InlineData("ab@cd.info", "\t\n", "Please provide your feedback")]
    [InlineData("ab@cd.info", "", "Please provide your feedback")]
    public void AFormThatFailsACheckShowsWhyAndStaysEditable(string address, string message, string error)
    {
        var form = BuildForm();
        form.Email.Text = address;
        form.Message.Text = message;

        form.ContactUs.ContactUs();

        Assert.Equal(error, form.Error.Content);
        Assert.True(form.Error.Enabled);
        Assert.True(form.Submit.Interactable);
        // Subject is composed only for a form that passes, so it is still null here.
        Assert.Null(form.ContactUs.Subject);
    }

    [Fact]
    public void AFormThatPassesLocksItsButtonComposesTheSubjectAndClearsTheError()
    {
        var form = BuildForm();
        var submitted = new List<(string, string, string)>();
        form.ContactUs.Submitted += (a, s, m) => submitted.Add((a, s, m));
        form.Email.Text = "ab@cd.info";
        // This call fails because no message has been entered yet. It puts an error on show, so
        // that the passing call below has something to clear.
        form.ContactUs.ContactUs();
        Assert.True(form.Error.Enabled);
        form.Message.Text = "Love the knock button";

        form.ContactUs.ContactUs();

        Assert.False(form.Submit.Interactable);
        Assert.False(form.Error.Enabled);
        Assert.Equal("", form.Error.Content);
        // Assert.Single also proves that the failed first call raised no Submitted event. With an
        // empty GameName the subject starts with "Meldhall".
        Assert.Equal(("ab@cd.info", "Meldhall :: Feedback", "Love the knock button"), Assert.Single(submitted));

        // Editing the form unlocks the button for another message.
        form.Message.Text = "And the sounds";
        Assert.True(form.Submit.Interactable);
    }

    [Fact]
    public void AGivenGameNameIsKeptInTheSubject()
    {
        var form = BuildForm("Meldhall Gin");
        form.Email.Text = "ab@cd.info";
        form.Message.Text = "Hi";

        form.ContactUs.ContactUs();

        Assert.Equal("Meldhall Gin :: Feedback", form.ContactUs.Subject);
    }

    /// <summary>
    /// None of the fields is assigned, so the call has to notice that itself: it logs a warning
    /// instead of throwing, and composes no subject.
    /// </summary>
    [Fact]
    public void AFormWithoutItsFieldsOnlyWarns()
    {
        var element = new Element("Broken", game.Host.Scenes.Active.Roots[0]);
        var form = element.AddComponent<TBContactUs>();

        form.ContactUs();

        Assert.True(game.Log.Contains(TBContactUs.InvalidControls, LogLevel.Warning));
        Assert.Null(form.Subject);
    }
}
