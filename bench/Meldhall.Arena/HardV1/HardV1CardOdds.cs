using System.Numerics;
using TBModel;

namespace Meldhall.Arena.HardV1;

/// <summary>
/// Where the cards a seat cannot see probably are, from what it saw: for every unseen card the
/// chance that the other player holds it and the chance that it is the next card of the stock.
/// </summary>
/// <remarks>
/// Every unseen card starts alike. A card that makes a meld with an up-card the other player took is
/// likelier in its hand (it took the card for a reason); a card that makes a meld with a card it
/// threw away or left on the pile is less likely there. Cards on the pile under the top are dead.
/// </remarks>
internal sealed class HardV1CardOdds
{
    public const double TakenPartnerWeight = 1.8;
    public const double RefusedPartnerWeight = 0.6;
    public const double MaximumHoldChance = 0.95;

    private readonly double[] opponentHolds = new double[52];
    private readonly double[] nextInStock = new double[52];

    /// <summary>Cards nobody has shown: in the other hand or in the stock.</summary>
    public ulong Unseen { get; }
    /// <summary>The other player's cards that are known.</summary>
    public ulong OpponentKnown { get; }
    /// <summary>How many of the other player's cards are unknown.</summary>
    public int OpponentUnknown { get; }
    /// <summary>Cards left in the stock.</summary>
    public int StockCount { get; }

    public double OpponentHolds(int card) => opponentHolds[card];
    public double NextInStock(int card) => nextInStock[card];

    private HardV1CardOdds(TBComputerView view)
    {
        OpponentKnown = view.OpponentKnown();
        StockCount = view.StockCount;
        var thrown = view.Thrown();
        Unseen = TBCardBits.FullDeck & ~view.Hand & ~thrown & ~OpponentKnown;
        OpponentUnknown = Math.Max(0, TBComputerView.HandSize - BitOperations.PopCount(OpponentKnown));
        var refused = view.OpponentRefused();

        Span<double> weight = stackalloc double[52];
        var total = 0.0;
        var rest = Unseen;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            var w = 1.0;
            if ((Partners(c) & OpponentKnown) != 0) w *= TakenPartnerWeight;
            var refusedPartners = BitOperations.PopCount(Partners(c) & refused);
            for (var i = 0; i < refusedPartners; i++) w *= RefusedPartnerWeight;
            weight[c] = w;
            total += w;
        }

        var stockTotal = 0.0;
        rest = Unseen;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            var p = total > 0 ? Math.Min(MaximumHoldChance, OpponentUnknown * weight[c] / total) : 0;
            opponentHolds[c] = p;
            nextInStock[c] = 1 - p;
            stockTotal += 1 - p;
        }
        foreach (var known in Bits(OpponentKnown)) opponentHolds[known] = 1;
        if (stockTotal > 0)
            for (var c = 0; c < 52; c++) nextInStock[c] /= stockTotal;
    }

    public static HardV1CardOdds Of(TBComputerView view) => new(view);

    /// <summary>
    /// The cards that make a meld with this one given one more card: the same rank in the other
    /// suits, and the two ranks either side in its suit.
    /// </summary>
    public static ulong Partners(int card)
    {
        var suit = TBCardBits.SuitOf(card);
        var rank = TBCardBits.RankOf(card);
        ulong partners = 0;
        for (var s = 0; s < TBBestMelds.Suits; s++)
            if (s != suit) partners |= 1UL << (s * TBBestMelds.Ranks + rank - 1);
        for (var r = rank - 2; r <= rank + 2; r++)
            if (r != rank && r >= 1 && r <= TBBestMelds.Ranks) partners |= 1UL << (suit * TBBestMelds.Ranks + r - 1);
        return partners;
    }

    /// <summary>
    /// The chance that a card put on the pile makes a meld with the other player's hand: some pair
    /// of cards that completes it with this one is in that hand.
    /// </summary>
    public double UsefulToOpponent(int card)
    {
        var suit = TBCardBits.SuitOf(card);
        var rank = TBCardBits.RankOf(card);
        var none = 1.0;
        // Sets: two of the other three suits.
        Span<int> others = stackalloc int[3];
        var n = 0;
        for (var s = 0; s < TBBestMelds.Suits; s++)
            if (s != suit) others[n++] = s * TBBestMelds.Ranks + rank - 1;
        for (var i = 0; i < 3; i++)
            for (var j = i + 1; j < 3; j++)
                none *= 1 - opponentHolds[others[i]] * opponentHolds[others[j]];
        // Runs: the two below, one either side, the two above.
        for (var start = rank - 2; start <= rank; start++)
        {
            if (start < 1 || start + 2 > TBBestMelds.Ranks) continue;
            var p = 1.0;
            for (var r = start; r <= start + 2; r++)
                if (r != rank) p *= opponentHolds[suit * TBBestMelds.Ranks + r - 1];
            none *= 1 - p;
        }
        return 1 - none;
    }

    private static IEnumerable<int> Bits(ulong mask)
    {
        while (mask != 0)
        {
            yield return BitOperations.TrailingZeroCount(mask);
            mask &= mask - 1;
        }
    }
}
