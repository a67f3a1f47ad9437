using System.Numerics;

namespace TBModel;

/// <summary>
/// Hands the other player may hold now, dealt many times over from what it has shown: every
/// up-card it took and still holds is kept for a reason, so each sample gives it two unseen cards
/// that make a meld with it; the rest of its hand comes from the unseen cards, each as likely as
/// <see cref="TBCardOdds"/> says after its passes and its discards.
/// </summary>
/// <remarks>
/// The same samples judge a discard (how often the card melds in the other hand) and a knock
/// (what the other hand is left with). The generator is seeded by the view alone, so one view
/// always gives one answer.
/// </remarks>
public sealed class TBRivalModel
{
    /// <summary>Every unseen card keeps at least this weight, so no card is ever ruled out.</summary>
    private const double LeastWeight = 0.01;

    private readonly ulong[] samples;
    private readonly double[] weight = new double[52];
    private readonly ulong unseen;

    /// <summary>The cards nobody has shown: in the other hand or in the stock.</summary>
    public ulong Unseen => unseen;
    private readonly double[] melds = new double[52];

    /// <summary>The sampled hands of the other player, its known cards included.</summary>
    public ReadOnlySpan<ulong> Samples => samples;

    /// <summary>How many cards the other player has drawn from the stock this round, as far as this seat can tell.</summary>
    public int StockDraws { get; }

    /// <summary>The chance that a card put on the pile makes a meld in the other hand.</summary>
    public double Melds(int card)
    {
        if (!double.IsNaN(melds[card])) return melds[card];
        if (samples.Length == 0) return melds[card] = 0;
        var partners = TBCardOdds.Partners(card);
        var bit = 1UL << card;
        var hits = 0;
        foreach (var hand in samples)
            if ((hand & bit) == 0 && BitOperations.PopCount(hand & partners) >= 2 && TBBestMelds.JoinsMeld(hand, card)) hits++;
        return melds[card] = hits / (double)samples.Length;
    }

    private TBRivalModel(TBComputerView view, TBCardOdds odds, int count)
    {
        var opponentDiscards = 0;
        foreach (var d in view.Discards)
            if (d.Thrower == TBThrower.Opponent) opponentDiscards++;
        StockDraws = Math.Max(0, opponentDiscards - view.OpponentTook.Count);

        unseen = odds.Unseen;
        var rest = odds.Unseen;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            weight[c] = Math.Max(odds.OpponentHolds(c), LeastWeight);
        }

        var random = new Random(Seed(view));
        samples = new ulong[count];
        for (var s = 0; s < count; s++)
            samples[s] = Deal(odds.OpponentKnown, odds.Unseen, weight, TBComputerView.HandSize, random);

