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
        var rest = new List<TBCard>();
        foreach (var view in cards)
            if (view.Card is { } card && view != discard) rest.Add(card);
        return Math.Min(TBBestMelds.Deadwood(TBBestMelds.MaskOf(rest)), MaximumHandValue);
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
        return TBKnock.Allows(deadwood);
    }

    /// <summary>
    /// Regroups the hand at its best without <paramref name="discard"/> (the melds, then the rest
    /// with the discard last) and makes <paramref name="discard"/> the one selected card. False,
    /// changing nothing, while a card is still flying in or a drag runs.
    /// </summary>
    public bool GroupBestWithout(TBCardView discard)
    {
        if (!canDiscard || discard.Card is null || !cards.Contains(discard) || !CanArrange) return false;
        if (!RegroupAs(BestGroups(discard))) return false;
        discard.IsSelected = true;
        selectedCards.Add(discard);
        return true;
    }
}
