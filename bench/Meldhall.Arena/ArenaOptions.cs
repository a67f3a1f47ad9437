using System.Globalization;

namespace Meldhall.Arena;

/// <summary>The arena's command line.</summary>
internal sealed record ArenaOptions(string A, string B, int Games, int Seed, int Target, int Threads)
{
    public const string Usage =
        "usage: --a STRATEGY --b STRATEGY [--games N] [--seed N] [--target POINTS] [--threads N]\n" +
        "strategies: hard, hard-v1, described, simple, patient, random";

    public static ArenaOptions? Parse(string[] args)
    {
        string a = "hard", b = "simple";
        int games = 2000, seed = 1, target = 50, threads = Environment.ProcessorCount;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--a" when value is not null: a = value; i++; break;
                case "--b" when value is not null: b = value; i++; break;
                case "--games" when Number(value, out games): i++; break;
                case "--seed" when Number(value, out seed): i++; break;
                case "--target" when Number(value, out target): i++; break;
                case "--threads" when Number(value, out threads): i++; break;
                default: return null;
            }
        }
        if (!Arena.Strategies.Contains(a) || !Arena.Strategies.Contains(b) || games < 1 || target < 1 || threads < 1) return null;
        return new ArenaOptions(a, b, games, seed, target, threads);
    }

    private static bool Number(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
