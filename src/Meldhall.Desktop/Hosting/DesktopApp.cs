using System.Diagnostics;
using Meldhall.Desktop.Art;
using Meldhall.Desktop.Audio;
using Meldhall.Desktop.Options;
using Meldhall.Desktop.Platform;
using Meldhall.Desktop.Rendering;
using Meldhall.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// The window and its loop. Each frame hands the input queued since the last one to the host, runs
/// one engine frame with the real time gone by, records what the tree shows and, only when that
/// differs from what the window already shows, draws it straight into the window, scaled into the
/// letterbox. Between frames the loop sleeps in short steps, reading the window's input after each,
/// so nothing the player does is lost and a still table costs almost nothing.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    private const double FramePeriod = 1.0 / 60;
    /// <summary>A still window is drawn again this often anyway, in case the desktop lost what it showed.</summary>
    private const double RefreshPeriod = 2.0;

    private readonly DesktopOptions options;
    private readonly DesktopHost host;
    private readonly DesktopTuning tuning;
    private readonly WindowEvents events = new();
    private readonly InputPump input = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private DrawList recording = new();
    private DrawList shown = new();
    private PointerWatcher? pointer;
    private DesktopGraphics? graphics;
    /// <summary>The art read ahead that <see cref="BeginTextures"/> could not use, for <see cref="Load"/> (or to discard).</summary>
    private ArtPrefetch? early;
    private RaylibAudioOutput? audio;
    private RenderTexture2D canvas;
    private bool windowOpen;
    private TapScript? script;
    private WindowPlace? place;
    /// <summary>
    /// The window manager asked the window to close, or the game quit itself. Raylib forgets a close
    /// request at its next poll, and the window is polled many times a frame, so it is kept here.
    /// </summary>
    private bool closeRequested;

    public DesktopApp(DesktopOptions options, DesktopHost host, DesktopTuning? tuning = null)
    {
        this.options = options;
        this.host = host;
        this.tuning = tuning ?? DesktopTuning.Default;
    }

    /// <summary>Frames drawn into the window and frames left as they were because nothing changed.</summary>
    public int FramesDrawn { get; private set; }
    public int FramesSkipped { get; private set; }

    /// <summary>Opens the window; false when none could be opened.</summary>
    public bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Meldhall");
        if (!Raylib.IsWindowReady()) return false;
        windowOpen = true;
        // The loop keeps its own time: raylib's wait inside EndDrawing would stop input being read.
        Raylib.SetTargetFPS(0);
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Mirrored elements and triangle fans wind either way once y is flipped.
        Rlgl.DisableBackfaceCulling();
        StartReport.Mark("window open");
        return true;
    }

    /// <summary>
    /// With the window open, starts filling the textures from the <paramref name="art"/> read ahead,
    /// when it has all the kept fonts and atlas, without waiting for the game to be ready; otherwise
    /// <see cref="Load"/> takes it.
    /// </summary>
    public void BeginTextures(ArtPrefetch? art, string cacheDirectory)
    {
        if (art is null) return;
        if (!tuning.KeptArt)
        {
            // Nothing kept is used: the art is drawn anew.
            art.Discard();
            return;
        }
        // Without a window nothing is loaded; what was read is let go with the app.
        if (!windowOpen)
        {
            early = art;
            return;
        }
        graphics = DesktopGraphics.LoadKept(cacheDirectory, art, tuning);
        early = graphics is null ? art : null;
    }

    /// <summary>
    /// Loads the pictures and fonts into the open window (unless <see cref="BeginTextures"/> did), from
    /// what was read ahead when it fits, takes over the sound device the game was given, and hands
    /// the game the clipboard and the pointer.
    /// </summary>
    public void Load(RaylibAudioOutput audio)
    {
        var cache = tuning.KeptArt ? DesktopServices.CacheDirectory(options) : null;
        var loading = new LoadingBar();
        graphics ??= DesktopGraphics.Load(host, cache, loading.Show, early, tuning);
        early = null;
        if (loading.CloseRequested) closeRequested = true;

        StartReport.Mark("art");
        this.audio = audio;
        host.Services.Set<IClipboard>(new RaylibClipboard());
        // The menu's QUIT ends the loop as closing the window does, so both leave the same way.
        host.Services.Set(new TBController.TBApplicationQuit(() => closeRequested = true));
        pointer = PointerWatcher.TryStart(events);
        input.ReadsPointer = pointer is null;
        place = new WindowPlace(host, options);
        place.Restore();
    }

    /// <summary>Runs until the window closes, or until the screenshot was taken. Returns the exit code.</summary>
    public int Run()
    {
        var started = clock.Elapsed.TotalSeconds;
        var last = started;
        var next = started;
        var lastDrawn = double.NegativeInfinity;
        Letterbox? lastBox = null;
        var frames = 0;
        if (options.Taps.Count > 0) script = new TapScript(options.Taps);
        var keys = new KeyScript(options.Keys);
        var giveBack = tuning.GiveBack ? new MemoryGiveBack(host.Scenes) : null;
        while (!CloseRequested())
        {
            // A switch for the crash report's own test: the game fails as an error of its own would.
            if (CrashTest && frames == 1) throw new InvalidOperationException("MELDHALL_CRASH_TEST asked for a crash");
            var letterbox = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            keys.Feed(options.Seed is null ? clock.Elapsed.TotalSeconds - started : host.GameTime, events.KeyDown);
            // A minimised window is the desktop's app in the background; coming back refreshes what the game fetched.
            host.SetApplicationPaused(Raylib.IsWindowMinimized());
            events.Deliver(host.Input, letterbox);
            var now = clock.Elapsed.TotalSeconds;
            // A seeded run steps the game by whole frames, so the same seed plays the same game
            // whatever the machine's speed; its scripted taps and screenshot time are then game time.
            if (script?.Run(host, options.Seed is null ? now - started : host.GameTime) is { } refused) return Refuse(refused);
            host.Step(options.Seed is null ? (float)(now - last) : (float)FramePeriod);
            last = now;
            if (FramesDrawn == 0) StartReport.Mark("first step");
            audio?.Update();
            place?.Tick(now);
            frames++;

            graphics!.Renderer.Record(host, recording);
            if (FramesDrawn == 0) StartReport.Mark("first frame recorded");
            var ran = options.Seed is null ? now - started : host.GameTime;
            var screenshotDue = options.ScreenshotPath is not null && frames >= 2 && ran >= options.ScreenshotAfterSeconds;
            if (screenshotDue || lastBox != letterbox || now - lastDrawn >= RefreshPeriod || !tuning.SkipUnchanged || !recording.SameAs(shown))
            {
                // The first textures may still be filling beside this thread.
                graphics.WaitForTextures();
                if (screenshotDue)
                {
                    // A tap still waiting would be missing from the picture: the script asked for something not there.
                    if (script?.Finish(host, ran) is { } missing) return Refuse(missing);
                    return SaveScreenshot(options.ScreenshotPath!);
                }
                WindowFrame.Present(recording, graphics.Fonts, letterbox);
                (shown, recording) = (recording, shown);
                lastBox = letterbox;
                lastDrawn = now;
                FramesDrawn++;
                if (FramesDrawn == 1)
                {
                    if (StartReport.FirstFrameShown()) return ExitCodes.Ok;
                    giveBack?.AfterFirstFrame(now);
                }
                // EndDrawing polled the window.
                ReadInput();
            }
            else FramesSkipped++;
            if (StartReport.FrameStats && frames % 600 == 0)
            {
                var gc = GC.GetGCMemoryInfo();
                Console.WriteLine($"Frames drawn {FramesDrawn}, left as they were {FramesSkipped}; managed heap {gc.HeapSizeBytes >> 20} MiB, committed {gc.TotalCommittedBytes >> 20} MiB");
            }

            giveBack?.Tick(now);
            if (StartReport.SlowFramesMilliseconds > 0) Thread.Sleep(StartReport.SlowFramesMilliseconds);
            next = Math.Max(next + FramePeriod, clock.Elapsed.TotalSeconds - FramePeriod);
            WaitUntil(next);
        }
        // Whatever screen is up, the game leaves as its QUIT does and writes what it keeps.
        host.Quit();
        return ExitCodes.Ok;
    }

    private static bool CrashTest { get; } = Environment.GetEnvironmentVariable("MELDHALL_CRASH_TEST") == "1";

    private static int Refuse(string message)
    {
        Console.Error.WriteLine($"Meldhall: {message}");
        return ExitCodes.Usage;
    }

    private bool CloseRequested()
    {
        if (Raylib.WindowShouldClose()) closeRequested = true;
        return closeRequested;
    }

    /// <summary>Sleeps until <paramref name="deadline"/> in short steps, reading the window after each.</summary>
    private void WaitUntil(double deadline)
    {
        while (true)
        {
            Raylib.PollInputEvents();
            ReadInput();
            if (closeRequested) return;
            var left = deadline - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            // With the pointer watched from its own thread only keys are read here, and no key is that quick.
            var step = pointer is null ? 1 : 4;
            Thread.Sleep(left > step / 1000.0 ? step : left > 0.002 ? 1 : 0);
        }
    }

    /// <summary>Reads what the last poll of the window saw; call after every poll.</summary>
    private void ReadInput()
    {
        CloseRequested();
        place?.ReadKeys();
        input.Pump(events);
        pointer?.Follow(Raylib.GetWindowPosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsCursorOnScreen());
    }

    /// <summary>The screenshot shows the whole design canvas at 1920 x 1080, whatever the window's size.</summary>
    private int SaveScreenshot(string path)
    {
        canvas = Raylib.LoadRenderTexture((int)Canvas.Width, (int)Canvas.Height);
        Raylib.BeginTextureMode(canvas);
        Blending.BeginCoverage();
        recording.Execute(graphics!.Fonts);
        Blending.End();
        Raylib.EndTextureMode();
        if (!Screenshot.Save(canvas, path, out var error))
        {
            Console.Error.WriteLine(error);
            return ExitCodes.Failure;
        }
        Console.WriteLine($"Saved a screenshot to {Path.GetFullPath(path)}");
        return ExitCodes.Ok;
    }

    public void Dispose()
    {
        early?.Discard();
        early = null;
        if (!windowOpen) return;
        pointer?.Dispose();
        audio?.Dispose();
        graphics?.Dispose();
        if (canvas.Id != 0) Raylib.UnloadRenderTexture(canvas);
        Raylib.CloseWindow();
        windowOpen = false;
    }
}
