using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBUtilities;
using TBView;

namespace TBModel;

/// <summary>
/// The local player's hand on the table: a row of card views split into groups, each group followed
/// by a spacer and shown by a status bar. It knows its deadwood, whether the player may knock and with
/// which card, and carries out draws, discards, grouping and drags. Dealing and the first arrangement
/// live in the other half of this class.
/// </summary>
public partial class TBHand : Component
{
    public const string ValueDidChange = "TBHandValueDidChange";
    /// <summary>The most deadwood a player may knock with.</summary>
    public const int DeadwoodTarget = TBKnock.Limit;
    /// <summary>The cap of the hand's value, and the value of an empty hand.</summary>
    public const int MaximumHandValue = 80;
    /// <summary>x of the first slot of the row.</summary>
    public const float TBCardOffset = 120.0f;
    /// <summary>Distance between two slots of the row.</summary>
    public const float TBCardSpacing = 140.0f;
    /// <summary>How long a drawn card takes to reach the row.</summary>
    public const float DrawDuration = 0.2f;

    /// <summary>
    /// Distance between two slots of the row in the row's own units: larger cards overlap more, so
    /// a full hand still fits the table.
    /// </summary>
    public float CardSpacing { get; set; } = TBCardSpacing;

    public const string OpenPileInvalidInput = "DealCardFromOpenPile: Invalid input";
    public const string DeckInvalidInput = "DealCardFromDeck: Invalid input";
    public const string DiscardInvalid = "Discaed requested when there are no cards/selection";
    public const string DeclaredRegroupRefused = "Regrouping refused: the hand has been declared";

    protected List<TBCard> dealtCards = new();
    protected List<TBCardView> cards = new();
    protected List<TBCardGroup> groups = new();
    protected List<TBCardView> selectedCards = new();
    protected List<Vector2> cardPositions = new();
    protected List<TBStatusView> statusViews = new();
    protected TBCardView? pickedCard;
    protected int value = MaximumHandValue;
    protected bool canDiscard;
    protected bool isDeclared;

    // ---- scene references ----

    /// <summary>The row's layout; it places the views once the first arrangement is over.</summary>
    public HorizontalLayout? LayoutGroup { get; set; }
    /// <summary>The switch for touches on the whole row.</summary>
    public CanvasGroup? Interaction { get; set; }
    public Element? DeckPlaceholder { get; set; }
    public Element? OpenPilePlaceholder { get; set; }
    public TBCardView? CardTemplate { get; set; }
    public DragReorderList? ReorderList { get; set; }
    public TBStatusView? StatusTemplate { get; set; }
    public Element? StatusRow { get; set; }
    /// <summary>The row the views sit in; the layout's element, or the hand's own element.</summary>
    public Element? Row
    {
        get => row ?? LayoutGroup?.Element ?? ReorderList?.Element ?? Element;
        set => row = value;
    }
    private Element? row;

    // ---- state ----

    /// <summary>The deadwood: the value of every group that is not a meld, at most 80.</summary>
    public int Value => value;
    public bool CanDiscard => canDiscard;
    /// <summary>Every view of the row, spacers included.</summary>
    public int CardCount => cards.Count;
    public bool IsEmpty => cards.Count == 0;
    public int SelectedCardCount => selectedCards.Count;
    public IReadOnlyList<TBCardGroup> CardGroups => groups;
    /// <summary>The row in order: card views and spacers.</summary>
    public IReadOnlyList<TBCardView> Cards => cards;
    public IReadOnlyList<TBCardView> SelectedCards => selectedCards;
    public IReadOnlyList<TBStatusView> StatusViews => statusViews;
    public IReadOnlyList<TBCard> DealtCards => dealtCards;
    public IReadOnlyList<Vector2> CardPositions => cardPositions;
    /// <summary>The card drawn this turn, or none.</summary>
    public TBCardView? PickedCard => pickedCard;

    /// <summary>
    /// Whether the hand has been laid down this round (a knock, a gin, or the answer to the other
    /// side's): from then on until the next deal it is never regrouped, by any key, button or drag.
    /// </summary>
    public bool IsDeclared => isDeclared;

    /// <summary>The card-set strings of the groups, in group order.</summary>
    public List<string> CardSet => groups.Select(g => g.CardProperties).ToList();

    /// <summary>Whether the row takes touches. Switching it off also stops dragging; switching on leaves dragging alone.</summary>
    public bool UserInteractionEnabled
    {
        get => Interaction?.Interactable ?? true;
        set
        {
            if (Interaction is not null) Interaction.Interactable = value;
            if (!value && ReorderList is not null) ReorderList.IsDraggable = false;
        }
    }

