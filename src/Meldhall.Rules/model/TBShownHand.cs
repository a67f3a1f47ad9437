using System.Numerics;
using TBController;

namespace TBModel;

/// <summary>
/// A hand as it is put on the table at a declaration: its melds (as masks) and its deadwood cards
/// (bits, in the order they are shown), with what the deadwood counts once the cards that fit the
/// declarer's melds are laid off.
/// </summary>
public sealed record TBShownHand(IReadOnlyList<ulong> Melds, IReadOnlyList<int> Deadwood, int DeadwoodValue, int AfterLayoff)
{
    /// <summary>The hand's least-deadwood arrangement, as the declarer shows it.</summary>
    public static TBShownHand Best(ulong hand)
    {
        Span<ulong> found = stackalloc ulong[16];
        var n = TBBestMelds.Melds(hand, found, out var deadwood);
        var melds = found[..n].ToArray();
        var used = 0UL;
        foreach (var m in melds) used |= m;
        var loose = Ordered(hand & ~used);
        return new TBShownHand(melds, loose, deadwood, deadwood);
    }

    /// <summary>
    /// The arrangement that leaves the least deadwood after laying off on the declarer's melds
    /// under the table's rule: for each meld in order, the first deadwood card that fits it, one
    /// card per meld. Every split of the hand into melds is weighed, since a card kept out of a
    /// meld may count for nothing once it is laid off. Deadwood is shown highest card first, so
    /// the dearest card that fits a meld is the one laid off on it.
    /// </summary>
    public static TBShownHand AgainstKnock(ulong hand, IReadOnlyList<ulong> declarerMelds)
    {
        if (declarerMelds.Count == 0) return Best(hand);
        Span<ulong> all = stackalloc ulong[256];
        var count = TBBestMelds.FindMelds(hand, all);
        var melds = all[..count].ToArray();
        var chosen = new List<ulong>();
        var best = (List<ulong>?)null;
        var bestAfter = int.MaxValue;
        var bestRaw = int.MaxValue;
        Pack(0, 0UL);
        var bestMelds = best ?? new List<ulong>();
        var used = 0UL;
        foreach (var m in bestMelds) used |= m;
        var loose = Ordered(hand & ~used);
        return new TBShownHand(bestMelds, loose, TBBestMelds.ValueOf(hand & ~used), bestAfter);

        void Pack(int from, ulong taken)
        {
            var loose = hand & ~taken;
            var raw = TBBestMelds.ValueOf(loose);
            var after = raw - LaidOff(Ordered(loose), declarerMelds);
            if (after < bestAfter || (after == bestAfter && raw < bestRaw))
            {
                bestAfter = after;
                bestRaw = raw;
                best = new List<ulong>(chosen);
            }
            for (var i = from; i < melds.Length; i++)
            {
                if ((melds[i] & taken) != 0) continue;
                chosen.Add(melds[i]);
                Pack(i + 1, taken | melds[i]);
                chosen.RemoveAt(chosen.Count - 1);
            }
        }
    }

    /// <summary>What the cards laid off on the declarer's melds are worth, under the table's rule.</summary>
    public static int LaidOff(IReadOnlyList<int> deadwood, IReadOnlyList<ulong> declarerMelds)
    {
        if (deadwood.Count == 0 || declarerMelds.Count == 0) return 0;
        var chosen = Layoffs(deadwood, declarerMelds);
        var value = 0;
        foreach (var c in chosen)
            if (c >= 0) value += TBBestMelds.ValueAt(deadwood[c]);
        return value;
    }

    /// <summary>
    /// Which deadwood card goes on which of the declarer's melds under the table's rule: for each
    /// meld, the index into <paramref name="deadwood"/> of the card laid off on it, or -1.
    /// </summary>
    public static int[] Layoffs(IReadOnlyList<int> deadwood, IReadOnlyList<ulong> declarerMelds) =>
        TBScoring.ChooseLayoffs(deadwood, declarerMelds, (meld, card) => TBCardBits.IsMeld(meld | 1UL << card));

    /// <summary>Deadwood cards, highest value first (then the higher bit).</summary>
    private static List<int> Ordered(ulong cards)
    {
        var list = new List<int>(BitOperations.PopCount(cards));
        while (cards != 0)
        {
            list.Add(BitOperations.TrailingZeroCount(cards));
            cards &= cards - 1;
        }
        list.Sort((a, b) => TBBestMelds.ValueAt(b) != TBBestMelds.ValueAt(a) ? TBBestMelds.ValueAt(b) - TBBestMelds.ValueAt(a) : b - a);
        return list;
    }
}
