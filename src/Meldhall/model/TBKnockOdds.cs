using System.Numerics;
using TBController;

namespace TBModel;

/// <summary>What a knock is expected to bring, in points and towards winning the game.</summary>
/// <param name="Points">The average points it wins (negative when it loses them).</param>
/// <param name="WinChance">The average chance of winning the game once the round is scored.</param>
/// <param name="WinsGame">How often it ends the game won on the spot.</param>
/// <param name="Undercut">How often the other hand undercuts it.</param>
/// <param name="WaitPoints">The average points of playing on for one more turn instead (see <see cref="TBKnockOdds"/>).</param>
/// <param name="WaitWinChance">The average chance of winning the game after playing on.</param>
public readonly record struct TBKnockOutcome(double Points, double WinChance, double WinsGame, double Undercut,
    double WaitPoints = 0, double WaitWinChance = 0);

/// <summary>
/// What a knock is worth against the hands the other player may hold (<see cref="TBRivalModel"/>).
/// A hand that has drawn from the stock and kept the best of what it saw is better than ten
/// cards dealt at random, so each sample sees a few more cards, in proportion to its draws, and
/// keeps its melds and its lowest other cards; it lays off on the knocker's melds by the table's
/// rule; then it pays the difference, or undercuts.
/// </summary>
/// <remarks>
/// Playing on is weighed against the same hands, one turn ahead: the other player takes the card
/// let go when it melds, or draws; with <see cref="RivalKnockLimit"/> or less it goes out, and the
/// low hand that waited may undercut it; otherwise this hand draws and knocks or goes gin when it
/// can, and a round still open, or one the stock runs out on, counts as nothing won.
/// </remarks>
public static class TBKnockOdds
{
    /// <summary>The most extra cards a sampled hand is given to stand for its choosing.</summary>
    public const int MaximumExtraCards = 4;

    /// <summary>Extra cards per card the other player drew from the stock.</summary>
    public const double ExtraPerDraw = 0.15;

    /// <summary>The deadwood at which the other player is taken to go out.</summary>
    public const int RivalKnockLimit = 10;

    /// <summary>
    /// The outcome of knocking with <paramref name="ten"/> (deadwood <paramref name="deadwood"/>),
    /// and of letting <paramref name="waitCard"/> go and playing on instead (none when it is -1).
    /// </summary>
    public static TBKnockOutcome Judge(TBComputerView view, ulong ten, int deadwood, TBRivalModel rival,
        double extraPerDraw = ExtraPerDraw, int maximumExtra = MaximumExtraCards, int waitCard = -1, int rivalKnockLimit = RivalKnockLimit)
    {
        var samples = rival.Samples;
        if (samples.Length == 0) return default;
        var melds = TBShownHand.Best(ten).Melds;
        var extra = Math.Min(maximumExtra, (int)Math.Round(extraPerDraw * rival.StockDraws));
        var random = new Random(TBRivalModel.Seed(view) ^ (int)(ten >> 7));
        var theirDeadwood = new List<int>(16);
        double points = 0, win = 0, wins = 0, undercuts = 0, waitPoints = 0, waitWin = 0;
        var mine = view.Hand & ~(waitCard >= 0 ? 1UL << waitCard : 0);
        foreach (var sample in samples)
        {
            var pool = rival.WithExtra(sample, extra, random);
            var theirs = Kept(pool, theirDeadwood, out var theirHand);
            if (waitCard >= 0)
            {
                var waited = Wait(mine, waitCard, theirHand, rival, rivalKnockLimit, view.StockCount, random);
                waitPoints += waited;
                waitWin += TBMatchOdds.After(view, waited);
            }
            theirs -= TBShownHand.LaidOff(theirDeadwood, melds);
            var result = Result(deadwood, theirs);
            points += result;
            if (result < 0) undercuts++;
            var after = TBMatchOdds.After(view, result);
            win += after;
            if (result > 0 && view.OwnScore + result >= view.TargetScore) wins++;
        }
        var n = samples.Length;
        return new TBKnockOutcome(points / n, win / n, wins / n, undercuts / n,
            waitCard >= 0 ? waitPoints / n : 0, waitCard >= 0 ? waitWin / n : TBMatchOdds.Win(view));
    }

    /// <summary>
    /// The points of one more turn each against one hand of the other player: positive for this
    /// side, negative for the other, zero when the round is still open.
    /// </summary>
    private static int Wait(ulong mine, int thrown, ulong theirs, TBRivalModel rival, int rivalKnockLimit, int stockCount, Random random)
    {
        var stock = rival.Unseen & ~theirs;
        // Its turn: the card let go when it melds with its hand, otherwise the stock.
        var drawn = TBBestMelds.JoinsMeld(theirs, thrown) ? thrown : Pick(stock, random);
        if (drawn < 0) return 0;
        if (drawn != thrown) stockCount--;
        stock &= ~(1UL << drawn);
        var theirEleven = theirs | 1UL << drawn;
        var theirDiscard = TBBestMelds.BestDiscard(theirEleven, out var theirDeadwood);
        if (theirDeadwood <= rivalKnockLimit)
        {
            var myDeadwood = TBBestMelds.Deadwood(mine);
            if (theirDeadwood == 0) return -(TBScoring.GinBonus + myDeadwood);
            var theirMelds = TBShownHand.Best(theirEleven & ~(1UL << theirDiscard)).Melds;
            var after = TBShownHand.AgainstKnock(mine, theirMelds).AfterLayoff;
            return -Result(theirDeadwood, after);
        }
        // Its discard with the stock this low ends the round: nobody scores.
        if (stockCount <= TBDeck.DeadStockCount) return 0;
        // This hand's next turn: the card it throws, or the stock.
        var theirTen = theirEleven & ~(1UL << theirDiscard);
        var mineDrawn = TBBestMelds.JoinsMeld(mine, theirDiscard) ? theirDiscard : Pick(stock, random);
        if (mineDrawn < 0) return 0;
        var mineEleven = mine | 1UL << mineDrawn;
        var myDiscard = TBBestMelds.BestDiscard(mineEleven, out var next);
        if (next == 0) return TBScoring.GinBonus + theirDeadwood;
        if (next > KnockLimit) return 0;
        var myMelds = TBShownHand.Best(mineEleven & ~(1UL << myDiscard)).Melds;
        return Result(next, TBShownHand.AgainstKnock(theirTen, myMelds).AfterLayoff);
    }

    private const int KnockLimit = 10;

    /// <summary>One card of the mask, each alike; -1 for none.</summary>
    private static int Pick(ulong cards, Random random)
    {
        var count = BitOperations.PopCount(cards);
        if (count == 0) return -1;
        var k = random.Next(count);
        while (k-- > 0) cards &= cards - 1;
        return BitOperations.TrailingZeroCount(cards);
    }

    /// <summary>The points of a knock for <paramref name="deadwood"/> against <paramref name="theirs"/> after layoff: negative when undercut.</summary>
    public static int Result(int deadwood, int theirs) =>
        theirs > deadwood ? theirs - deadwood : -(TBScoring.UndercutBonus + deadwood - theirs);

    /// <summary>
    /// The deadwood of the ten cards a hand keeps out of a larger pool: its melds and the lowest of
    /// the rest. <paramref name="deadwood"/> receives those cards, highest first, as they are shown.
    /// </summary>
    private static int Kept(ulong pool, List<int> deadwood, out ulong hand)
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
        hand = melded;
        foreach (var c in deadwood) hand |= 1UL << c;
        var value = 0;
        foreach (var c in deadwood) value += TBBestMelds.ValueAt(c);
        return value;
    }
}
