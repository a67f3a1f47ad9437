using System.Collections;
using System.Numerics;
using Meldhall.Engine;
using TBView;

namespace TBModel;

/// <summary>
/// Dealing a fresh hand and its first arrangement: the cards fly from the deck into the slots,
/// turn face up one after another, are arranged into their best melds and the rest, and the groups
/// get their spacers and status bars. Also keeps the row inside the screen.
/// </summary>
public partial class TBHand
{
    public const string DealInvalid = "DealCards: Invalid input or Hand already contains cards";

    /// <summary>How long a dealt card flies.</summary>
    public const float DealDuration = 0.5f;
    /// <summary>Time between two cards leaving the deck (the last card leaves first).</summary>
    public const float DealStagger = 0.1f;
    /// <summary>When, after its departure time, a dealt card turns face up.</summary>
    public const float RevealDelay = 2.0f;
    /// <summary>When, after its departure time, a dealt card's sound plays.</summary>
    public const float DealSoundDelay = 0.12f;
    /// <summary>The gap between steps of the arrangement.</summary>
    public const float ArrangeStep = 1.0f;
    /// <summary>How long a card takes to its new slot while sorting.</summary>
    public const float SortDuration = 0.2f;
    /// <summary>Time between two status bars sliding in.</summary>
    public const float StatusStagger = 0.2f;
    /// <summary>Room kept free between the last card and the right edge of the row's container.</summary>
    public const float RowRightMargin = 20f;

    /// <summary>Slot <paramref name="i"/> of the row, from its top left corner.</summary>
    public Vector2 SlotPosition(int i) =>
        new(TBCardOffset + i * CardSpacing, -(CardTemplate?.Element.Size.Y ?? 0) / 2);

    /// <summary>Deals <paramref name="cards"/> into an empty hand and schedules the arrangement.</summary>
    public void DealCards(IReadOnlyList<TBCard>? cards)
    {
        if (cards is null || cards.Count == 0 || CardTemplate is null || !IsEmpty || Row is not { } rowElement)
        {
            Log.Warning(DealInvalid);
            return;
        }

        dealtCards = cards.ToList();
        cardPositions.Clear();
        // A new round starts with nothing drawn, nothing to discard and nothing declared.
        pickedCard = null;
        canDiscard = false;
        isDeclared = false;

        var start = DeckPlaceholder is null ? Vector2.Zero : RowPointOf(DeckPlaceholder.WorldPosition);
        var n = cards.Count;
        for (var i = 0; i < n; i++)
        {
            var e = n - 1 - i;
            var slot = SlotPosition(i);
            var view = CreateCardView("PlayerHandCard" + this.cards.Count, rowElement);
            if (view is not null)
            {
                view.Element.AnchorMin = view.Element.AnchorMax = new Vector2(0, 1);
                view.Element.AnchoredPosition = start == Vector2.Zero ? slot : start;
                this.cards.Add(view);
                view.Card = cards[i];
                view.AnimationDuration = DealDuration;
                view.Move(slot, e * DealStagger, null);
                view.Reveal(true, e * DealStagger + RevealDelay);
                view.PlayAudio(e * DealStagger + DealSoundDelay);
            }
            cardPositions.Add(slot);
        }

        ComputeValue();

        var firstReveal = (n - 1) * DealStagger + RevealDelay;
        IsArrangingDeal = true;
        Invoke(nameof(SortCards), firstReveal + ArrangeStep);
    }

    /// <summary>
    /// From a deal until its cards are sorted into suits and their groups' bars are in. A card drawn
    /// meanwhile would land on the last dealt card's slot of a row about to be rearranged (the sort
    /// would then skip the hand), or join a group with no bar of its own.
    /// </summary>
    public bool IsArrangingDeal { get; private set; }

    /// <summary>
    /// Brings a deal still being arranged to its end at once, for a card drawn now (a table may open
    /// the turn before a long deal is sorted): the row is sorted and its groups get their bars first.
    /// </summary>
    private void FinishArrangingDeal()
    {
        if (!IsArrangingDeal) return;
        if (IsInvoking(nameof(SortCards)))
        {
            CancelInvoke(nameof(SortCards));
            SortCards();
        }
        if (IsInvoking(nameof(ComputeStatus)))
        {
            CancelInvoke(nameof(ComputeStatus));
            ComputeStatus();
        }
        IsArrangingDeal = false;
    }

