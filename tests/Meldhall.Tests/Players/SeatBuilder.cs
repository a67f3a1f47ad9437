/*
 * Builds the scene elements that player tests need: an avatar catalogue and seats with or without
 * a badge. A seat is assembled as a detached element tree, its badge fields are filled in, and the
 * root joins the active scene as the last step. Tests that show built-in avatars need AddCatalogue
 * as well, since the seat builders do not add one.
 */
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.Audio;
using Meldhall.Engine.UI;
using TBModel;
using TBView;
using EngineText = Meldhall.Engine.UI.Text;

namespace Meldhall.Tests.Players;

/// <summary>Builds seats the way a scene template does: the badge first, then the seat goes live.</summary>
internal static class SeatBuilder
{
    /// <summary>
    /// With the default count the names run from Avatar0 to Avatar7, so index 8 is the first one
    /// outside the catalogue.
    /// </summary>
    public static TBAvatar AddCatalogue(Host host, int count = 8)
    {
        var element = new Element("Avatars");
        var catalogue = element.AddComponent<TBAvatar>();
        for (var i = 0; i < count; i++) catalogue.Avatars.Add("Avatar" + i);
        host.Scenes.Active.AddRoot(element);
        return catalogue;
    }

    /// <summary>A seat with every badge element.</summary>
    public static TBPlayer Full(Host host, string name = "Seat")
    {
        var root = new Element(name);
        var seat = root.AddComponent<TBPlayer>();
        seat.NameField = Child<EngineText>(root, "Name");
        seat.ScoreField = Child<EngineText>(root, "Score");
        seat.ProgressIndicator = Child<Image>(root, "Progress");
        seat.SearchIndicator = Child<Image>(root, "Search");
        seat.SearchIndicator.AddComponent<Animator>();
        seat.TurnIndicator = new Element("Turn", root);
        seat.QuitIndicator = new Element("Quit", root);
        seat.WinIndicator = new Element("Win", root);
        var coins = Child<TBNumberView>(root, "Coins");
        // The number view writes to a text on its own element, so the view and its text are made
        // as a pair before the seat gets them.
        coins.Text = coins.AddComponent<EngineText>();
        seat.CoinsView = coins;
        seat.PictureMask = Child<Mask>(root, "PictureMask");
        // The picture shares the mask's element, so the mask can be switched on or off around the
        // same image.
        seat.Picture = seat.PictureMask.Element.AddComponent<Image>();
        seat.Animator = root.AddComponent<Animator>();
        seat.Bubble = Bubble(root);
        // Added last, so the seat finds its badge fields filled when it goes live.
        host.Scenes.Active.AddRoot(root);
        return seat;
    }

    /// <summary>A seat with no badge at all: every flag reads its fixed value.</summary>
    public static TBPlayer Bare(Host host)
    {
        var root = new Element("BareSeat");
        var seat = root.AddComponent<TBPlayer>();
        host.Scenes.Active.AddRoot(root);
        return seat;
    }

    /// <summary>
    /// The animator and the audio source sit on the bubble's own element, while the message hangs
    /// below the background. Switching the background off therefore hides the text but leaves the
    /// element with the sound active.
    /// </summary>
    private static TBPlayerBubble Bubble(Element parent)
    {
        var element = new Element("Bubble", parent);
        var bubble = element.AddComponent<TBPlayerBubble>();
        element.AddComponent<Animator>();
        element.AddComponent<AudioSource>().Clip = "Bubble";
        bubble.Background = Child<Image>(element, "Background");
        // A bubble starts closed; without this a new seat would show an empty message.
        bubble.Background.Element.SetActive(false);
        bubble.MessageText = Child<EngineText>(bubble.Background.Element, "Message");
        return bubble;
    }

    /// <summary>
    /// Creates the element under its parent and returns the new component, so a badge field is
    /// filled in one step.
    /// </summary>
    private static T Child<T>(Element parent, string name) where T : Component, new() =>
        new Element(name, parent).AddComponent<T>();
}
