using System.Numerics;

namespace TBModel;

/// <summary>
/// Small helpers on hand masks: bit <c>suit * 13 + rank - 1</c> is a card (suits in their numeric
/// order, ace low). The table's own cards are made from bits on the game's side.
/// </summary>
public static class TBCardBits
{
    public const ulong FullDeck = (1UL << 52) - 1;

    public static int SuitOf(int index) => index / TBBestMelds.Ranks;
    public static int RankOf(int index) => index % TBBestMelds.Ranks + 1;

    /// <summary>The bits of a mask, lowest first.</summary>
    public static List<int> BitsOf(ulong mask)
    {
        var bits = new List<int>(BitOperations.PopCount(mask));
        while (mask != 0)
        {
            bits.Add(BitOperations.TrailingZeroCount(mask));
            mask &= mask - 1;
        }
        return bits;
    }

    /// <summary>The mask of some bits; a bit outside the deck is left out.</summary>
    public static ulong MaskOf(IEnumerable<int> bits)
    {
        ulong mask = 0;
        foreach (var bit in bits)
            if (bit >= 0 && bit < 52) mask |= 1UL << bit;
        return mask;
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
}