    // ---- life cycle ----

    protected override void OnEnable()
    {
        TBEvents<TBCardView>.AddListener(TBCardView.DidSelectEvent, CardDidSelect);
        TBEvents<TBCardView>.AddListener(TBCardView.DidDeselectEvent, CardDidDeselect);
        if (ReorderList is not null)
        {
            ReorderList.DragStarted += CardReorderDidStart;
            ReorderList.Dropped += CardOrderDidChange;
        }
    }

    protected override void OnDisable()
    {
        TBEvents<TBCardView>.RemoveListener(TBCardView.DidSelectEvent, CardDidSelect);
        TBEvents<TBCardView>.RemoveListener(TBCardView.DidDeselectEvent, CardDidDeselect);
        if (ReorderList is not null)
        {
            ReorderList.DragStarted -= CardReorderDidStart;
            ReorderList.Dropped -= CardOrderDidChange;
        }
    }

    // The bus is shared by every table in the process; only this row's cards belong to this hand.
    private void CardDidSelect(TBCardView view)
    {
        if (view is null || !cards.Contains(view) || selectedCards.Contains(view)) return;
        selectedCards.Add(view);
    }

    private void CardDidDeselect(TBCardView view)
    {
        if (view is null) return;
        selectedCards.Remove(view);
    }

    // ---- value and knocking ----

    /// <summary>Recomputes the deadwood and announces it. An empty hand is worth 80 and announces nothing.</summary>
    public void ComputeValue()
    {
        if (cards.Count == 0)
        {
            value = MaximumHandValue;
            return;
        }
        var sum = 0;
        foreach (var group in groups)
            if (!group.IsValid) sum += group.Value;
        value = Math.Min(sum, MaximumHandValue);
        TBEvents<TBHand>.Manager.TriggerEvent(ValueDidChange, this);
    }

    /// <summary>
    /// Whether the player may knock now, after drawing: the deadwood left after discarding the
    /// highest-ranked deadwood card is at most <see cref="DeadwoodTarget"/>. A gin (no deadwood at all)
    /// knocks without a card.
    /// </summary>
    public bool CanKnock(out TBCardView? cardToKnock)
    {
        cardToKnock = null;
        if (groups.Count == 0) return false;
        if (pickedCard is null) return false;
        if (value >= 21) return false;
        if (value <= 0) return value == 0;

        var deadwood = new List<TBCardView>();
        foreach (var group in groups)
            if (!group.IsValid) deadwood.AddRange(group.Cards);
        if (deadwood.Count == 0) return false;

        deadwood.Sort((a, b) => (b.Card?.Rank ?? 0).CompareTo(a.Card?.Rank ?? 0));
        var highest = deadwood[0];
        if (Math.Abs(value - (highest.Card?.Value ?? 0)) < DeadwoodTarget + 1)
        {
            cardToKnock = highest;
            return true;
        }
        return false;
    }

    /// <summary>Makes the knock card the only selection and allows the discard.</summary>
    public void Knock()
    {
        if (!CanKnock(out var cardToKnock)) return;
        DeselectAll();
        if (cardToKnock is not null) selectedCards.Add(cardToKnock);
        canDiscard = true;
        if (ReorderList is { IsReordering: true })
        {
            ReorderList.Cancel();
            TBStatusView.IgnoreCardGroupUpdates = false;
            if (selectedCards.Count == 0 && cardToKnock is not null) selectedCards.Add(cardToKnock);
        }
    }

    /// <summary>
    /// Lays the hand down: a drag under way is called off and no grouping is taken any more until
    /// the next deal. Discarding the card a knock throws still works.
    /// </summary>
    public void Declare()
    {
        isDeclared = true;
        if (ReorderList is not null)
        {
            if (ReorderList.IsReordering)
            {
                ReorderList.Cancel();
                TBStatusView.IgnoreCardGroupUpdates = false;
            }
            ReorderList.IsDraggable = false;
        }
    }

    /// <summary>A declaration the table refused after all: the player plays on and may regroup again.</summary>
    public void WithdrawDeclaration()
    {
        if (!isDeclared) return;
        isDeclared = false;
        if (!IsArrangingDeal) MarkCardsAsDraggable();
    }

    /// <summary>
    /// Forgets the selection without moving the cards or raising events, as a draw or a drop does;
    /// the table clears its own list at the same moment, so both keep agreeing.
    /// </summary>
    public void ClearSelection()
    {
        foreach (var view in selectedCards) view.IsSelected = false;
        selectedCards.Clear();
    }

