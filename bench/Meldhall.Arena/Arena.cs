using System.Globalization;
using System.Text;

namespace Meldhall.Arena;

/// <summary>
/// Plays the games of a match, seat A opening the even games and seat B the odd ones, each game on
/// its own seeded shuffle and with fresh players, so the same seed gives the same games whatever
/// the number of threads; only the decision times differ from run to run.
/// </summary>
internal static class Arena
{
    public static readonly string[] Strategies = { "hard", "hard-v1", "described", "simple", "patient", "random" };

    public static IArenaPlayer Make(string strategy, int seed) => strategy switch
    {
        "hard" => new HardPlayer(),
        "hard-v1" => new HardV1Player(),
        "patient" => new PatientPlayer(),
        "described" => new DescribedPlayer(),
        "simple" => new SimplePlayer(),
        "random" => new RandomPlayer(new Random(seed)),
        _ => throw new ArgumentException("unknown strategy " + strategy),
    };

    public static ArenaReport Run(ArenaOptions options) => new(Play(options));

    /// <summary>Every game of the match, in game order.</summary>
    public static GameRecord[] Play(ArenaOptions options)
    {
        var records = new GameRecord[options.Games];
        Parallel.For(0, options.Games, new ParallelOptions { MaxDegreeOfParallelism = options.Threads }, g =>
        {
            var seed = unchecked(options.Seed * 1_000_003 + g * 7919);
            var a = Make(options.A, seed ^ 0x5A5A);
            var b = Make(options.B, seed ^ 0x3C3C);
            // Each game on a host of its own: the card rules it reads belong to that game, and a
            // worker thread carries no game otherwise.
            using var game = new Meldhall.Engine.HeadlessHost(seed);
            using (game.Enter()) records[g] = new ArenaGame(a, b, seed, options.Target, g % 2).Play();
        });
        return records;
    }
}

/// <summary>The figures of a match, for seat A and seat B.</summary>
internal sealed class ArenaReport(IReadOnlyList<GameRecord> games)
{
    public int Games => games.Count;
    public int AWins => games.Count(g => g.AWon);

    /// <summary>The Wilson score interval at 95 % for a share of games.</summary>
    public static (double Low, double High) Interval(int wins, int n)
    {
        const double z = 1.959964;
        var p = (double)wins / n;
        var centre = (p + z * z / (2 * n)) / (1 + z * z / n);
        var half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / (1 + z * z / n);
        return (centre - half, centre + half);
    }

    public string Describe(ArenaOptions options)
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        var rounds = games.Sum(g => g.Rounds);
        text.AppendLine(string.Format(c, "{0} vs {1}: {2} games to {3}, seed {4}", options.A, options.B, Games, options.Target, options.Seed));
        for (var s = 0; s < 2; s++)
        {
            var name = s == 0 ? options.A : options.B;
            var wins = s == 0 ? AWins : Games - AWins;
            var (low, high) = Interval(wins, Games);
            var times = games.SelectMany(g => g.DecisionMicroseconds[s]).ToArray();
            Array.Sort(times);
            text.AppendLine(string.Format(c,
                "  {0,-10} seat {1}: won {2} ({3:P1}, 95% CI {4:P1}-{5:P1}); mean points {6:F1}; gins {7}, big gins {8}, knocks {9}, undercuts scored {10}; decision p50 {11:F1} us, p99 {12:F1} us, max {13:F1} us",
                name, s == 0 ? "A" : "B", wins, (double)wins / Games, low, high,
                games.Average(g => s == 0 ? g.AScore : g.BScore),
                games.Sum(g => g.Gins[s]), games.Sum(g => g.BigGins[s]), games.Sum(g => g.Knocks[s]), games.Sum(g => g.Undercuts[s]),
                Percentile(times, 0.50), Percentile(times, 0.99), times.Length > 0 ? times[^1] : 0));
        }
        var dead = games.Sum(g => g.DrawnRounds);
        text.AppendLine(string.Format(c, "  rounds per game {0:F2}; dead hands {1} ({2:P1} of rounds)",
            (double)rounds / Games, dead, rounds > 0 ? (double)dead / rounds : 0));
        for (var s = 0; s < 2; s++)
        {
            var estimates = games.SelectMany(g => g.KnockEstimates[s]).ToArray();
            if (estimates.Length == 0) continue;
            var predicted = estimates.Average(e => e.Predicted);
            var actual = estimates.Average(e => e.Actual);
            var error = estimates.Average(e => Math.Abs(e.Predicted - e.Actual));
            var declined = estimates.Where(e => !e.Knocked).ToArray();
            text.AppendLine(string.Format(c,
                "  seat {0} knock estimates {1}: mean predicted {2:F1}, actual {3:F1} (bias {4:+0.0;-0.0}), mean absolute error {5:F1}; declined {6}: predicted {7:F1}, actual {8:F1}",
                s == 0 ? "A" : "B", estimates.Length, predicted, actual, predicted - actual, error,
                declined.Length, declined.Length > 0 ? declined.Average(e => e.Predicted) : 0, declined.Length > 0 ? declined.Average(e => e.Actual) : 0));
        }
        return text.ToString();
    }

    private static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        var i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
