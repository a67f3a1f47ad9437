using System.Globalization;
using Meldhall.Arena;

// Whole seeded games between two ways of playing, headless, with the game's own rules and scoring.
//   dotnet run -c Release --project bench/Meldhall.Arena -- --a hard --b simple --games 2000 --seed 1
var options = ArenaOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(ArenaOptions.Usage);
    return 2;
}

// The normal computer notes its reasoning in the game's log; an arena of thousands of games has no use for it.
Console.SetError(TextWriter.Null);
var report = Arena.Run(options);
Console.Write(report.Describe(options));
return 0;
