using System.Numerics;
using Meldhall.Desktop.Audio;
using Meldhall.Desktop.Options;
using Meldhall.Desktop.Platform;
using Meldhall.Desktop.Rendering;
using Meldhall.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// The window and its loop: each frame feeds the input to the host, runs one engine frame with the
/// frame's real duration, draws the tree onto the 1920 x 1080 canvas texture and shows that
/// letterboxed in the window.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    private readonly DesktopOptions options;
    private readonly DesktopHost host;
    private readonly InputPump input = new();
    private DesktopGraphics? graphics;
    private RaylibAudioOutput? audio;
    private RenderTexture2D canvas;
    private bool windowOpen;

    public DesktopApp(DesktopOptions options, DesktopHost host)
    {
        this.options = options;
        this.host = host;
    }

    /// <summary>Opens the window and loads the pictures, fonts and sounds; false when no window could be opened.</summary>
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Meldhall");
        if (!Raylib.IsWindowReady()) return false;
        windowOpen = true;
        Raylib.SetTargetFPS(60);
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Mirrored elements and triangle fans wind either way once y is flipped.
        Rlgl.DisableBackfaceCulling();

        canvas = Raylib.LoadRenderTexture((int)Canvas.Width, (int)Canvas.Height);
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);

        graphics = DesktopGraphics.Load(host);

        audio = RaylibAudioOutput.Open();
        host.Services.Set<IAudioOutput>(audio);
        host.Services.Set<IClipboard>(new RaylibClipboard());
        return true;
    }

    /// <summary>Runs until the window closes, or until the screenshot was taken. Returns the exit code.</summary>
    public int Run()
    {
        var started = host.Clock.Now;
        var frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            var letterbox = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            input.Pump(host.Input, letterbox);
            host.Step(Raylib.GetFrameTime());
            audio?.Update();

            Raylib.BeginTextureMode(canvas);
            Blending.BeginCoverage();
            graphics!.Renderer.Draw(host);
            Blending.End();
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // Render textures come out upside down: a negative source height turns them back.
            Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, Canvas.Width, -Canvas.Height),
                new Rectangle(letterbox.OffsetX, letterbox.OffsetY, letterbox.Width, letterbox.Height), Vector2.Zero, 0, Color.White);
            Raylib.EndDrawing();
            frames++;

            if (options.ScreenshotPath is { } path && frames >= 2 && host.Clock.Now - started >= options.ScreenshotAfterSeconds)
            {
                if (!Screenshot.Save(canvas, path, out var error))
                {
                    Console.Error.WriteLine(error);
                    return ExitCodes.Failure;
                }
                Console.WriteLine($"Saved a screenshot to {Path.GetFullPath(path)}");
                return ExitCodes.Ok;
            }
        }
        return ExitCodes.Ok;
    }

    public void Dispose()
    {
        if (!windowOpen) return;
        audio?.Dispose();
        graphics?.Dispose();
        Raylib.UnloadRenderTexture(canvas);
        Raylib.CloseWindow();
        windowOpen = false;
    }
}
