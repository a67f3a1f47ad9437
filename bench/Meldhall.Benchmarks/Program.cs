using BenchmarkDotNet.Running;
using Meldhall.Benchmarks.Desktop;

// Every benchmark in this assembly, chosen with --filter (for example --filter '*EngineFrame*').
// The engine's own costs live in Engine/; the desktop frame benchmarks (drawing the real scenes
// through the real renderer beside plain Raylib) in Desktop/. "plain-start WxH" is the start-up
// yardstick that bench/desktop-start-idle.sh runs beside the game.
if (args.Length >= 1 && args[0] == "plain-start")
{
    var size = (args.Length > 1 ? args[1] : "1920x1080").Split('x');
    return PlainRaylibStart.Run(int.Parse(size[0]), int.Parse(size[1]));
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
