using TBView;

namespace TBModel;

/// <summary>
/// Going out with a chosen discard: how little deadwood the other cards come to at their best
/// arrangement (the exact search of <see cref="TBBestMelds"/>), and regrouping the hand so, so that
/// what is declared is what the player was offered.
/// </summary>
public partial class TBHand
{
    /// <summary>The least deadwood the hand comes to without <paramref name="discard"/>, at most 80.</summary>
    public int BestDeadwoodWithout(TBCardView discard)
    {
        var hand = 0UL;
        foreach (var view in cards)
            if (view.Card is { } card && view != discard && TBBestMelds.IndexOf(card) is var i and >= 0)
                hand |= 1UL << i;
        return Math.Min(TBBestMelds.Deadwood(hand), MaximumHandValue);
    }

    /// <summary>
    /// Whether the player, having drawn, can go out by throwing <paramref name="discard"/>: the other
    /// cards come to at most <see cref="DeadwoodTarget"/> (0 is a gin).
    /// </summary>
    public bool CanGoOutWith(TBCardView discard, out int deadwood)
    {
        deadwood = MaximumHandValue;
        if (pickedCard is null || !canDiscard || discard.Card is null || !cards.Contains(discard)) return false;
        deadwood = BestDeadwoodWithout(discard);
        return deadwood <= DeadwoodTarget;
    }

    /// <summary>
    /// Regroups every card but <paramref name="discard"/> into its best melds (left to right) and one
    /// group of what is left, and makes <paramref name="discard"/> the one selected card, alone at the
    /// right end. False, changing nothing, while a card is still flying in or a drag runs.
    /// </summary>
    public bool GroupBestWithout(TBCardView discard)
    {
        if (!canDiscard || discard.Card is null || !cards.Contains(discard)) return false;
        if (ReorderList is { IsReordering: true }) return false;
        var views = new List<TBCardView>();
        foreach (var view in cards)
            if (view.Card is not null && view != discard) views.Add(view);
        var arrangement = TBBestMelds.Arrange(views.ConvertAll(v => v.Card!));

        var order = new List<List<TBCardView>>();
        var used = new HashSet<TBCardView>();
        TBCardView ViewOf(TBCard card)
        {
            var view = views.Find(v => ReferenceEquals(v.Card, card) && !used.Contains(v))!;
            used.Add(view);
            return view;
        }
        foreach (var meld in arrangement.Melds) order.Add(meld.Select(ViewOf).ToList());
        var rest = arrangement.Deadwood.Select(ViewOf).ToList();
        if (rest.Count > 0) order.Add(rest);

        DeselectAll();
        // Each grouping puts its cards at the left, so the groups are made from the right; the
        // discard stays behind in a group of its own.
        for (var i = order.Count - 1; i >= 0; i--)
        {
            selectedCards.Clear();
            selectedCards.AddRange(order[i]);
            GroupSelectedCards();
        }
        discard.IsSelected = true;
        selectedCards.Add(discard);
        return true;
    }
}
