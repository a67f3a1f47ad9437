/*
 * Turns the arena's arguments into one validated record and supplies the help text. Command builds
 * the option objects, each with a default and a check of its text; Parse runs them through
 * CommandLineReader and reads the values back, while Usage renders help from a command of its own.
 * Parse gives either a record or a null with the error text, so callers test Options first and
 * then ShowHelp.
 */
using System.CommandLine;
using System.Globalization;
using Meldhall.Tools;

namespace Meldhall.Arena;

/// <summary>The arena's command line.</summary>
internal sealed record ArenaOptions(string A, string B, int Games, int Seed, int Target, int Threads)
{
    /// <summary><c>--help</c> was asked for: the help is printed and no game is played.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>The generated help, as <c>--help</c> prints it.</summary>
    public static string Usage => usage.Value;

    /// <summary>
    /// Built on the first read of Usage and then kept, so a run that prints no help never pays for
    /// it.
    /// </summary>
    private static readonly Lazy<string> usage = new(() => CommandLineReader.Help(Command().Command));

    /// <summary>The options, or an error text for a bad command line.</summary>
    public static (ArenaOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Values are looked up by option object, so o must come from the same Command call as the
        // command being parsed.
        var (command, o) = Command();
        var (result, error) = CommandLineReader.Parse(command, args);
        if (result is null) return (null, error);
        // ShowHelp looks at the last option in the command's list, so that place must stay with
        // the help option.
        return (new ArenaOptions(result.GetValue(o.A)!, result.GetValue(o.B)!, result.GetValue(o.Games), result.GetValue(o.Seed),
            result.GetValue(o.Target), result.GetValue(o.Threads))
        { ShowHelp = result.GetResult(command.Options[^1]) is not null }, null);
    }

    private sealed record Symbols(Option<string> A, Option<string> B, Option<int> Games, Option<int> Seed, Option<int> Target, Option<int> Threads);

    /// <summary>The arena's command, its options in the order the help lists them.</summary>
    private static (RootCommand Command, Symbols Options) Command()
    {
        // The same array feeds the help and the check; a name added to it also needs an arm in
        // Arena.Make, which throws for names it does not know.
        var strategies = string.Join(", ", Arena.Strategies);
        const string whole = "a whole number above 0";
        var a = CommandLineReader.Single("--a", "STRATEGY", $"the first player ({strategies})", "hard", Strategy, "one of " + strategies);
        var b = CommandLineReader.Single("--b", "STRATEGY", "the second player", "simple", Strategy, "one of " + strategies);
        var games = CommandLineReader.Single("--games", "N", "games to play", 2000, Positive, whole);
        var seed = CommandLineReader.Single("--seed", "N", "the seed of the first game; the same seed, the same games", 1, Integer, "a whole number");
        var target = CommandLineReader.Single("--target", "POINTS", "the points that win a game", 50, Positive, whole);
        var threads = CommandLineReader.Single("--threads", "N", "games played at once; all cores by default", Environment.ProcessorCount, Positive, whole);
        var command = CommandLineReader.Command("Whole seeded games between two ways of playing, headless, with the game's own rules and scoring.",
            a, b, games, seed, target, threads);
        return (command, new Symbols(a, b, games, seed, target, threads));
    }

    /// <summary>
    /// The match is exact and case-sensitive: "hard" passes, "Hard" does not.
    /// </summary>
    private static bool Strategy(string text, out string value)
    {
        value = text;
        return Arena.Strategies.Contains(text);
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces but no thousands separators, and fails beyond the int
    /// range: "-5" gives -5, "1,000" is refused.
    /// </summary>
    private static bool Integer(string text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool Positive(string text, out int value) => Integer(text, out value) && value > 0;
}
