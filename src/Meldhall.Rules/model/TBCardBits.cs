using System.Numerics;

namespace TBModel;

/// <summary>Small helpers on hand masks that the computer and the arena share with the table's cards.</summary>
public static class TBCardBits
{
    public const ulong FullDeck = (1UL << 52) - 1;

    /// <summary>A fresh card for a bit of a hand mask.</summary>
    public static TBCard CardOf(int index) => new((TBCardSuit)(index / TBBestMelds.Ranks), index % TBBestMelds.Ranks + 1);

    public static int SuitOf(int index) => index / TBBestMelds.Ranks;
    public static int RankOf(int index) => index % TBBestMelds.Ranks + 1;

    /// <summary>The cards of a mask, in bit order.</summary>
    public static List<TBCard> CardsOf(ulong mask)
    {
        var cards = new List<TBCard>(BitOperations.PopCount(mask));
        while (mask != 0)
        {
            cards.Add(CardOf(BitOperations.TrailingZeroCount(mask)));
            mask &= mask - 1;
        }
        return cards;
    }

    /// <summary>Whether the cards make one meld: three or more running in one suit, or three or four of one rank.</summary>
    public static bool IsMeld(ulong mask)
    {
        if (BitOperations.PopCount(mask) < 3) return false;
        for (var suit = 0; suit < TBBestMelds.Suits; suit++)
        {
            var row = (uint)((mask >> (suit * TBBestMelds.Ranks)) & 0x1FFF);
            if (row == 0) continue;
            // One suit only, and its ranks without a gap.
            if ((mask & ~((ulong)row << (suit * TBBestMelds.Ranks))) != 0) break;
            var low = row >> BitOperations.TrailingZeroCount(row);
            return (low & (low + 1)) == 0;
        }
        var rank = -1;
        var rest = mask;
        while (rest != 0)
        {
            var r = BitOperations.TrailingZeroCount(rest) % TBBestMelds.Ranks;
            if (rank >= 0 && r != rank) return false;
            rank = r;
            rest &= rest - 1;
        }
        return true;
    }

    /// <summary>The card-set string of the cards of a mask, as the table sends hands.</summary>
    public static string CardSet(ulong mask) => TBCard.CardSetString(CardsOf(mask));
}
