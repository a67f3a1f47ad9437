using System.Numerics;
using TBModel;

namespace Meldhall.Arena.HardV1;

/// <summary>
/// The hard computer as it played before it read the score and the other hand's takes, kept
/// unchanged as a yardstick for the one the game plays. Its decisions, from what its seat can see (<see cref="TBComputerView"/>) and
/// nothing else: take the up-card or draw, which card to let go, knock, gin or play on, and the
/// melds it shows. It keeps no state between calls, so one view always gives one answer.
/// </summary>
/// <remarks>
/// Hands are judged by their least deadwood over every split of runs and sets
/// (<see cref="TBBestMelds"/>), less what the next draw is expected to save: each unseen card that
/// is likely still in the stock counts by how much it would lower that deadwood, and a card that
/// melds counts for more while the stock is deep. A discard also pays for the chance that it
/// completes a meld in the other hand, judged by what the other player took and threw
/// (<see cref="HardV1CardOdds"/>). A knock is weighed against the hands the other player may hold
/// (<see cref="HardV1KnockOdds"/>): it waits when an undercut is too likely for what it would win.
/// </remarks>
internal sealed class HardV1Computer
{
    /// <summary>The most deadwood a hand may hold to knock.</summary>
    public const int KnockLimit = 10;

    /// <summary>How much a point saved by a card that melds is worth, with the stock still deep.</summary>
    public double DrawWeight { get; init; } = 3.0;

    /// <summary>Points a discard costs for each unit of chance that it completes a meld for the other player.</summary>
    public double FeedCost { get; init; } = 4.0;

    /// <summary>A taken up-card must beat the stock by this much, since taking it shows the other player what is kept.</summary>
    public double TakeMargin { get; init; } = 0.5;

    /// <summary>The average points a knock must be expected to win; below it the hand plays on.</summary>
    public double KnockMargin { get; init; } = 6.0;

    /// <summary>How many hands of the other player a knock is weighed against.</summary>
    public int KnockSamples { get; init; } = 64;

    /// <summary>The stock at which ways to meld count only for the next draw, and the stock at which they count in full.</summary>
    public const int ShallowStock = 8;
    public const int DeepStock = 26;

    // ---- the draw ----

    /// <summary>Takes the up-card when the hand is better with it than with what the stock is likely to give.</summary>
    public TBDrawChoice ChooseDraw(TBComputerView view)
    {
        var hand = view.Hand;
        var up = view.UpCard;
        if (up >= 0 && (hand & Bit(up)) == 0)
        {
            var odds = HardV1CardOdds.Of(view);
            // After taking it, the best ten cards without throwing it straight back.
            var taken = BestTenValue(hand | Bit(up), up, odds);
            var drawn = ExpectedStockValue(hand, odds);
            if (taken + TakeMargin < drawn) return TBDrawChoice.UpCard;
        }
        return view.MayPass ? TBDrawChoice.Pass : TBDrawChoice.Stock;
    }

    // ---- the discard and the declaration ----

    /// <summary>With eleven cards: the card to let go, and whether to knock, go gin or play on.</summary>
    public TBDiscardChoice ChooseDiscard(TBComputerView view)
    {
        var hand = view.Hand;
        if (BitOperations.PopCount(hand) > TBComputerView.HandSize && TBBestMelds.Deadwood(hand) == 0)
            return new TBDiscardChoice(-1, TBDeclareChoice.BigGin);

        var odds = HardV1CardOdds.Of(view);
        // A declaration counts only the deadwood, and its card is put away unseen: the card to
        // put away is the one that leaves least.
        var least = LeastDeadwoodCard(hand, view.TakenThisTurn, out var leastDeadwood);
        if (least >= 0 && leastDeadwood == 0) return new TBDiscardChoice(least, TBDeclareChoice.Gin);
        if (least >= 0 && leastDeadwood <= KnockLimit)
        {
            var ten = hand & ~Bit(least);
            var worth = HardV1KnockOdds.Value(view, ten, leastDeadwood, odds, KnockSamples);
            if (worth >= KnockMargin) return new TBDiscardChoice(least, TBDeclareChoice.Knock);
        }
        return new TBDiscardChoice(ChooseCardToLetGo(hand, view.TakenThisTurn, odds), TBDeclareChoice.GoOn);
    }

    // ---- showing the hand ----

