using Meldhall.Desktop.Hosting;
using Meldhall.Desktop.Options;
using Meldhall.Desktop.Platform;

namespace Meldhall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartReport.Mark("main");
        // Before the window, sound and start-up threads exist, so they share two arenas.
        NativeHeap.Configure(arenas: 2, largeBlock: 256 * 1024);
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

        using var host = new DesktopHost();
        var work = new StartupWork(host, options);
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
        using var app = new DesktopApp(options, host);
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
        return app.Run();
    }

    private static int Fail(StartupWork.Outcome outcome)
    {
        Console.Error.WriteLine($"Meldhall: {outcome.Error}");
        return outcome.ExitCode;
    }
}
