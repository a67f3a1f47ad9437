using Meldhall.Scenes;
using Meldhall.Desktop.Gallery;
using Meldhall.Desktop.Hosting;
using Meldhall.Desktop.Options;
using Meldhall.Desktop.Platform;

namespace Meldhall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartReport.Mark("main");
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

        var host = new DesktopHost();
        try
        {
            DesktopServices.Register(host, options);
            TBGameSetup.Configure(host);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The game keeps the player's coins there: better to stop with a clear reason than to play and lose them.
            Console.Error.WriteLine($"Meldhall: the data directory cannot be used ({ex.Message}); choose another with --data-dir");
            return ExitCodes.Failure;
        }
        StartReport.Mark("configured");
        // Until the game brings its own menu, the gallery of card pictures stands in for it.
        CardGalleryScene.Register(host.Scenes);
        var firstScene = TBGameSetup.FirstScene(host, options.Mode, options.Scene, out var modeError);
        if (firstScene is null)
        {
            Console.Error.WriteLine($"Meldhall: {modeError}");
            return ExitCodes.Usage;
        }
        if (!host.Scenes.IsRegistered(firstScene))
        {
            Console.Error.WriteLine($"Meldhall: unknown scene '{firstScene}'");
            return ExitCodes.Usage;
        }

        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine($"Meldhall: {DisplayCheck.NoDisplayMessage}");
            return ExitCodes.NoDisplay;
        }

        using var app = new DesktopApp(options, host);
        if (!app.Open())
        {
            Console.Error.WriteLine("Meldhall: the window could not be opened (is the display reachable?)");
            return ExitCodes.NoDisplay;
        }
        StartReport.Mark("window and art");
        if (options.Seed is { } seed) host.Random.Reseed(seed);
        if (options.AutoPlay) host.Services.Set(new TBController.TBAutoPlay());
        host.Scenes.LoadScene(firstScene);
        return app.Run();
    }
}
