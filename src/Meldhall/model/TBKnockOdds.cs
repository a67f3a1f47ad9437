using System.Numerics;
using TBController;

namespace TBModel;

/// <summary>What a knock is expected to bring, in points and towards winning the game.</summary>
/// <param name="Points">The average points it wins (negative when it loses them).</param>
/// <param name="WinChance">The average chance of winning the game once the round is scored.</param>
/// <param name="WinsGame">How often it ends the game won on the spot.</param>
/// <param name="Undercut">How often the other hand undercuts it.</param>
public readonly record struct TBKnockOutcome(double Points, double WinChance, double WinsGame, double Undercut);

/// <summary>
/// What a knock is worth against the hands the other player may hold (<see cref="TBRivalModel"/>).
/// A hand that has drawn from the stock and kept the best of what it saw is better than ten
/// cards dealt at random, so each sample sees a few more cards, in proportion to its draws, and
/// keeps its melds and its lowest other cards; it lays off on the knocker's melds by the table's
/// rule; then it pays the difference, or undercuts.
/// </summary>
public static class TBKnockOdds
{
    /// <summary>The most extra cards a sampled hand is given to stand for its choosing.</summary>
    public const int MaximumExtraCards = 4;

    /// <summary>Extra cards per card the other player drew from the stock.</summary>
    public const double ExtraPerDraw = 0.34;

    /// <summary>The outcome of knocking with <paramref name="ten"/> (deadwood <paramref name="deadwood"/>).</summary>
    public static TBKnockOutcome Judge(TBComputerView view, ulong ten, int deadwood, TBRivalModel rival,
        double extraPerDraw = ExtraPerDraw, int maximumExtra = MaximumExtraCards)
    {
        var samples = rival.Samples;
        if (samples.Length == 0) return default;
        var melds = TBShownHand.Best(ten).Melds;
        var extra = Math.Min(maximumExtra, (int)Math.Round(extraPerDraw * rival.StockDraws));
        var random = new Random(TBRivalModel.Seed(view) ^ (int)(ten >> 7));
        var theirDeadwood = new List<int>(16);
        double points = 0, win = 0, wins = 0, undercuts = 0;
        foreach (var sample in samples)
        {
            var pool = rival.WithExtra(sample, extra, random);
            var theirs = Kept(pool, theirDeadwood);
            theirs -= TBShownHand.LaidOff(theirDeadwood, melds);
            var result = Result(deadwood, theirs);
            points += result;
            if (result < 0) undercuts++;
            var after = TBMatchOdds.After(view, result);
            win += after;
            if (result > 0 && view.OwnScore + result >= view.TargetScore) wins++;
        }
        var n = samples.Length;
        return new TBKnockOutcome(points / n, win / n, wins / n, undercuts / n);
    }

    /// <summary>The points of a knock for <paramref name="deadwood"/> against <paramref name="theirs"/> after layoff: negative when undercut.</summary>
    public static int Result(int deadwood, int theirs) =>
        theirs > deadwood ? theirs - deadwood : -(TBScoring.UndercutBonus + deadwood - theirs);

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
}
