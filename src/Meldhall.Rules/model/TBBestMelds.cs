namespace TBModel;

/// <summary>
/// The exact minimum-deadwood arrangement of a hand: every way of splitting runs and sets is
/// weighed, so a card that could sit in a run or in a set goes where it leaves the least deadwood.
/// </summary>
/// <remarks>
/// A hand is a 52-bit mask, bit <c>suit * 13 + rank - 1</c> (suits in their numeric order, ace low),
/// so callers that judge thousands of hands a second (the computer, the arena, the knock button,
/// the room's table) pay no allocation. The game's cards are turned into bits on its side, where a
/// joker or a card outside 1–13 is left out of the melds and counted at its own value.
/// The search: cards that belong to no possible meld are deadwood whatever happens and are set
/// aside first; then the lowest remaining card is either deadwood or part of one of the melds that
/// hold it, tried in turn. Eleven cards take well under a few microseconds.
/// </remarks>
public static class TBBestMelds
{
    public const int Suits = 4;
    public const int Ranks = 13;

    // The most melds eleven cards can hold: one suit of eleven consecutive ranks gives 45 runs, and
    // the rest can add sets; 256 leaves room for the largest hands a caller may ask about.
    private const int MaxMelds = 256;

    private static readonly int[] ValueOfIndex = BuildValues();

    public static int IndexOf(TBCardSuit suit, int rank) => (int)suit * Ranks + rank - 1;

    /// <summary>The deadwood value of the card at a bit.</summary>
    public static int ValueAt(int index) => ValueOfIndex[index];

    /// <summary>The sum of the cards' values, melded or not.</summary>
    public static int ValueOf(ulong hand)
    {
        var total = 0;
        while (hand != 0)
        {
            total += ValueOfIndex[System.Numerics.BitOperations.TrailingZeroCount(hand)];
            hand &= hand - 1;
        }
        return total;
    }

    /// <summary>The least deadwood the hand can be arranged to.</summary>
    public static int Deadwood(ulong hand)
    {
        Span<ulong> melds = stackalloc ulong[MaxMelds];
        var count = FindMelds(hand, melds);
        var coverable = 0UL;
        for (var i = 0; i < count; i++) coverable |= melds[i];
        return ValueOf(hand & ~coverable) + Search(hand & coverable, melds[..count]);
    }

    /// <summary>The least deadwood, and the cards that are melded in one arrangement reaching it.</summary>
    public static int Deadwood(ulong hand, out ulong melded)
    {
        Span<ulong> found = stackalloc ulong[16];
        var n = Melds(hand, found, out var deadwood);
        melded = 0;
        for (var i = 0; i < n; i++) melded |= found[i];
        return deadwood;
    }

    /// <summary>
    /// The melds of one minimum-deadwood arrangement (as masks), written into <paramref name="into"/>;
    /// returns how many. Melds come in the order of their lowest card.
    /// </summary>
    public static int Melds(ulong hand, Span<ulong> into, out int deadwood)
    {
        Span<ulong> melds = stackalloc ulong[MaxMelds];
        Span<ulong> path = stackalloc ulong[16];
        Span<ulong> bestPath = stackalloc ulong[16];
        var count = FindMelds(hand, melds);
        var coverable = 0UL;
        for (var i = 0; i < count; i++) coverable |= melds[i];
        var bestDepth = 0;
        var best = int.MaxValue;
        SearchPath(hand & coverable, melds[..count], 0, 0, path, bestPath, ref best, ref bestDepth);
        var n = Math.Min(bestDepth, into.Length);
        var melded = 0UL;
        for (var i = 0; i < bestDepth; i++) melded |= bestPath[i];
        for (var i = 0; i < n; i++) into[i] = bestPath[i];
        deadwood = ValueOf(hand & ~melded);
        return n;
    }

    /// <summary>
    /// The discard from a hand of one card too many that leaves the least deadwood; among equal
    /// choices the card of the highest value (then the highest bit). Returns the bit, or -1 for an
    /// empty hand.
    /// </summary>
    public static int BestDiscard(ulong hand, out int deadwoodAfter)
    {
        var bestIndex = -1;
        deadwoodAfter = int.MaxValue;
        var rest = hand;
        while (rest != 0)
        {
            var i = System.Numerics.BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            var d = Deadwood(hand & ~(1UL << i));
            if (d < deadwoodAfter || (d == deadwoodAfter && ValueOfIndex[i] >= ValueOfIndex[bestIndex]))
            {
                deadwoodAfter = d;
                bestIndex = i;
            }
        }
        if (bestIndex < 0) deadwoodAfter = 0;
        return bestIndex;
    }