    /// <summary>
    /// Arranges a freshly dealt row as ARRANGE would: its best melds, in the order of their lowest
    /// card, then one group of the rest by suit and rank. From then on the grouping is the player's.
    /// </summary>
    public void SortCards()
    {
        if (cards.Count == 0 || cardPositions.Count != cards.Count)
        {
            IsArrangingDeal = false;
            return;
        }

        for (var i = 0; i < cards.Count && i < dealtCards.Count; i++)
            if (cards[i].Card is null) cards[i].Card = dealtCards[i];

        var k = 0;
        foreach (var list in BestGroups(null))
        {
            foreach (var view in list) UpdateCardIndex(view, k++);
            var group = new TBCardGroup();
            group.AddCards(list);
            groups.Add(group);
        }

        SetLayoutGroupActive(true, ArrangeStep);
        cards.Sort((a, b) => a.Index.CompareTo(b.Index));

        ComputeValue();
        Invoke(nameof(ComputeStatus), ArrangeStep);
        foreach (var view in cards) view.UserInteractionEnabled = true;
    }

    /// <summary>Gives every group its spacer and a status bar; the bars slide in one after another.</summary>
    public void ComputeStatus()
    {
        if (groups.Count == 0 || StatusTemplate is null || StatusRow is null) return;

        StatusRow.SetActive(true);
        for (var a = 0; a < groups.Count; a++)
        {
            var group = groups[a];
            group.AddSpace(Row);
            if (group.Space is { } spacer) InsertAtIndex(spacer);
            var bar = CreateStatusView();
            if (bar is null) continue;
            statusViews.Add(bar);
            bar.ValidateCardGroup(group);
            bar.SetActive(true, true, a * StatusStagger + 0.1f);
        }

        UpdateCardIndices();
        Invoke(nameof(UpdateStatus), StatusStagger);
        Invoke(nameof(StatusIsIn), StatusStagger);
    }

    // After the status is brought up to date (invoked just before this): the deal, if any, is done.
    private void StatusIsIn()
    {
        MarkCardsAsDraggable();
        IsArrangingDeal = false;
    }

    /// <summary>From now on the player may drag cards within the row.</summary>
    public void MarkCardsAsDraggable()
    {
        if (ReorderList is not null && !isDeclared) ReorderList.IsDraggable = true;
    }

    /// <summary>Puts a view at row position <paramref name="index"/> and moves it to that slot.</summary>
    public void UpdateCardIndex(TBCardView? view, int index)
    {
        if (view is null || index < 0 || index >= cardPositions.Count) return;
        view.Index = index;
        view.AnimationDuration = SortDuration;
        view.Move(cardPositions[index], 0, null);
    }

    /// <summary>Switches the row's layout on or off after <paramref name="delay"/> seconds.</summary>
    public void SetLayoutGroupActive(bool active, float delay)
    {
        if (LayoutGroup is null) return;
        if (delay <= 0)
        {
            LayoutGroup.Enabled = active;
            return;
        }
        if (Element is null || !Element.ActiveInHierarchy) return;
        StartRoutine(SwitchLayout(active, delay));
    }

    private IEnumerator SwitchLayout(bool active, float delay)
    {
        yield return new WaitSeconds(delay);
        if (LayoutGroup is not null) LayoutGroup.Enabled = active;
    }

    /// <summary>
    /// Scales the row's container so the last card ends inside it: smaller as cards and groups are
    /// added, back up to full size as they leave. A spacer at the very end needs no room.
    /// </summary>
    public void UpdateScale() => FitRow(0);

    // Sizes from the slots the row's entries take (the layout keeps the same pitch), so a card still
    // in flight or a row not yet laid out is measured alike.
    private void FitRow(int incoming)
    {
        var container = Row?.Parent;
        if (container is null) return;
        var entries = cards.Count;
        if (entries > 0 && cards[^1].Card is null) entries--;
        entries += incoming;
        if (entries < 1) return;
        var cardWidth = CardTemplate?.Element.Size.X ?? TBCardSpacing;
        var right = TBCardOffset + (entries - 1) * CardSpacing + cardWidth / 2;
        var available = container.RectSize.X - RowRightMargin;
        if (available <= 0) return;
        var s = Math.Min(1f, available / right);
        container.Scale = new Vector2(s, s);
        // The row stretches over the container; a longer hand widens it so its cards stay inside it.
        if (Row is { } row && row != container && row.AnchorMin.X == 0 && row.AnchorMax.X == 1)
            row.Size = new Vector2(Math.Max(0, right + RowRightMargin - container.RectSize.X), row.Size.Y);
    }

    /// <summary>A canvas point in the row's slot coordinates (from its top left corner).</summary>
    private Vector2 RowPointOf(Vector2 world)
    {
        var rowElement = Row;
        if (rowElement is null || !Matrix3x2.Invert(rowElement.WorldMatrix, out var toRow)) return world;
        var local = Vector2.Transform(world, toRow);
        var rect = rowElement.LocalRect;
        return local - new Vector2(rect.X, rect.YMax);
    }
}
