using System.Numerics;

namespace TBModel;

/// <summary>
/// The hard computer's decisions, from what its seat can see (<see cref="TBComputerView"/>) and
/// nothing else: take the up-card or draw, which card to let go, knock, gin or play on, and the
/// melds it shows. It keeps no state between calls, so one view always gives one answer.
/// </summary>
/// <remarks>
/// Hands are judged by their least deadwood over every split of runs and sets
/// (<see cref="TBBestMelds"/>), less what the next draw is expected to save: each unseen card that
/// is likely still in the stock counts by how much it would lower that deadwood. A discard also
/// pays for the chance that it completes a meld in the other hand, judged by what the other player
/// took and threw (<see cref="TBCardOdds"/>).
/// </remarks>
public sealed class TBHardComputer
{
    /// <summary>The most deadwood a hand may hold to knock.</summary>
    public const int KnockLimit = 10;

    /// <summary>How much a point of expected saving on the next draw is worth against a point of deadwood now.</summary>
    public double DrawWeight { get; init; } = 1.0;

    /// <summary>Points a discard costs for each unit of chance that it completes a meld for the other player.</summary>
    public double FeedCost { get; init; } = 6.0;

    /// <summary>A taken up-card must beat the stock by this much, since taking it shows the other player what is kept.</summary>
    public double TakeMargin { get; init; } = 0.5;

    // ---- the draw ----

    /// <summary>Takes the up-card when the hand is better with it than with what the stock is likely to give.</summary>
    public TBDrawChoice ChooseDraw(TBComputerView view)
    {
        var hand = view.Hand;
        var up = view.UpCard;
        if (up >= 0 && (hand & Bit(up)) == 0)
        {
            var odds = TBCardOdds.Of(view);
            var withUp = hand | Bit(up);
            // After taking it, the best ten cards without throwing it straight back.
            var taken = BestTenValue(withUp, up, odds, out _);
            var drawn = ExpectedStockValue(hand, odds);
            if (taken + TakeMargin < drawn) return TBDrawChoice.UpCard;
        }
        return view.MayPass ? TBDrawChoice.Pass : TBDrawChoice.Stock;
    }

    // ---- showing the hand ----

    /// <summary>
    /// The melds and deadwood it shows: its best melds when it declares; when the other player
    /// knocked, the split that leaves the least once it has laid off on the declarer's melds.
    /// </summary>
    public TBShownHand Show(ulong hand, IReadOnlyList<ulong>? declarerMelds) =>
        declarerMelds is { Count: > 0 } ? TBShownHand.AgainstKnock(hand, declarerMelds) : TBShownHand.Best(hand);

    // ---- the discard and the declaration ----

    /// <summary>With eleven cards: the card to let go, and whether to knock, go gin or play on.</summary>
    public TBDiscardChoice ChooseDiscard(TBComputerView view)
    {
        var hand = view.Hand;
        if (BitOperations.PopCount(hand) > TBComputerView.HandSize && TBBestMelds.Deadwood(hand) == 0)
            return new TBDiscardChoice(-1, TBDeclareChoice.BigGin);

        var odds = TBCardOdds.Of(view);
        var card = ChooseCardToLetGo(hand, view.TakenThisTurn, odds, out var deadwood);
        if (card < 0) return new TBDiscardChoice(-1, TBDeclareChoice.GoOn);
        if (deadwood == 0) return new TBDiscardChoice(card, TBDeclareChoice.Gin);
        if (deadwood <= KnockLimit) return new TBDiscardChoice(card, ChooseKnock(view, hand & ~Bit(card), deadwood, odds));
        return new TBDiscardChoice(card, TBDeclareChoice.GoOn);
    }

    /// <summary>
    /// Knocks as soon as the deadwood allows it, except that a hand a draw or two from gin waits
    /// while the stock is deep and the other player has shown little.
    /// </summary>
    private TBDeclareChoice ChooseKnock(TBComputerView view, ulong ten, int deadwood, TBCardOdds odds) => TBDeclareChoice.Knock;