    /// <summary>Whether <paramref name="view"/> is the one selected card and may be discarded now.</summary>
    public bool CanDiscardSelected(TBCardView view) =>
        canDiscard && selectedCards.Count == 1 && selectedCards[0] == view && cards.Contains(view);

    private void DeselectAll()
    {
        foreach (var view in selectedCards.ToArray())
            if (view.IsSelected) view.ToggleSelection(false);
        selectedCards.Clear();
    }

    // ---- drawing ----

    /// <summary>
    /// Takes the open pile's top view into the hand: it flies to the right end, and on landing joins
    /// the meld it completes, or else stays there as a group of its own.
    /// </summary>
    public void DealCardFromOpenPile(TBCardView? view)
    {
        if (view is null || view.Element is null || Row is not { } rowElement)
        {
            Log.Warning(OpenPileInvalidInput);
            return;
        }
        FinishArrangingDeal();
        var element = view.Element;
        // Room for the card before it flies, so it lands on screen.
        FitRow(1);
        var onScreen = OpenPilePlaceholder?.WorldPosition ?? element.WorldPosition;
        element.SetParent(rowElement);
        element.AnchorMin = element.AnchorMax = new Vector2(0, 1);
        element.WorldPosition = onScreen;
        TakeDrawnCard(view, DrawTarget(element.RectSize.Y));
    }

    /// <summary>Makes a view for a card from the deck and takes it into the hand like a card from the open pile.</summary>
    public void DealCardFromDeck(TBCard? card)
    {
        if (card is null || CardTemplate is null || Row is not { } rowElement)
        {
            Log.Warning(DeckInvalidInput);
            return;
        }
        FinishArrangingDeal();
        FitRow(1);
        var target = DrawTarget(CardTemplate.Element.Size.Y);
        var view = CreateCardView("DeckCard", rowElement);
        if (view is null)
        {
            Log.Warning(DeckInvalidInput);
            return;
        }
        var element = view.Element;
        element.AnchorMin = element.AnchorMax = new Vector2(0, 1);
        if (DeckPlaceholder is not null) element.WorldPosition = DeckPlaceholder.WorldPosition;
        else element.AnchoredPosition = target;
        view.Card = card;
        TakeDrawnCard(view, target);
        view.Reveal(true, DrawDuration);
    }

    // The slot of the row's last entry, or the last group's spacer when it has one; y is half a card down.
    private Vector2 DrawTarget(float height)
    {
        var target = new Vector2((cards.Count - 1) * CardSpacing + TBCardOffset, -height / 2);
        if (groups.Count > 0 && groups[^1].Space is { Element: { } spacer }) target = RowPoint(spacer);
        return target;
    }

    private void TakeDrawnCard(TBCardView view, Vector2 target)
    {
        var group = new TBCardGroup();
        if (statusViews.Count > 0 && StatusRow is not null)
        {
            var copy = Element.Instantiate(statusViews[^1].Element, StatusRow);
            copy.Scale = Vector2.One;
            if (copy.GetComponent<TBStatusView>() is { } bar) statusViews.Add(bar);
        }
        groups.Add(group);
        cards.Add(view);
        // The row's layout leaves the card alone while it flies in, so the flight shows.
        if (view.GetComponent<LayoutIgnore>() is null) view.AddComponent<LayoutIgnore>();
        view.AnimationDuration = DrawDuration;
        view.PlayAudio(0);
        pickedCard = view;
        arriving = group;
        view.Move(target, 0, () => DrawnCardDidArrive(view, group));
    }

    // The group a drawn card is still flying to: empty until it lands, and not to be taken away for that.
    private TBCardGroup? arriving;

    private void DrawnCardDidArrive(TBCardView view, TBCardGroup group)
    {
        Element.Destroy(view.GetComponent<LayoutIgnore>());
        view.UserInteractionEnabled = true;
        if (arriving == group) arriving = null;
        // Into the meld it completes when there is one (not while a drag is under way).
        var joined = ReorderList is not { IsReordering: true } && JoinMeld(view, group);
        if (!joined) group.AddCard(view);
        if (group.CardCount > 0)
        {
            group.AddSpace(Row);
            if (group.Space is { } spacer) cards.Add(spacer);
        }
        UpdateCardIndices();
        ComputeValue();
        UpdateStatus();
        view.CompletionCallback = null;
        canDiscard = true;
    }

    // ---- discarding ----

