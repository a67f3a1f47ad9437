using TBView;

namespace TBModel;

/// <summary>
/// The hand laid out for the least deadwood on the player's request: the exact search of
/// <see cref="TBBestMelds"/> decides the melds, the deadwood cards follow them in one group. It runs
/// only when asked, so a grouping the player makes by hand stays until the next request.
/// </summary>
public partial class TBHand
{
    /// <summary>Whether the row can be regrouped now: dealt and settled, not declared, no card flying in, no drag running.</summary>
    public bool CanArrange
    {
        get
        {
            if (isDeclared || groups.Count == 0 || statusViews.Count < groups.Count) return false;
            if (ReorderList is { IsReordering: true }) return false;
            foreach (var view in cards)
            {
                if (view.Card is null) continue;
                var grouped = false;
                foreach (var group in groups)
                    if (group.Cards.Contains(view)) { grouped = true; break; }
                if (!grouped) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// The least deadwood the hand can be arranged to. After a draw (a card must still go) it is what
    /// stays after the best discard, the number a knock is made for; a hand that is all melds, the
    /// drawn card included, counts 0.
    /// </summary>
    public int BestDeadwood
    {
        get
        {
            var hand = TBBestMelds.MaskOf(HeldCards());
            if (hand == 0) return MaximumHandValue;
            if (pickedCard is null) return Math.Min(TBBestMelds.Deadwood(hand), MaximumHandValue);
            return Math.Min(TBKnock.LeastAfterDraw(hand, out _), MaximumHandValue);
        }
    }

    /// <summary>The least deadwood of every card held, however they are grouped, at most 80.</summary>
    public int LeastDeadwood
    {
        get
        {
            var hand = TBBestMelds.MaskOf(HeldCards());
            return hand == 0 ? MaximumHandValue : Math.Min(TBBestMelds.Deadwood(hand), MaximumHandValue);
        }
    }

    /// <summary>
    /// Whether the player, having drawn, can go out once the hand is arranged at its best, and with
    /// how much deadwood (0 for a gin).
    /// </summary>
    public bool CanGoOutWhenArranged(out int deadwood)
    {
        deadwood = BestDeadwood;
        return pickedCard is not null && groups.Count > 0 && TBKnock.Allows(deadwood);
    }

    /// <summary>The deadwood a knock leaves with the hand grouped as it is; false when it cannot knock so.</summary>
    public bool CanKnockAsGrouped(out int deadwood)
    {
        deadwood = 0;
        if (!CanKnock(out var card)) return false;
        deadwood = card?.Card is { } c ? Math.Abs(value - c.Value) : value;
        return true;
    }

    /// <summary>
    /// Regroups the row into its best melds, left to right in the order of their lowest card, then
    /// one group of the deadwood by suit and rank. After a draw the card that is best thrown goes
    /// last, so the knock discards it; a hand of all melds keeps the drawn card in them (a big gin).
    /// Returns false when the row cannot be regrouped now.
    /// </summary>
    public bool ArrangeBestMelds()
    {
        if (!CanArrange) return false;
        return RegroupAs(BestGroups(BestThrow()));
    }

    // After a draw the card best thrown, unless every card already melds; none before a draw.
    private TBCardView? BestThrow()
    {
        if (pickedCard is null) return null;
        var mask = TBBestMelds.MaskOf(HeldCards());
        if (TBBestMelds.Deadwood(mask) == 0) return null;
        var bit = TBBestMelds.BestDiscard(mask, out _);
        foreach (var view in cards)
            if (view.Card is { } card && TBBestMelds.IndexOf(card) == bit) return view;
        return null;
    }

    /// <summary>
    /// The groups of the best arrangement of every card but <paramref name="toThrow"/>: the melds in
    /// the order of their lowest card, then the deadwood by suit and rank with the thrown card last.
    /// </summary>
    private List<List<TBCardView>> BestGroups(TBCardView? toThrow)
    {
        var views = new List<TBCardView>();
        foreach (var view in cards)
            if (view.Card is not null) views.Add(view);
        var held = new List<TBCard>();
        foreach (var view in views)
            if (view != toThrow) held.Add(view.Card!);

        var arrangement = TBBestMelds.Arrange(held);
        var result = new List<List<TBCardView>>();
        var used = new HashSet<TBCardView>();
        TBCardView ViewOf(TBCard card)
        {
            var view = views.Find(v => ReferenceEquals(v.Card, card) && !used.Contains(v))!;
            used.Add(view);
            return view;
        }
        foreach (var meld in arrangement.Melds) result.Add(meld.Select(ViewOf).ToList());
        var deadwood = arrangement.Deadwood
            .OrderBy(c => c.Suit).ThenBy(c => c.Rank)
            .Select(ViewOf).ToList();
        if (toThrow is not null) deadwood.Add(toThrow);
        if (deadwood.Count > 0) result.Add(deadwood);
        return result;
    }

    /// <summary>Makes the row exactly these groups, left to right; false for none.</summary>
    private bool RegroupAs(List<List<TBCardView>> order)
    {
        if (order.Count == 0) return false;
        DeselectAll();
        // Each grouping puts its cards at the left, so the groups are made from the right.
        for (var i = order.Count - 1; i >= 0; i--)
        {
            selectedCards.Clear();
            selectedCards.AddRange(order[i]);
            GroupSelectedCards();
        }
        return true;
    }

    private IEnumerable<TBCard> HeldCards()
    {
        foreach (var view in cards)
            if (view.Card is not null) yield return view.Card;
    }
}
