using TBController;

namespace TBModel;

/// <summary>
/// The chance of winning a game from the points each side still needs, so points are weighed by
/// what they do for the game: ten points that reach the target are worth more than ten that do not.
/// </summary>
/// <remarks>
/// Rounds are taken as even: either side wins one with the same chance, a plain win bringing
/// between one and twenty-five points and a gin or an undercut twenty-five more. The table is
/// filled once, by the points needed, so it does not depend on the target.
/// </remarks>
public static class TBMatchOdds
{
    /// <summary>Needs beyond this are counted as this: the odds hardly move that far from the end.</summary>
    public const int MaximumNeed = 250;

    private const double BonusShare = 0.3;
    private const int PlainMost = 25;

    private static readonly Lazy<float[]> Table = new(Build);

    /// <summary>The chance that the side needing <paramref name="ownNeed"/> points wins before the side needing <paramref name="opponentNeed"/>.</summary>
    public static double Win(int ownNeed, int opponentNeed)
    {
        if (ownNeed <= 0) return opponentNeed <= 0 ? 0.5 : 1;
        if (opponentNeed <= 0) return 0;
        var table = Table.Value;
        return table[Math.Min(ownNeed, MaximumNeed) * (MaximumNeed + 1) + Math.Min(opponentNeed, MaximumNeed)];
    }

    /// <summary>The chance of winning the game from the scores of a view.</summary>
    public static double Win(TBComputerView view) =>
        Win(view.TargetScore - view.OwnScore, view.TargetScore - view.OpponentScore);

    /// <summary>
    /// The chance of winning the game after a round that gives <paramref name="points"/> to this
    /// side (positive) or to the other one (negative).
    /// </summary>
    public static double After(TBComputerView view, int points)
    {
        var own = view.TargetScore - view.OwnScore;
        var theirs = view.TargetScore - view.OpponentScore;
        return points >= 0 ? Win(own - points, theirs) : Win(own, theirs + points);
    }

    private static float[] Build()
    {
        // The chance of each number of points in a round won.
        var most = PlainMost + TBScoring.UndercutBonus;
        var chance = new double[most + 1];
        for (var k = 1; k <= PlainMost; k++)
        {
            chance[k] += (1 - BonusShare) / PlainMost;
            chance[k + TBScoring.UndercutBonus] += BonusShare / PlainMost;
        }
        var n = MaximumNeed + 1;
        var table = new float[n * n];
        double At(int a, int b) => a <= 0 ? 1 : b <= 0 ? 0 : table[a * n + b];
        for (var sum = 2; sum <= 2 * MaximumNeed; sum++)
            for (var a = Math.Max(1, sum - MaximumNeed); a <= Math.Min(MaximumNeed, sum - 1); a++)
            {
                var b = sum - a;
                var win = 0.0;
                for (var k = 1; k <= most; k++)
                    win += chance[k] * (0.5 * At(a - k, b) + 0.5 * At(a, b - k));
                table[a * n + b] = (float)win;
            }
        return table;
    }
}
