using System.Numerics;
using TBController;
using TBModel;

namespace Meldhall.Arena.HardV1;

/// <summary>
/// What a knock is worth against the hands the other player may hold. Its hand is dealt many
/// times over from the unseen cards, each card as likely as <see cref="HardV1CardOdds"/> says, with as
/// many extra cards as it has drawn from the stock, of which it keeps its melds and its lowest
/// other cards; it lays off on the knocker's melds by the table's rule; then it pays the
/// difference, or undercuts.
/// </summary>
/// <remarks>
/// The extra cards stand for the choosing a player does over a round: a hand that has seen
/// sixteen cards and kept the best ten is better than ten dealt cards. The generator is seeded by
/// the view, so one view always gives the same answer, and nothing but the view is read.
/// </remarks>
internal static class HardV1KnockOdds
{
    /// <summary>The most cards the other hand is thought to have seen beyond its own ten.</summary>
    public const int MaximumExtraCards = 8;

    /// <summary>Every unseen card keeps at least this weight, so no card is ever ruled out.</summary>
    private const double LeastWeight = 0.01;

    /// <summary>The average points a knock with <paramref name="ten"/> (deadwood <paramref name="deadwood"/>) wins; negative when it loses.</summary>
    public static double Value(TBComputerView view, ulong ten, int deadwood, HardV1CardOdds odds, int samples)
    {
        if (samples <= 0) return 0;
        var melds = TBShownHand.Best(ten).Melds;
        var opponentDiscards = 0;
        foreach (var d in view.Discards)
            if (d.Thrower == TBThrower.Opponent) opponentDiscards++;
        var drawn = Math.Clamp(opponentDiscards - view.OpponentTook.Count, 0, MaximumExtraCards);

        Span<int> cards = stackalloc int[52];
        Span<double> weights = stackalloc double[52];
        var n = 0;
        var rest = odds.Unseen;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            cards[n] = c;
            weights[n++] = Math.Max(odds.OpponentHolds(c), LeastWeight);
        }
        var take = Math.Min(n, odds.OpponentUnknown + drawn);

        var random = new Random(Seed(view, ten));
        Span<double> left = stackalloc double[52];
        var theirDeadwood = new List<int>(16);
        var total = 0.0;
        for (var s = 0; s < samples; s++)
        {
            var pool = odds.OpponentKnown | Deal(cards[..n], weights[..n], left[..n], take, random);
            var theirs = Kept(pool, theirDeadwood);
            theirs -= TBShownHand.LaidOff(theirDeadwood, melds);
            total += theirs > deadwood ? theirs - deadwood : -(TBScoring.UndercutBonus + deadwood - theirs);
        }
        return total / samples;
    }

    /// <summary><paramref name="take"/> different cards, each drawn by its weight.</summary>
    private static ulong Deal(ReadOnlySpan<int> cards, ReadOnlySpan<double> weights, Span<double> left, int take, Random random)
    {
        weights.CopyTo(left);
        var sum = 0.0;
        foreach (var w in left) sum += w;
        ulong dealt = 0;
        for (var k = 0; k < take && sum > 0; k++)
        {
            var r = random.NextDouble() * sum;
            var i = 0;
            while (i < left.Length - 1 && (left[i] == 0 || (r -= left[i]) > 0)) i++;
            if (left[i] == 0) break;
            dealt |= 1UL << cards[i];
            sum -= left[i];
            left[i] = 0;
        }
        return dealt;
    }

    /// <summary>
    /// The deadwood of the ten cards a hand keeps out of a larger pool: its melds and the lowest of
    /// the rest. <paramref name="deadwood"/> receives those cards, highest first, as they are shown.
    /// </summary>
    private static int Kept(ulong pool, List<int> deadwood)
    {
        TBBestMelds.Deadwood(pool, out var melded);
        var keep = TBComputerView.HandSize - Math.Min(TBComputerView.HandSize, BitOperations.PopCount(melded));
        deadwood.Clear();
        var loose = pool & ~melded;
        while (loose != 0)
        {
            deadwood.Add(BitOperations.TrailingZeroCount(loose));
            loose &= loose - 1;
        }
        deadwood.Sort((a, b) => TBBestMelds.ValueAt(a) - TBBestMelds.ValueAt(b));
        if (deadwood.Count > keep) deadwood.RemoveRange(keep, deadwood.Count - keep);
        deadwood.Reverse();
        var value = 0;
        foreach (var c in deadwood) value += TBBestMelds.ValueAt(c);
        return value;
    }

    /// <summary>A seed made of the view alone.</summary>
    private static int Seed(TBComputerView view, ulong ten)
    {
        var h = ten * 0x9E3779B97F4A7C15UL;
        foreach (var d in view.Discards) h = (h ^ (ulong)(d.Card * 3 + (int)d.Thrower)) * 0x100000001B3UL;
        foreach (var t in view.OpponentTook) h = (h ^ (ulong)(t.Card + 64 * t.AfterDiscards)) * 0x100000001B3UL;
        h ^= (ulong)view.StockCount << 40;
        return (int)(h ^ (h >> 32));
    }
}
