using TBModel;

namespace TBController;

/// <summary>
/// How the two hands of a finished round are laid down for scoring, whatever groups their owners
/// kept on screen: the declarer's hand at its least deadwood; the other hand at the least deadwood
/// it can be left with once its cards are laid off on the declarer's melds (after a gin nothing is
/// laid off, so simply its least deadwood). Every table works this out from the cards alone, so
/// two tables of one match, and any seat at them, come to the same score.
/// </summary>
public static class TBScoredHands
{
    /// <summary>The declarer's arrangement and the other side's, from the cards each holds.</summary>
    public static (TBShownHand Declarer, TBShownHand Defender) Arrange(ulong declarer, ulong defender)
    {
        var shown = TBShownHand.Best(declarer);
        var other = shown.DeadwoodValue == 0 || shown.Melds.Count == 0
            ? TBShownHand.Best(defender)
            : TBShownHand.AgainstKnock(defender, shown.Melds);
        return (shown, other);
    }

    /// <summary>
    /// Lays card views out as an arrangement: one list per meld (in the arrangement's order), then
    /// the deadwood views in the arrangement's order (highest card first, the order layoffs are
    /// taken in). A view whose card cannot meld (a joker, a second copy of a card) is deadwood, last.
    /// </summary>
    public static (List<List<T>> Melds, List<T> Deadwood) Place<T>(IReadOnlyList<T> views, Func<T, TBCard?> cardOf, TBShownHand shown)
    {
        var byBit = new Dictionary<int, T>();
        var outside = new List<T>();
        foreach (var view in views)
        {
            var card = cardOf(view);
            var bit = card is null ? -1 : TBBestMelds.IndexOf(card);
            if (bit < 0 || !byBit.TryAdd(bit, view)) outside.Add(view);
        }
        var melds = new List<List<T>>();
        foreach (var mask in shown.Melds)
        {
            var meld = new List<T>();
            var bits = mask;
            while (bits != 0)
            {
                var bit = System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (byBit.Remove(bit, out var view)) meld.Add(view);
            }
            if (meld.Count > 0) melds.Add(meld);
        }
        var deadwood = new List<T>();
        foreach (var bit in shown.Deadwood)
            if (byBit.Remove(bit, out var view)) deadwood.Add(view);
        // Whatever the arrangement did not name (it never should) is still counted.
        deadwood.AddRange(byBit.Values);
        deadwood.AddRange(outside);
        return (melds, deadwood);
    }

    /// <summary>The mask of the cards that can meld (jokers and repeated cards left out).</summary>
    public static ulong MaskOf<T>(IEnumerable<T> views, Func<T, TBCard?> cardOf) =>
        TBBestMelds.MaskOf(views.Select(cardOf).OfType<TBCard>());
}