        Array.Fill(melds, double.NaN);
    }

    /// <summary>
    /// A sampled hand after <paramref name="extra"/> more cards from the cards it does not hold,
    /// drawn by weight: the pool a hand that has chosen over the round is judged to keep the best of.
    /// </summary>
    public ulong WithExtra(ulong sample, int extra, Random random) =>
        extra <= 0 ? sample : sample | Fill(unseen & ~sample, weight, extra, random);

    /// <summary>
    /// How often the other hand could knock now: the share of sampled hands, each with the extra
    /// cards that stand for its choosing (<paramref name="extra"/>), that keep ten or less deadwood.
    /// </summary>
    public double Ready(int extra)
    {
        if (ready >= 0) return ready;
        if (samples.Length == 0) return ready = 0;
        var random = new Random(samples.Length ^ (int)unseen);
        var hits = 0;
        Span<int> values = stackalloc int[52];
        foreach (var sample in samples)
        {
            var pool = WithExtra(sample, extra, random);
            TBBestMelds.Deadwood(pool, out var melded);
            // Its ten: the melds and its lowest other cards.
            var room = TBComputerView.HandSize - Math.Min(TBComputerView.HandSize, BitOperations.PopCount(melded));
            var loose = pool & ~melded;
            var n = 0;
            while (loose != 0)
            {
                values[n++] = TBBestMelds.ValueAt(BitOperations.TrailingZeroCount(loose));
                loose &= loose - 1;
            }
            values[..n].Sort();
            var deadwood = 0;
            for (var i = 0; i < Math.Min(room, n); i++) deadwood += values[i];
            if (deadwood <= TBHardComputer.KnockLimit) hits++;
        }
        return ready = hits / (double)samples.Length;
    }

    private double ready = -1;

    public static TBRivalModel Of(TBComputerView view, TBCardOdds odds, int samples) => new(view, odds, samples);

    /// <summary>
    /// The other player's known cards, a meld's worth of reason for each, and the rest by weight
    /// until it holds <paramref name="size"/> cards; cards in <paramref name="pool"/> only.
    /// </summary>
    public static ulong Deal(ulong known, ulong pool, ReadOnlySpan<double> weight, int size, Random random)
    {
        var hand = known;
        var free = pool & ~known;
        var reasons = known;
        while (reasons != 0 && BitOperations.PopCount(hand) + 2 <= size)
        {
            var t = BitOperations.TrailingZeroCount(reasons);
            reasons &= reasons - 1;
            if (TBBestMelds.JoinsMeld(hand & ~(1UL << t), t)) continue;
            var pair = Reason(t, hand, free, weight, random);
            hand |= pair;
            free &= ~pair;
        }
        return hand | Fill(free, weight, size - BitOperations.PopCount(hand), random);
    }

    /// <summary><paramref name="take"/> different cards of <paramref name="free"/>, each drawn by its weight.</summary>
    public static ulong Fill(ulong free, ReadOnlySpan<double> weight, int take, Random random)
    {
        ulong dealt = 0;
        if (take <= 0) return 0;
        var sum = 0.0;
        var rest = free;
        while (rest != 0)
        {
            sum += weight[BitOperations.TrailingZeroCount(rest)];
            rest &= rest - 1;
        }
        for (var k = 0; k < take && sum > 1e-12; k++)
        {
            var r = random.NextDouble() * sum;
            rest = free;
            var pick = -1;
            while (rest != 0)
            {
                var c = BitOperations.TrailingZeroCount(rest);
                rest &= rest - 1;
                pick = c;
                if ((r -= weight[c]) <= 0) break;
            }
            if (pick < 0) break;
            dealt |= 1UL << pick;
            free &= ~(1UL << pick);
            sum -= weight[pick];
        }
        return dealt;
    }

    /// <summary>
    /// Two free cards that make a meld with <paramref name="card"/> (with the hand's help where one
    /// of them is already held), chosen by the product of their weights; none when no meld is left.
    /// </summary>
    private static ulong Reason(int card, ulong hand, ulong free, ReadOnlySpan<double> weight, Random random)
    {
        Span<ulong> pairs = stackalloc ulong[6];
        Span<double> odds = stackalloc double[6];
        var n = 0;
        var suit = TBCardBits.SuitOf(card);
        var rank = TBCardBits.RankOf(card);
        // Sets: two of the other three suits.
        Span<int> others = stackalloc int[3];
        var m = 0;
        for (var s = 0; s < TBBestMelds.Suits; s++)
            if (s != suit) others[m++] = s * TBBestMelds.Ranks + rank - 1;
        for (var i = 0; i < 3; i++)
            for (var j = i + 1; j < 3; j++)
                pairs[n++] = (1UL << others[i]) | (1UL << others[j]);
        // Runs: the two below, one either side, the two above.
        for (var start = rank - 2; start <= rank; start++)
        {
            if (start < 1 || start + 2 > TBBestMelds.Ranks) continue;
            ulong pair = 0;
            for (var r = start; r <= start + 2; r++)
                if (r != rank) pair |= 1UL << (suit * TBBestMelds.Ranks + r - 1);
            pairs[n++] = pair;
        }

        var available = free | hand;
        var total = 0.0;
        for (var i = 0; i < n; i++)
        {
            var p = (pairs[i] & available) == pairs[i] ? 1.0 : 0.0;
            var rest = pairs[i] & ~hand;
            while (rest != 0 && p > 0)
            {
                p *= weight[BitOperations.TrailingZeroCount(rest)];
                rest &= rest - 1;
            }
            odds[i] = p;
            total += p;
        }
        if (total <= 0) return 0;
        var x = random.NextDouble() * total;
        for (var i = 0; i < n; i++)
        {
            if (odds[i] <= 0) continue;
            if ((x -= odds[i]) <= 0) return pairs[i] & ~hand;
        }
        for (var i = n - 1; i >= 0; i--)
            if (odds[i] > 0) return pairs[i] & ~hand;
        return 0;
    }

    /// <summary>A seed made of the view alone.</summary>
    public static int Seed(TBComputerView view)
    {
        var h = view.Hand * 0x9E3779B97F4A7C15UL;
        foreach (var d in view.Discards) h = (h ^ (ulong)(d.Card * 3 + (int)d.Thrower)) * 0x100000001B3UL;
        foreach (var t in view.OpponentTook) h = (h ^ (ulong)(t.Card + 64 * t.AfterDiscards)) * 0x100000001B3UL;
        h ^= (ulong)view.StockCount << 40;
        return (int)(h ^ (h >> 32));
    }
}
