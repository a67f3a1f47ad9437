using BenchmarkDotNet.Running;

// Every benchmark in this assembly, chosen with --filter (for example --filter '*EngineFrame*').
// The engine's own costs live in Engine/; the desktop frame-time benchmark (drawing a table through
// the real renderer) belongs in Desktop/ beside them.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
