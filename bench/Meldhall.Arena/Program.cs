using Meldhall.Arena;

// Whole seeded games between two ways of playing, headless, with the game's own rules and scoring.
//   dotnet run -c Release --project bench/Meldhall.Arena -- --a hard --b simple --games 2000 --seed 1
return ArenaTool.Run(args, Console.Out, Console.Error);
