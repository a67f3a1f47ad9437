using Meldhall.Desktop.Hosting;
using Meldhall.Desktop.Options;
using Meldhall.Desktop.Platform;
using Meldhall.Engine;

namespace Meldhall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartReport.Mark("main");
        var tuning = DesktopTuning.FromEnvironment(Environment.GetEnvironmentVariable, out var switchedOff);
        // Before the window, sound and start-up threads exist, so they share two arenas.
        if (tuning.HeapTuning) NativeHeap.Configure(arenas: 2, largeBlock: 256 * 1024);
        var parsed = DesktopOptions.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"Meldhall: {parsed.Error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitCodes.Usage;
        }
        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitCodes.Ok;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"Meldhall {Meldhall.Protocol.ProgramVersion.Of(typeof(Program).Assembly)}");
            return ExitCodes.Ok;
        }

        // Everything the game says goes to this run's log file as well, so a player can send it.
        using var logs = RunLogs.Open(DesktopServices.StateDirectory(options), DateTimeOffset.Now);
        // A seeded run keeps its real time in step with its frames too, so it replays exactly.
        using var host = new DesktopHost(steppedClock: options.Seed is not null);
        if (logs.Log is { } file) host.LogSink = new CompositeLogSink(host.LogSink, file);
        // Said in the log a player sends with a fault, so whoever reads it knows how the game ran.
        if (switchedOff.Count > 0) host.LogSink.Write(LogLevel.Info, $"Speed-ups switched off: {string.Join(", ", switchedOff)}");
        foreach (var unknown in DesktopTuning.Unknown(Environment.GetEnvironmentVariables()))
            host.LogSink.Write(LogLevel.Warning, $"{unknown} switches nothing off (the switches are {DesktopTuning.AllOff}, {string.Join(", ", DesktopTuning.Switches.Select(s => s.Variable))})");
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // Another thread's error ends the process; what it was is kept before that.
            if (e.ExceptionObject is Exception error) ReportCrash(logs, error);
        };
        var work = new StartupWork(host, options, tuning);
        if (!DisplayCheck.HasDisplay())
        {
            // A wrong command line or data directory is still the first thing to hear about.
            var checkedOnly = work.RunHere();
            if (!checkedOnly.Ok) return Fail(checkedOnly);
            Console.Error.WriteLine($"Meldhall: {DisplayCheck.NoDisplayMessage}");
            return ExitCodes.NoDisplay;
        }

        // Opening the window takes a good part of the start; everything that does not need it is done meanwhile.
        work.Begin();
        using var app = new DesktopApp(options, host, tuning);
        var opened = app.OpenWindow();
        // The kept textures need only the window and the art read ahead: they start filling before the game is ready.
        app.BeginTextures(work.WaitForArt(), DesktopServices.CacheDirectory(options));
        var prepared = work.Wait();
        if (!prepared.Ok)
        {
            prepared.Release();
            return Fail(prepared);
        }
        if (!opened)
        {
            prepared.Release();
            Console.Error.WriteLine("Meldhall: the window could not be opened (is the display reachable?)");
            return ExitCodes.NoDisplay;
        }
        // The first scene was built meanwhile too.
        app.Load(prepared.Audio!);
        StartReport.Mark("window and art");
        try
        {
            return app.Run();
        }
        catch (Exception error)
        {
            var report = ReportCrash(logs, error);
            CrashScreen.Show(report, options.ScreenshotPath);
            return ExitCodes.Crashed;
        }
    }

    /// <summary>Writes the crash report and says on the error output where it is; its path, or null.</summary>
    private static string? ReportCrash(RunLogs logs, Exception error)
    {
        logs.Log?.Write(Meldhall.Engine.LogLevel.Error, $"Meldhall stopped because of an error: {error}");
        var report = logs.WriteCrashReport(error, DateTimeOffset.Now, Meldhall.Protocol.ProgramVersion.Of(typeof(Program).Assembly));
        Console.Error.WriteLine(report is null
            ? $"Meldhall stopped because of an error (no report could be written): {error.Message}"
            : $"Meldhall stopped because of an error; the report is {report}");
        return report;
    }

    private static int Fail(StartupWork.Outcome outcome)
    {
        Console.Error.WriteLine($"Meldhall: {outcome.Error}");
        return outcome.ExitCode;
    }
}