    /// <summary>
    /// The card whose loss leaves the best hand: least deadwood, less the expected saving of the
    /// next draw, plus the cost of handing the other player a meld. Never the up-card just taken.
    /// </summary>
    private int ChooseCardToLetGo(ulong hand, int keep, TBCardOdds odds, out int deadwood)
    {
        var best = -1;
        var bestScore = double.MaxValue;
        deadwood = int.MaxValue;
        var rest = hand;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (c == keep) continue;
            var ten = hand & ~Bit(c);
            var d = TBBestMelds.Deadwood(ten, out var melded);
            var score = d - DrawWeight * ExpectedSaving(ten, d, melded, odds) + FeedCost * odds.UsefulToOpponent(c);
            // Ties go to the higher card: it costs more if the round ends now.
            if (score < bestScore - 1e-9 || (Math.Abs(score - bestScore) <= 1e-9 && TBBestMelds.ValueAt(c) > TBBestMelds.ValueAt(best)))
            {
                best = c;
                bestScore = score;
                deadwood = d;
            }
        }
        return best;
    }

    /// <summary>The value of the best ten cards kept out of eleven, without letting <paramref name="keep"/> go.</summary>
    private double BestTenValue(ulong eleven, int keep, TBCardOdds odds, out int card)
    {
        card = -1;
        var best = double.MaxValue;
        var rest = eleven;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (c == keep) continue;
            var ten = eleven & ~Bit(c);
            var d = TBBestMelds.Deadwood(ten, out var melded);
            var score = d - DrawWeight * ExpectedSaving(ten, d, melded, odds) + FeedCost * odds.UsefulToOpponent(c);
            if (score < best)
            {
                best = score;
                card = c;
            }
        }
        return best;
    }

    /// <summary>
    /// What the hand is worth, on average, after a card from the stock and the best discard. The
    /// saving the draw after that may bring is taken to be what the hand has in view today: trying
    /// it for every card of the stock would cost too much for what it changes.
    /// </summary>
    private double ExpectedStockValue(ulong ten, TBCardOdds odds)
    {
        var deadwood = TBBestMelds.Deadwood(ten, out var melded);
        var later = DrawWeight * ExpectedSaving(ten, deadwood, melded, odds);
        var total = 0.0;
        var rest = odds.Unseen;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            var p = odds.NextInStock(c);
            if (p <= 0) continue;
            var eleven = ten | Bit(c);
            var best = double.MaxValue;
            var cards = eleven;
            while (cards != 0)
            {
                var d = BitOperations.TrailingZeroCount(cards);
                cards &= cards - 1;
                var score = TBBestMelds.Deadwood(eleven & ~Bit(d)) + FeedCost * odds.UsefulToOpponent(d);
                if (score < best) best = score;
            }
            total += p * best;
        }
        return total - later;
    }

    /// <summary>
    /// How much deadwood the next card from the stock is expected to save a ten-card hand: a card
    /// that melds is tried in full; any other card can only stand in for the highest deadwood card.
    /// </summary>
    private static double ExpectedSaving(ulong ten, int deadwood, ulong melded, TBCardOdds odds)
    {
        if (deadwood == 0) return 0;
        var highest = 0;
        var loose = ten & ~melded;
        while (loose != 0)
        {
            highest = Math.Max(highest, TBBestMelds.ValueAt(BitOperations.TrailingZeroCount(loose)));
            loose &= loose - 1;
        }

        var saving = 0.0;
        var rest = odds.Unseen;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            var p = odds.NextInStock(c);
            if (p <= 0) continue;
            int after;
            if ((TBCardOdds.Partners(c) & ten) != 0 && TBBestMelds.JoinsMeld(ten, c))
                TBBestMelds.BestDiscard(ten | Bit(c), out after);
            else
                after = deadwood - Math.Max(0, highest - TBBestMelds.ValueAt(c));
            if (after < deadwood) saving += p * (deadwood - after);
        }
        return saving;
    }

    private static ulong Bit(int index) => 1UL << index;
}
