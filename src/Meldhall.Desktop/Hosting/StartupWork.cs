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
/// scenes and, when a window will open, the first scene built, the saved fonts and atlas read into memory and
/// the sound device opened. None of it touches the graphics context, so with a display it runs on
/// threads of its own (the game, the atlas, the sound: they do not wait for each other, except that
/// the first scene is built once the sound is there, for the music it starts, and given a first step
/// of no time that starts its components) while the window opens, which takes about as long. <see cref="Wait"/> joins them.
/// With the start-up threads switched off (<see cref="DesktopTuning.StartupThreads"/>) the same work is
/// done in turn on the calling thread before the window opens.
/// </summary>
internal sealed class StartupWork
{
    private readonly DesktopHost host;
    private readonly DesktopOptions options;
    private readonly DesktopTuning tuning;
    private readonly List<Thread> threads = new();
    private readonly ManualResetEventSlim soundReady = new();
    private ExceptionDispatchInfo? failure;
    private Outcome? outcome;
    private ArtPrefetch? art;
    private Thread? artThread;
    private RaylibAudioOutput? audio;

    public StartupWork(DesktopHost host, DesktopOptions options, DesktopTuning? tuning = null)
    {
        this.host = host;
        this.options = options;
        this.tuning = tuning ?? DesktopTuning.Default;
    }

    /// <summary>
    /// The first scene's name, or why the program cannot start (with its exit code); with the
    /// window's share, the opened sound device, which whoever uses it then owns (the art read ahead
    /// is handed over by <see cref="WaitForArt"/>).
    /// </summary>
    public sealed record Outcome(string? FirstScene, int ExitCode, string? Error, RaylibAudioOutput? Audio)
    {
        public bool Ok => Error is null;

        /// <summary>Lets go of what was prepared for a window that will not be used.</summary>
        public void Release() => Audio?.Dispose();
    }

    /// <summary>Checks the command line and data directory on this thread: no scene, atlas or sound.</summary>
    public Outcome RunHere() => Configure();

    /// <summary>
    /// Starts the work, with the window's share, on threads of their own; without the start-up
    /// threads it is all done here and now, the sound first since the first scene waits for it.
    /// </summary>
    public void Begin()
    {
        var threaded = tuning.StartupThreads;
        if (threaded) Start("Start-up: game", PrepareGame);
        // Nothing is read ahead that will not be used.
        if (tuning.ArtReadAhead && tuning.KeptArt) artThread = Start("Start-up: art", ReadArt, threaded);
        Start("Start-up: sound", OpenSound, threaded);
        if (!threaded) Start("Start-up: game", PrepareGame, threaded: false);
    }

    private void PrepareGame()
    {
        var configured = Configure();
        if (configured.Ok)
        {
            soundReady.Wait();
            if (audio is not null) host.Services.Set<IAudioOutput>(audio);
            if (options.Seed is { } seed) host.Random.Reseed(seed);
            if (options.AutoPlay) host.Services.Set(new TBController.TBAutoPlay());
            host.Scenes.LoadScene(configured.FirstScene!);
            StartReport.Mark("scene built");
            // The first frame starts every component and lays the scene out, which needs no
            // window: a step of no time does that here, so the window's first frame only moves it on.
            host.Step(0);
            StartReport.Mark("scene started");
        }
        outcome = configured;
    }

    private void ReadArt()
    {
        var read = ArtPrefetch.Read(DesktopServices.CacheDirectory(options));
        StartReport.Mark("art read");
        // The memory is touched ahead only for the thread that fills the textures beside the window's.
        if (tuning.SharedContext && tuning.TouchAhead) read.PrepareTextures();
        art = read;
    }

    private void OpenSound()
    {
        // The sound device has nothing to do with the window; opening it here keeps it off the first frame's path.
        try { audio = RaylibAudioOutput.Open(); }
        finally { soundReady.Set(); }
        StartReport.Mark("sound");
    }

    /// <summary>
    /// Waits only for the art read ahead and hands it over, to be used or discarded by the caller;
    /// null when none was read or the reading failed, which <see cref="Wait"/> then reports.
    /// </summary>
    public ArtPrefetch? WaitForArt()
    {
        artThread?.Join();
        var taken = art;
        art = null;
        return taken;
    }

    /// <summary>Waits for the work begun by <see cref="Begin"/>; what it threw is thrown here.</summary>
    public Outcome Wait()
    {
        foreach (var thread in threads) thread.Join();
        failure?.Throw();
        return outcome! with { Audio = audio };
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own, or here when not <paramref name="threaded"/>; what it throws waits for <see cref="Wait"/> either way.</summary>
    private Thread? Start(string name, Action work, bool threaded = true)
    {
        void Guarded()
        {
            try { work(); }
            catch (Exception ex) { Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(ex), null); }
        }
        if (!threaded)
        {
            Guarded();
            return null;
        }
        var thread = new Thread(Guarded) { Name = name, IsBackground = true };
        threads.Add(thread);
        thread.Start();
        return thread;
    }

    private Outcome Configure()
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
        return new Outcome(firstScene, ExitCodes.Ok, null, null);
    }

    private static Outcome Failed(int code, string error) => new(null, code, error, null);
}
