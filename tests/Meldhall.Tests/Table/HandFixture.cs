using System.Numerics;
using Meldhall.Engine;
using TBModel;
using TBUtilities;
using TBView;

namespace Meldhall.Tests.Table;

/// <summary>
/// A real hand in a real scene: a 1920 x 1080 canvas with the deck and open-pile spots and the
/// hand's panel as the game builds it, in a headless host whose frames are 1/64 s, so every time
/// the hand waits for falls on a frame boundary. The statics the hand touches are reset first.
/// </summary>
public sealed class HandFixture : IDisposable
{
    public const float Frame = 1f / 64;

    private readonly IDisposable scope;

    public HandFixture()
    {
        Host = new HeadlessHost { FrameTime = Frame };
        scope = Host.Enter();
        TBCard.LoadSprites();
        Canvas = Host.Scenes.Active.CreateRoot("Canvas").Stretch();
        Deck = TBTableSceneParts.CreatePlaceholder(Canvas, "Deck", new Vector2(-200, 150));
        OpenPile = TBTableSceneParts.CreatePlaceholder(Canvas, "OpenPile", new Vector2(200, 150));
        Panel = TBTableSceneParts.CreateHandPanel(Canvas, Deck, OpenPile);
        TBEvents<TBHand>.AddListener(TBHand.ValueDidChange, h => ValueEvents.Add(h.Value));
    }

    public HeadlessHost Host { get; }
    public Element Canvas { get; }
    public Element Deck { get; }
    public Element OpenPile { get; }
    public TBHandPanel Panel { get; }
    public TBHand Hand => Panel.Hand;
    public List<int> ValueEvents { get; } = new();

    public static TBCard[] Cards(string texts) =>
        texts.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(TBCard.Parse).ToArray();

    /// <summary>Runs the clock on until <paramref name="time"/> seconds of game time have passed since the host started.</summary>
    public void RunTo(double time)
    {
        if (Host.GameTime < time - 1e-9) Host.RunSeconds(time - Host.GameTime);
    }

    /// <summary>Deals the cards and runs until the arrangement, the bars and dragging are all in place.</summary>
    public void DealAndArrange(string texts)
    {
        Hand.DealCards(Cards(texts));
        Host.RunSeconds(6);
    }

    public TBCardView View(string text) =>
        Hand.Cards.Single(v => v.Card?.ToString() == text);

    /// <summary>Selects the cards in the order given, as taps without animation would.</summary>
    public void Select(params string[] texts)
    {
        foreach (var text in texts)
        {
            var view = View(text);
            if (!view.IsSelected) view.ToggleSelection(false);
        }
    }

    /// <summary>Regroups the hand into exactly these groups (left to right), by grouping each selection.</summary>
    public void Arrange(params string[] groups)
    {
        foreach (var group in groups.Reverse())
        {
            Select(group.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            Hand.GroupSelectedCards();
        }
        Host.RunSeconds(0.5);
    }

    public void DrawFromDeck(string text)
    {
        Hand.DealCardFromDeck(TBCard.Parse(text));
        Host.RunSeconds(0.3);
    }

    /// <summary>The groups as their cards' texts, left to right.</summary>
    public string[] GroupTexts() =>
        Hand.CardGroups.Select(g => string.Join(" ", g.Cards.Select(v => v.Card!.ToString()))).ToArray();

    /// <summary>The row as the player sees it: card texts, a spacer as "|".</summary>
    public string RowText() =>
        string.Join(" ", Panel.Row.Children.Select(e => e.GetComponent<TBCardView>()?.Card?.ToString() ?? "|"));

    /// <summary>
    /// Drags a card through the input queue and lets it go so that it lands at
    /// <paramref name="landingIndex"/> among the other entries of the row.
    /// </summary>
    public void DragTo(string text, int landingIndex)
    {
        var dragged = View(text).Element;
        var others = Panel.Row.Children.Where(e => e != dragged).ToList();
        float x;
        if (landingIndex <= 0) x = others[0].WorldRect.X - 20;
        else if (landingIndex >= others.Count) x = others[^1].WorldRect.XMax + 20;
        else x = (others[landingIndex - 1].WorldPosition.X + others[landingIndex].WorldPosition.X) / 2;
        var from = dragged.WorldRect.Center;
        Host.Input.Drag(from, new Vector2(x, from.Y));
        Host.RunFrames(2);
    }

    /// <summary>
    /// The hand's promises after every operation: the row reads each group's cards then its spacer,
    /// the list of views follows the row, and bar i follows group i.
    /// </summary>
    public void AssertConsistent()
    {
        var expected = new List<TBCardView>();
        foreach (var group in Hand.CardGroups)
        {
            expected.AddRange(group.Cards);
            Assert.NotNull(group.Space);
            expected.Add(group.Space!);
        }
        var row = Panel.Row.Children.Select(e => e.GetComponent<TBCardView>()!).ToList();
        Assert.Equal(expected, row);
        Assert.Equal(expected, Hand.Cards);
        Assert.Equal(Hand.CardGroups.Count, Hand.StatusViews.Count);
        for (var i = 0; i < Hand.CardGroups.Count; i++)
            Assert.Same(Hand.CardGroups[i], Hand.StatusViews[i].CardGroup);
    }

    public void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
    }
}
