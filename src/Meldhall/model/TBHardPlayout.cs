using System.Numerics;

namespace TBModel;

/// <summary>
/// The rest of a round played out quickly from a card just let go: the other player holds one of
/// the hands <see cref="TBRivalModel"/> sampled, the stock is the other unseen cards in a shuffled
/// order, and both sides play greedily (take an up-card that lowers deadwood, else draw; throw the
/// card that leaves least deadwood; gin at once, knock at <see cref="KnockAt"/> or less). The
/// points the round ends with tell how much a discard gives away and how well the ten kept cards
/// go on, over several turns rather than only the next draw.
/// </summary>
/// <remarks>
/// Every candidate of one decision plays against the same sampled hands and the same stock orders,
/// so the differences between them are not drowned by the luck of the draw. Layoffs are left out:
/// they cost more time than they change between two candidates.
/// </remarks>
public sealed class TBHardPlayout
{
    /// <summary>The deadwood at which a side in the play-out knocks.</summary>
    public int KnockAt { get; init; } = 7;

    /// <summary>How many of its own turns each side plays at most before the round is judged by deadwood.</summary>
    public int Turns { get; init; } = 8;

    private readonly ulong[] rivals;
    private readonly int[][] stocks;
    private readonly int stockCount;

    /// <summary>Play-outs against the first <paramref name="count"/> sampled hands, seeded by <paramref name="seed"/>.</summary>
    public TBHardPlayout(TBRivalModel rival, int stockCount, int count, int seed)
    {
        var samples = rival.Samples;
        count = Math.Min(count, samples.Length);
        rivals = new ulong[count];
        stocks = new int[count][];
        this.stockCount = stockCount;
        var random = new Random(seed);
        for (var s = 0; s < count; s++)
        {
            rivals[s] = samples[s];
            var pool = rival.Unseen & ~samples[s];
            var cards = new int[BitOperations.PopCount(pool)];
            var n = 0;
            while (pool != 0)
            {
                cards[n++] = BitOperations.TrailingZeroCount(pool);
                pool &= pool - 1;
            }
            random.Shuffle(cards);
            stocks[s] = cards;
        }
    }

    /// <summary>
    /// The points this seat is expected to make from the round, on average, after keeping
    /// <paramref name="ten"/> and letting <paramref name="thrown"/> go (negative: points to the other player).
    /// </summary>
    public double Value(ulong ten, int thrown)
    {
        if (rivals.Length == 0) return 0;
        var total = 0.0;
        for (var s = 0; s < rivals.Length; s++) total += Play(ten, rivals[s], thrown, stocks[s]);
        return total / rivals.Length;
    }

    /// <summary>
    /// The points this seat is expected to make when it draws from the stock now: each play-out
    /// draws the top of its stock, throws greedily and plays on.
    /// </summary>
    public double StockValue(ulong ten)
    {
        if (rivals.Length == 0) return 0;
        var total = 0.0;
        for (var s = 0; s < rivals.Length; s++)
        {
            var stock = stocks[s];
            if (stock.Length == 0 || stockCount <= TBDeck.DeadStockCount) continue;
            var eleven = ten | Bit(stock[0]);
            var d = TBHardComputer.LeastDeadwoodCard(eleven, -1, out var dw);
            var own = eleven & ~Bit(d);
            if (dw == 0) { total += 25 + TBBestMelds.Deadwood(rivals[s]); continue; }
            total += Play(own, rivals[s], d, stock.AsSpan(1), stockCount - 1);
        }
        return total / rivals.Length;
    }

    private double Play(ulong own, ulong rival, int up, int[] stock) => Play(own, rival, up, stock, stockCount);

    /// <summary>One play-out, the other player to move with <paramref name="up"/> on the pile; points to this seat.</summary>
    private double Play(ulong own, ulong rival, int up, ReadOnlySpan<int> stock, int left)
    {
        var next = 0;
        var limit = Math.Min(stock.Length, left);
        var hands = (Own: own, Rival: rival);
        var rivalMoves = true;
        for (var ply = 0; ply < 2 * Turns; ply++)
        {
            var hand = rivalMoves ? hands.Rival : hands.Own;
            var keep = -1;
            var before = TBBestMelds.Deadwood(hand);
            if (up >= 0 && TBBestMelds.JoinsMeld(hand, up))
            {
                var withUp = hand | Bit(up);
                TBHardComputer.LeastDeadwoodCard(withUp, up, out var after);
                if (after < before) { hand = withUp; keep = up; }
            }
            if (keep < 0)
            {
                if (limit - next <= TBDeck.DeadStockCount) return 0;
                hand |= Bit(stock[next++]);
            }
            var thrown = TBHardComputer.LeastDeadwoodCard(hand, keep, out var deadwood);
            hand &= ~Bit(thrown);
            if (rivalMoves) hands.Rival = hand; else hands.Own = hand;
            if (deadwood <= KnockAt)
            {
                var other = TBBestMelds.Deadwood(rivalMoves ? hands.Own : hands.Rival);
                double points = deadwood == 0 ? 25 + other : other > deadwood ? other - deadwood : -(25 + deadwood - other);
                return rivalMoves ? -points : points;
            }
            up = thrown;
            rivalMoves = !rivalMoves;
        }
        // Nobody out within the horizon: the side with less deadwood is the likelier to end it.
        return (TBBestMelds.Deadwood(hands.Rival) - TBBestMelds.Deadwood(hands.Own)) * 0.5;
    }

    private static ulong Bit(int index) => 1UL << index;
}