    /// <summary>Lets go of the one selected card; moving it to the pile is the table's work.</summary>
    public void DiscardSelectedCard()
    {
        if (cards.Count == 0 || selectedCards.Count != 1)
        {
            Log.Warning(DiscardInvalid);
            return;
        }
        var view = selectedCards[0];
        cards.Remove(view);
        selectedCards.Clear();
        foreach (var group in groups) group.RemoveCard(view);
        pickedCard = null;
        canDiscard = false;
        ComputeValue();
        UpdateCardIndices();
        UpdateStatus();
    }

    /// <summary>Makes the card drawn this turn the only selection (time ran out); returns it, or none.</summary>
    public TBCardView? PrepareToDiscardPickedCard()
    {
        if (pickedCard is null) return null;
        DeselectAll();
        selectedCards.Add(pickedCard);
        canDiscard = true;
        if (ReorderList is { IsReordering: true })
        {
            ReorderList.Cancel();
            TBStatusView.IgnoreCardGroupUpdates = false;
            if (selectedCards.Count == 0) selectedCards.Add(pickedCard);
        }
        return pickedCard;
    }

    // ---- grouping ----

    /// <summary>Makes the selected cards, in selection order, a new group at the left of the row.</summary>
    public void GroupSelectedCards()
    {
        if (selectedCards.Count == 0 || isDeclared) return;
        var selection = selectedCards.ToList();

        var group = new TBCardGroup();
        groups.Insert(0, group);
        foreach (var other in groups)
            if (other != group) other.RemoveCards(selection);

        if (StatusTemplate is not null && StatusRow is not null)
        {
            var bar = CreateStatusView();
            if (bar is not null) statusViews.Insert(0, bar);
        }

        foreach (var view in selection) cards.Remove(view);
        for (var k = 0; k < selection.Count; k++)
        {
            var view = selection[k];
            view.IsSelected = false;
            view.Index = k;
            cards.Insert(Math.Min(k, cards.Count), view);
        }

        group.AddCards(selection);
        group.AddSpace(Row);
        if (group.Space is { } spacer) InsertAtIndex(spacer);

        selectedCards.Clear();
        ComputeValue();
        UpdateCardIndices();
        UpdateStatus();
    }

    private void InsertAtIndex(TBCardView view)
    {
        var at = view.Index;
        if (at >= 0 && at <= cards.Count) cards.Insert(at, view);
        else cards.Add(view);
    }

    // ---- dragging ----

    /// <summary>A drag started: the status bars stop following the cards until it ends.</summary>
    public void CardReorderDidStart(DragReorderEvent e) => TBStatusView.IgnoreCardGroupUpdates = true;

    /// <summary>A card was dropped at another place in the row: it changes group when it crossed into another one.</summary>
    public void CardOrderDidChange(DragReorderEvent e)
    {
        TBStatusView.IgnoreCardGroupUpdates = false;
        var view = e.DroppedObject?.GetComponent<TBCardView>();
        if (view is null) return;
        // A laid-down hand keeps its groups; a drop that slipped through changes none of them.
        if (isDeclared)
        {
            Log.Warning(DeclaredRegroupRefused);
            UpdateCardIndices();
            return;
        }
        var from = e.FromIndex;
        var to = e.ToIndex;

        TBCardGroup? source = null, destination = null;
        var start = 0;
        foreach (var group in groups)
        {
            int c = group.CardCount;
            if (source is null && from >= start && from <= start + c) source = group;
            if (destination is null && to >= start && to <= start + c) destination = group;
            start += c + 1;
        }

        if (source is null || destination is null)
        {
            Log.Error("Error: Card is unavailble within any group. From: " + from + " To: " + to +
                      " Source: " + source + " Dest: " + destination);
            LogStatus();
            if (source is null && destination is null) return;
        }

        if (source is not null && source == destination)
        {
            if (source.Space is { } spacer && spacer.Index < to) view.Index = from;
            source.SortCards(TBCGSort.ByIndex);
        }
        else
        {
            foreach (var group in groups) group.RemoveCard(view);
            destination ??= groups.FirstOrDefault(g => g.Space is not null && g.Space.Index + 1 == to);
            if (destination is not null)
            {
                destination.AddCard(view);
                if (destination.Space is { } spacer && spacer.Index < to)
                {
                    view.Index = spacer.Index;
                    destination.SortCards(TBCGSort.ByIndex);
                }
            }
            ComputeValue();
            UpdateStatus();
        }

        UpdateCardIndices();
        ClearSelection();
    }

    // ---- keeping order ----

