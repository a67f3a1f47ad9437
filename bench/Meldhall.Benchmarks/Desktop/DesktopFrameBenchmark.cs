using BenchmarkDotNet.Attributes;
using Meldhall.Desktop.Gallery;
using Meldhall.Desktop.Hosting;
using Meldhall.Desktop.Rendering;
using Meldhall.Engine;
using Raylib_cs;

namespace Meldhall.Benchmarks.Desktop;

/// <summary>
/// The cost of one whole desktop frame of the card gallery (65 textured sprites and 66 labels):
/// the engine's frame, drawing the canvas into its render texture, scaling it onto the window and
/// swapping buffers. Vsync is off so the figure is the work, not the wait. Needs a display
/// (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class DesktopFrameBenchmark
{
    private HeadlessHost host = null!;
    private DesktopGraphics graphics = null!;
    private RenderTexture2D canvas;

    [Params(1920, 1280)]
    public int WindowWidth { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("no display: run this benchmark under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(WindowWidth, WindowWidth * 9 / 16, "Meldhall benchmark");
        host = new HeadlessHost();
        graphics = DesktopGraphics.Load(host, tuning: DesktopTuning.FromEnvironment());
        canvas = Raylib.LoadRenderTexture((int)Canvas.Width, (int)Canvas.Height);
        host.Scenes.Register("Gallery", CardGalleryScene.Build);
        host.Scenes.LoadScene("Gallery");
        host.RunFrames(2);
    }

    [Benchmark]
    public void Frame()
    {
        host.Step(1f / 60f);
        Raylib.BeginTextureMode(canvas);
        graphics.Renderer.Draw(host);
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, Canvas.Width, -Canvas.Height),
            new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadRenderTexture(canvas);
        graphics.Dispose();
        Raylib.CloseWindow();
    }
}
