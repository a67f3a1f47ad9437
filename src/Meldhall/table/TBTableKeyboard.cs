using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using Meldhall.Scenes;
using TBModel;
using TBView;

namespace TBController;

/// <summary>
/// The table played from the keyboard: the arrows move a highlight along the hand, Space selects,
/// Enter discards, S draws from the stock, U takes the up-card, P passes on it, K knocks or goes
/// gin, A arranges, G groups, Escape closes the panel on top or opens the quit panel, F1 or ? the rules. Each key
/// does what the matching button or tap does, with the same checks.
/// </summary>
public class TBTableKeyboard : Component
{
    public TBGameController? Controller;
    public TBHand? Hand;
    public TBRulesPanel? Rules;
    public TBResultController? Results;

    private Element? highlight;
    private int highlighted = -1;

    /// <summary>The card under the highlight, or none while the arrows have not been used.</summary>
    public TBCardView? HighlightedCard
    {
        get
        {
            var row = HandCards();
            return highlighted >= 0 && highlighted < row.Count ? row[highlighted] : null;
        }
    }

    protected override void Update()
    {
        if (Input.HasTextFocus || Controller is null) return;
        if (Input.GetKeyDown(Key.F1) || Input.GetKeyDown(Key.Question))
        {
            Rules?.Toggle();
            return;
        }
        if (Rules is { IsShown: true })
        {
            if (Input.GetKeyDown(Key.Back) || Input.GetKeyDown(Key.Enter)) Rules.Hide();
            return;
        }
        if (Input.GetKeyDown(Key.Back))
        {
            Back();
            return;
        }
        if (Controller.QuitPanel is { ActiveSelf: true }) return;
        // The settings panel's own ring takes the arrows and Enter while it is open.
        if (TBView.TBSettingsPanel.IsOpen(Host)) return;
        if (Results is { IsShown: true })
        {
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) Results.Continue();
            return;
        }

        if (Input.GetKeyDown(Key.Left)) MoveHighlight(-1);
        if (Input.GetKeyDown(Key.Right)) MoveHighlight(1);
        if (Input.GetKeyDown(Key.Space) && HighlightedCard is { } card) Tap(card);
        if (Input.GetKeyDown(Key.Enter)) Discard();
        if (Input.GetKeyDown(Key.S)) Controller.PickCardFromDeck();
        if (Input.GetKeyDown(Key.U)) Controller.PickCardFromOpenPile();
        if (Input.GetKeyDown(Key.P) && Controller.GameplayController is TBMultiplayerController match) match.PassTurn();
        if (Input.GetKeyDown(Key.K) && MayKnock()) Controller.KnockCardToOpenPile();
        if (Input.GetKeyDown(Key.A)) Controller.ArrangeHand();
        if (Input.GetKeyDown(Key.G)) Controller.GroupSelectedCards();
    }

    protected override void LateUpdate() => PlaceHighlight();

    /// <summary>
    /// Escape closes what lies on top first: the quit panel, a panel with its own close button,
    /// the chat lines. A question without a way to close it (a lost connection, a declaration)
    /// stays until it is answered; over the search for a rival, or over the bare table, Escape
    /// asks whether to leave.
    /// </summary>
    private void Back()
    {
        if (Controller is null) return;
        var top = Host is { } host ? TBTopPanel.Find(host) : null;
        var match = Controller.GameplayController as TBMultiplayerController;
        if (top is not null && top == Controller.QuitPanel) Controller.HideQuitPanel();
        else if (top is not null && top != match?.SearchPanel) TBTopPanel.Close(top);
        else if (match?.ChatPanel is { ActiveInHierarchy: true }) match.ToggleChat();
        else Controller.ShowQuitPanel();
    }

    // At a match the knock is offered by its buttons; the key does only what a shown button would.
    private bool MayKnock() =>
        Controller?.GameplayController is not TBMultiplayerController match ||
        match.KnockButton is { ActiveInHierarchy: true } || match.GinButton is { ActiveInHierarchy: true };

    private List<TBCardView> HandCards()
    {
        var row = new List<TBCardView>();
        if (Hand is null) return row;
        foreach (var view in Hand.Cards)
            if (view.Card is not null && !view.IsDestroyed) row.Add(view);
        return row;
    }

    private void MoveHighlight(int step)
    {
        var count = HandCards().Count;
        if (count == 0) { highlighted = -1; return; }
        highlighted = highlighted < 0 ? (step > 0 ? 0 : count - 1) : Math.Clamp(highlighted + step, 0, count - 1);
    }

    // As a tap on the card: only a card that takes taps now changes its selection.
    private static void Tap(TBCardView card)
    {
        if (card.TapTarget is { } button) button.Click();
        else if (card.UserInteractionEnabled) card.Tap();
    }

    /// <summary>Enter throws the selected card; with nothing selected, the highlighted one.</summary>
    private void Discard()
    {
        if (Controller is null || Hand is null) return;
        if (Controller.SelectedCards.Count == 0 && Hand.CanDiscard && HighlightedCard is { } card) Tap(card);
        Controller.DiscardCardToOpenPile();
    }

    private void PlaceHighlight()
    {
        var card = HighlightedCard;
        if (card is null && highlighted >= 0)
        {
            // The row shrank (a discard): stay on the card that took its place.
            var count = HandCards().Count;
            highlighted = count == 0 ? -1 : Math.Min(highlighted, count - 1);
            card = HighlightedCard;
        }
        if (card is null)
        {
            highlight?.SetActive(false);
            return;
        }
        if (highlight is null || highlight.IsDestroyed)
        {
            highlight = new Element("KeyboardHighlight");
            var ring = highlight.AddComponent<Image>();
            ring.Color = Color.FromHex(0xF2C14E);
            ring.OutlineWidth = 6;
            ring.CornerRadius = 14;
            ring.RaycastTarget = false;
        }
        if (highlight.Parent != card.Element) highlight.SetParent(card.Element);
        highlight.SetAsLastSibling();
        highlight.AnchoredPosition = Vector2.Zero;
        highlight.Size = card.Element.Size + new Vector2(14, 14);
        highlight.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (highlight is not null) Element.Destroy(highlight);
    }
}