    /// <summary>Sorts the row list by position and records every group's positions.</summary>
    public void UpdateCardIndices()
    {
        cards.Sort((a, b) => a.Index.CompareTo(b.Index));
        foreach (var group in groups) group.ComputeIndices();
    }

    /// <summary>
    /// Drops groups that have become empty (with their spacers and bars), points every bar at its
    /// group, and checks the row still fits the screen.
    /// </summary>
    public void UpdateStatus()
    {
        if (groups.Count == 0 || statusViews.Count < groups.Count)
        {
            Log.Error("groupCount(" + groups.Count + ") is greater than statusViewCount(" + statusViews.Count + ")");
            return;
        }

        var groupCopy = groups.ToList();
        var statusCopy = statusViews.ToList();
        for (var i = 0; i < groupCopy.Count; i++)
        {
            var group = groupCopy[i];
            if (group.CardCount != 0 || group == arriving) continue;
            var bar = statusCopy[i];
            statusViews.Remove(bar);
            Element.Destroy(bar.Element);
            if (group.Space is { } spacer) cards.Remove(spacer);
            group.RemoveSpace();
            groups.Remove(group);
            UpdateCardIndices();
            Invoke(nameof(UpdateStatus), 0.2f);
        }

        for (var i = 0; i < groups.Count; i++) statusViews[i].ValidateCardGroup(groups[i]);

        Invoke(nameof(UpdateScale), 0.1f);
    }

    /// <summary>Clears the hand for a new round.</summary>
    public void RemoveCards()
    {
        // A deal still to be sorted is gone with its cards: its sort must not land on the next deal.
        CancelInvoke(nameof(SortCards));
        CancelInvoke(nameof(ComputeStatus));
        CancelInvoke(nameof(StatusIsIn));
        IsArrangingDeal = false;
        arriving = null;
        foreach (var view in cards)
        {
            // Out of the row at once: a deal in the same frame must find it empty.
            view.Element?.SetParent(null);
            Element.Destroy(view.Element);
        }
        cards.Clear();
        foreach (var group in groups) group.ClearCards();
        groups.Clear();
        foreach (var bar in statusViews) Element.Destroy(bar.Element);
        statusViews.Clear();
        if (LayoutGroup is not null) LayoutGroup.Enabled = false;
        selectedCards.Clear();
        value = MaximumHandValue;
        isDeclared = false;
    }

    /// <summary>Writes the row, the groups and the bars to the log.</summary>
    public void LogStatus()
    {
        var line = "Cards: ";
        foreach (var view in cards) line += view.Card is { } card ? card + " " : "Space ";
        Log.Warning(line);
        for (var i = 0; i < groups.Count; i++) Log.Warning("Group: " + (i + 1) + "\t" + groups[i]);
        for (var i = 0; i < statusViews.Count; i++) Log.Warning("Status: " + (i + 1) + "\t" + statusViews[i]);
    }

    // ---- helpers ----

    /// <summary>A new card view from the template, active, at scale 1, under <paramref name="parent"/>.</summary>
    private TBCardView? CreateCardView(string name, Element parent)
    {
        if (CardTemplate?.Element is null) return null;
        var element = Element.Instantiate(CardTemplate.Element, parent);
        element.Name = name;
        element.Scale = Vector2.One;
        element.SetActive(true);
        return element.GetComponent<TBCardView>();
    }

    private TBStatusView? CreateStatusView()
    {
        if (StatusTemplate?.Element is null || StatusRow is null) return null;
        var element = Element.Instantiate(StatusTemplate.Element, StatusRow);
        element.Scale = Vector2.One;
        element.SetActive(true);
        return element.GetComponent<TBStatusView>();
    }

    /// <summary>
    /// Where an element of the row stands, measured from the row's top left corner: the coordinates
    /// of the slots, whatever anchors the layout gave the element.
    /// </summary>
    private Vector2 RowPoint(Element element)
    {
        var rowElement = Row;
        if (rowElement is null || element.Parent != rowElement) return element.AnchoredPosition;
        var rect = rowElement.LocalRect;
        return element.LocalPivotPosition - new Vector2(rect.X, rect.YMax);
    }

    protected override void OnCloned(Component original, CloneMap map)
    {
        // A copied panel gets lists of its own; views are already remapped by the copy, groups are not.
        dealtCards = new List<TBCard>(dealtCards);
        cardPositions = new List<Vector2>(cardPositions);
        groups = groups.Select(g => g.CopyWith(v => map.Resolve(v)!)).ToList();
        row = map.Resolve(row);
    }
}
