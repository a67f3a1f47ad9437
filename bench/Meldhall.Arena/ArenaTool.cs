namespace Meldhall.Arena;

/// <summary>The arena's run from its command line.</summary>
internal static class ArenaTool
{
    /// <summary>Exit codes: 0 the games were played and reported; 2 a bad command line.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var (options, message) = ArenaOptions.Parse(args);
        if (options is null)
        {
            error.WriteLine(message);
            error.WriteLine();
            error.WriteLine(ArenaOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            output.WriteLine(ArenaOptions.Usage);
            return 0;
        }

        // The normal computer notes its reasoning in the game's log; an arena of thousands of games has no use for it.
        Console.SetError(TextWriter.Null);
        var report = Arena.Run(options);
        output.Write(report.Describe(options));
        return 0;
    }
}
