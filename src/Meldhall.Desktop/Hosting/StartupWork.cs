using System.Runtime.ExceptionServices;
using Meldhall.Desktop.Art;
using Meldhall.Desktop.Audio;
using Meldhall.Desktop.Gallery;
using Meldhall.Desktop.Options;
using Meldhall.Engine;
using Meldhall.Scenes;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// What starting needs besides the window: the data directory's services, the game's settings and
/// scenes, and, when a window will open, the saved atlas read into memory and the sound device. None
/// of it touches the graphics context, so with a display it runs on a thread of its own while the
/// window opens (which takes about as long as all of it together); <see cref="Wait"/> joins it.
/// </summary>
internal sealed class StartupWork
{
    private readonly DesktopHost host;
    private readonly DesktopOptions options;
    private Thread? thread;
    private ExceptionDispatchInfo? failure;
    private Outcome? outcome;

    public StartupWork(DesktopHost host, DesktopOptions options)
    {
        this.host = host;
        this.options = options;
    }

    /// <summary>
    /// The scene to open, or why the program cannot start (with its exit code); with the window's
    /// share, the atlas read ahead and the opened sound device, which whoever uses them then owns.
    /// </summary>
    public sealed record Outcome(string? FirstScene, int ExitCode, string? Error, AtlasPrefetch? Atlas, RaylibAudioOutput? Audio)
    {
        public bool Ok => Error is null;

        /// <summary>Lets go of what was prepared for a window that will not be used.</summary>
        public void Release()
        {
            Atlas?.Discard();
            Audio?.Dispose();
        }
    }

    /// <summary>Runs the work on this thread, without the window's share.</summary>
    public Outcome RunHere() => Prepare(forWindow: false);

    /// <summary>Starts the work, with the window's share, on a thread of its own.</summary>
    public void Begin()
    {
        thread = new Thread(() =>
        {
            try { outcome = Prepare(forWindow: true); }
            catch (Exception ex) { failure = ExceptionDispatchInfo.Capture(ex); }
        })
        { Name = "Start-up", IsBackground = true };
        thread.Start();
    }

    /// <summary>Waits for the work begun by <see cref="Begin"/>; what it threw is thrown here.</summary>
    public Outcome Wait()
    {
        thread!.Join();
        failure?.Throw();
        return outcome!;
    }

    private Outcome Prepare(bool forWindow)
    {
        try
        {
            DesktopServices.Register(host, options);
            TBGameSetup.Configure(host);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The game keeps the player's coins there: better to stop with a clear reason than to play and lose them.
            return Failed(ExitCodes.Failure, $"the data directory cannot be used ({ex.Message}); choose another with --data-dir");
        }
        StartReport.Mark("configured");
        // Until the game brings its own menu, the gallery of card pictures stands in for it.
        CardGalleryScene.Register(host.Scenes);
        var firstScene = TBGameSetup.FirstScene(host, options.Mode, options.Scene, out var modeError);
        if (firstScene is null) return Failed(ExitCodes.Usage, modeError!);
        if (!host.Scenes.IsRegistered(firstScene)) return Failed(ExitCodes.Usage, $"unknown scene '{firstScene}'");
        if (!forWindow) return new Outcome(firstScene, ExitCodes.Ok, null, null, null);

        var cache = host.Services.TryGet<LaunchSettings>(out var launch) ? Path.Combine(launch.DataDirectory, "cache") : null;
        var atlas = cache is null ? null : AtlasPrefetch.Read(cache);
        StartReport.Mark("atlas read");
        // The sound device has nothing to do with the window; opening it here keeps it off the first frame's path.
        var audio = RaylibAudioOutput.Open();
        StartReport.Mark("audio");
        return new Outcome(firstScene, ExitCodes.Ok, null, atlas, audio);
    }

    private static Outcome Failed(int code, string error) => new(null, code, error, null, null);
}