    /// <summary>
    /// The melds and deadwood it shows: its best melds when it declares; when the other player
    /// knocked, the split that leaves the least once it has laid off on the declarer's melds.
    /// </summary>
    public TBShownHand Show(ulong hand, IReadOnlyList<ulong>? declarerMelds) =>
        declarerMelds is { Count: > 0 } ? TBShownHand.AgainstKnock(hand, declarerMelds) : TBShownHand.Best(hand);

    // ---- judging hands ----

    /// <summary>The card whose loss leaves the least deadwood; the highest such card on ties.</summary>
    private static int LeastDeadwoodCard(ulong hand, int keep, out int deadwood)
    {
        var best = -1;
        deadwood = int.MaxValue;
        var rest = hand;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (c == keep) continue;
            var d = TBBestMelds.Deadwood(hand & ~Bit(c));
            if (d < deadwood || (d == deadwood && TBBestMelds.ValueAt(c) > TBBestMelds.ValueAt(best)))
            {
                best = c;
                deadwood = d;
            }
        }
        return best;
    }

    /// <summary>
    /// The card whose loss leaves the best hand: least deadwood, less the expected saving of the
    /// next draw, plus the cost of handing the other player a meld. Never the up-card just taken.
    /// </summary>
    private int ChooseCardToLetGo(ulong hand, int keep, HardV1CardOdds odds)
    {
        var best = -1;
        var bestScore = double.MaxValue;
        var rest = hand;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (c == keep) continue;
            var score = Score(hand & ~Bit(c), c, odds);
            // Ties go to the higher card: it costs more if the round ends now.
            if (score < bestScore - 1e-9 || (Math.Abs(score - bestScore) <= 1e-9 && TBBestMelds.ValueAt(c) > TBBestMelds.ValueAt(best)))
            {
                best = c;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>The value of the ten cards kept after letting <paramref name="thrown"/> go: lower is better.</summary>
    private double Score(ulong ten, int thrown, HardV1CardOdds odds)
    {
        var d = TBBestMelds.Deadwood(ten, out var melded);
        return d - ExpectedSaving(ten, d, melded, odds) + FeedCost * odds.UsefulToOpponent(thrown);
    }

    /// <summary>The value of the best ten cards kept out of eleven, without letting <paramref name="keep"/> go.</summary>
    private double BestTenValue(ulong eleven, int keep, HardV1CardOdds odds)
    {
        var best = double.MaxValue;
        var rest = eleven;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (c == keep) continue;
            best = Math.Min(best, Score(eleven & ~Bit(c), c, odds));
        }
        return best;
    }

    /// <summary>
    /// What the hand is worth, on average, after a card from the stock and the best discard. The
    /// saving the draw after that may bring is taken to be what the hand has in view today: trying
    /// it for every card of the stock would cost too much for what it changes.
    /// </summary>
    private double ExpectedStockValue(ulong ten, HardV1CardOdds odds)
    {
        var deadwood = TBBestMelds.Deadwood(ten, out var melded);
        var later = ExpectedSaving(ten, deadwood, melded, odds);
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
    /// How much deadwood the next card from the stock is expected to save a ten-card hand. A card
    /// that melds is tried in full and counts with <see cref="DrawWeight"/>, since a hand with many
    /// ways to meld keeps them over several turns; any other card can only stand in for the
    /// highest deadwood card, which is worth its plain saving once.
    /// </summary>
    private double ExpectedSaving(ulong ten, int deadwood, ulong melded, HardV1CardOdds odds)
    {
        if (deadwood == 0) return 0;
        var highest = 0;
        var loose = ten & ~melded;
        while (loose != 0)
        {
            highest = Math.Max(highest, TBBestMelds.ValueAt(BitOperations.TrailingZeroCount(loose)));
            loose &= loose - 1;
        }

        // Ways to meld count for more while the stock is deep: there are turns left to use them.
        var depth = Math.Clamp((odds.StockCount - ShallowStock) / (double)(DeepStock - ShallowStock), 0, 1);
        var weight = 1 + (DrawWeight - 1) * depth;
        var saving = 0.0;
        var rest = odds.Unseen;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            var p = odds.NextInStock(c);
            if (p <= 0) continue;
            var swap = Math.Max(0, highest - TBBestMelds.ValueAt(c));
            if ((HardV1CardOdds.Partners(c) & ten) != 0 && TBBestMelds.JoinsMeld(ten, c))
            {
                TBBestMelds.BestDiscard(ten | Bit(c), out var withMeld);
                var melds = deadwood - withMeld;
                saving += p * (melds > swap ? swap + weight * (melds - swap) : swap);
            }
            else saving += p * swap;
        }
        return saving;
    }

    private static ulong Bit(int index) => 1UL << index;
}