    /// <summary>True when the card at the bit makes a meld with cards of the hand (the hand may hold it).</summary>
    public static bool JoinsMeld(ulong hand, int index)
    {
        var with = hand | (1UL << index);
        Span<ulong> melds = stackalloc ulong[MaxMelds];
        var count = FindMelds(with, melds);
        var bit = 1UL << index;
        for (var i = 0; i < count; i++)
            if ((melds[i] & bit) != 0) return true;
        return false;
    }

    /// <summary>Every run (3+ consecutive ranks of a suit) and set (3 or 4 of a rank) inside the hand.</summary>
    public static int FindMelds(ulong hand, Span<ulong> into)
    {
        var count = 0;
        for (var suit = 0; suit < Suits; suit++)
        {
            var row = (uint)((hand >> (suit * Ranks)) & 0x1FFF);
            for (var start = 0; start <= Ranks - 3; start++)
            {
                if ((row & (7u << start)) != (7u << start)) continue;
                var run = 7u << start;
                var end = start + 2;
                while (true)
                {
                    if (count == into.Length) return count;
                    into[count++] = (ulong)run << (suit * Ranks);
                    end++;
                    if (end >= Ranks || (row & (1u << end)) == 0) break;
                    run |= 1u << end;
                }
            }
        }
        for (var rank = 0; rank < Ranks; rank++)
        {
            var present = 0;
            var all = 0UL;
            for (var suit = 0; suit < Suits; suit++)
            {
                var bit = 1UL << (suit * Ranks + rank);
                if ((hand & bit) == 0) continue;
                present++;
                all |= bit;
            }
            if (present < 3) continue;
            if (count == into.Length) return count;
            into[count++] = all;
            if (present == 4)
            {
                // The four sets of three that leave one suit out.
                for (var suit = 0; suit < Suits && count < into.Length; suit++)
                    into[count++] = all & ~(1UL << (suit * Ranks + rank));
            }
        }
        return count;
    }

    private static int Search(ulong remaining, ReadOnlySpan<ulong> melds)
    {
        if (remaining == 0) return 0;
        var low = remaining & (~remaining + 1);
        var index = System.Numerics.BitOperations.TrailingZeroCount(low);
        var best = ValueOfIndex[index] + Search(remaining & ~low, melds);
        if (best == 0) return 0;
        foreach (var meld in melds)
        {
            if ((meld & low) == 0 || (meld & ~remaining) != 0) continue;
            var d = Search(remaining & ~meld, melds);
            if (d < best)
            {
                best = d;
                if (best == 0) break;
            }
        }
        return best;
    }

    private static void SearchPath(ulong remaining, ReadOnlySpan<ulong> melds, int deadwood, int depth,
        Span<ulong> path, Span<ulong> bestPath, ref int best, ref int bestDepth)
    {
        if (deadwood >= best) return;
        if (remaining == 0)
        {
            best = deadwood;
            bestDepth = depth;
            path[..depth].CopyTo(bestPath);
            return;
        }
        var low = remaining & (~remaining + 1);
        var index = System.Numerics.BitOperations.TrailingZeroCount(low);
        // Melds first: with an early good answer the deadwood branch is cut sooner.
        if (depth < path.Length)
        {
            foreach (var meld in melds)
            {
                if ((meld & low) == 0 || (meld & ~remaining) != 0) continue;
                path[depth] = meld;
                SearchPath(remaining & ~meld, melds, deadwood, depth + 1, path, bestPath, ref best, ref bestDepth);
            }
        }
        SearchPath(remaining & ~low, melds, deadwood + ValueOfIndex[index], depth, path, bestPath, ref best, ref bestDepth);
    }

    private static int[] BuildValues()
    {
        var values = new int[Suits * Ranks];
        for (var i = 0; i < values.Length; i++) values[i] = TBController.TBScoring.CardValue(i % Ranks + 1, false);
        return values;
    }
}
