using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meldhall.Desktop.Hosting;
using Meldhall.Desktop.Options;
using Meldhall.Desktop.Rendering;
using Meldhall.Engine;
using Meldhall.Scenes;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Meldhall.Benchmarks.Desktop;

/// <summary>
/// A whole frame of the real menu, practice table and game against the computer in a 1920 x 1080
/// window, as the desktop program draws a frame that changed: the engine's frame, recording the tree
/// and drawing it into the window. Beside it, in the same run, plain Raylib drawing as many textured
/// card-sized quads and labels as the scene drew, which the Ratio column compares with. Vsync is off
/// so the figures are the work, not the wait. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrameConfig))]
public class SceneFrameBenchmark
{
    private DesktopHost host = null!;
    private DesktopGraphics graphics = null!;
    private readonly DrawList frame = new();
    private Texture2D card;
    private Font font;
    private int quads, labels;
    private string[] texts = Array.Empty<string>();
    private string dataDirectory = "";

    [Params("Menu", "Practice", "Game")]
    public string Scene { get; set; } = "Menu";

    [GlobalSetup(Target = nameof(PlainRaylib))]
    public void SetupPlain() => Setup();

    [GlobalSetup(Target = nameof(SceneFrame))]
    public void SetupScene()
    {
        Setup();
        CompareInTurn();
    }

    private void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("no display: run this benchmark under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow((int)Canvas.Width, (int)Canvas.Height, "Meldhall frame benchmark");
        Raylib.SetTargetFPS(0);
        Rlgl.DisableBackfaceCulling();

        dataDirectory = Path.Combine(Path.GetTempPath(), "meldhall-frames-" + Guid.NewGuid().ToString("N"));
        var mode = Scene switch { "Practice" => "SinglePlayer", "Game" => "Offline", _ => null };
        host = new DesktopHost();
        DesktopServices.Register(host, new DesktopOptions { DataDirectory = dataDirectory, Mode = mode });
        TBGameSetup.Configure(host);
        var first = TBGameSetup.FirstScene(host, mode, DesktopOptions.DefaultScene, out _)!;
        // MELDHALL_NO_OVERDRAW=1 and the other switches measure the frame without that speed-up.
        graphics = DesktopGraphics.Load(host, Path.Combine(dataDirectory, "cache"), tuning: DesktopTuning.FromEnvironment());
        host.Scenes.LoadScene(first);
        // Past the deal and its arrangement, to the table as the player sits at it.
        for (var i = 0; i < 8 * 60; i++) host.Step(1f / 60);
        graphics.Renderer.Record(host, frame);
        quads = graphics.Renderer.ImagesDrawn;
        labels = graphics.Renderer.TextsDrawn;
        Console.WriteLine($"// {Scene}: {quads} images and {labels} labels a frame, {frame.Hidden} steps hidden, " +
                          $"{frame.CoveredPixels / (Canvas.Width * Canvas.Height):F2} screens covered");
        // MELDHALL_FRAME_STEPS=N lists the steps that fill at least N pixels (any other value: 100,000).
        if (Environment.GetEnvironmentVariable("MELDHALL_FRAME_STEPS") is { Length: > 0 } steps)
            Console.WriteLine(frame.DescribeLarge(long.TryParse(steps, out var least) ? least : 100_000));

        // Where a frame's allocations come from: the engine's frame, or recording what it shows.
        long stepBytes = 0, recordBytes = 0, stepTicks = 0, recordTicks = 0;
        var layoutsBefore = graphics.Renderer.TextLayouts;
        for (var i = 0; i < 120; i++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step(1f / 60);
            var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            var b = GC.GetAllocatedBytesForCurrentThread();
            graphics.Renderer.Record(host, frame);
            recordTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
            stepTicks += t1 - t0;
            stepBytes += b - a;
            recordBytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }
        double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / 120;
        Console.WriteLine($"// {Scene}: the engine's frame allocates {stepBytes / 120} B and takes {Ms(stepTicks):F2} ms, " +
                          $"recording {recordBytes / 120} B and {Ms(recordTicks):F2} ms; {graphics.Renderer.TextLayouts - layoutsBefore} labels laid out again in 120 frames");

        if (Environment.GetEnvironmentVariable("MELDHALL_FRAME_STEPS") is { Length: > 0 })
        {
            using var sampler = new AllocationSampler();
            sampler.Start();
            for (var i = 0; i < 6000; i++) host.Step(1f / 60);
            foreach (var (type, count) in sampler.Stop().Take(8)) Console.WriteLine($"// {Scene} allocates {type}: {count} samples");
        }

        var white = Raylib.GenImageColor(240, 336, Color.White);
        card = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        Raylib.GenTextureMipmaps(ref card);
        Raylib.SetTextureFilter(card, TextureFilter.Trilinear);
        font = graphics.Fonts.Regular;
        texts = Enumerable.Range(0, labels).Select(i => $"Label {i}").ToArray();
    }

    /// <summary>
    /// On a shared machine the baseline and the scene run in separate processes, a minute or so apart
    /// and under whatever else runs then. So the scene's process also times both side by side, in
    /// alternating blocks of frames: wall-clock per frame (mean and 99th percentile) and the process's
    /// CPU time per frame, which counts the rasteriser's threads and suffers less from a busy machine.
    /// </summary>
    private void CompareInTurn()
    {
        const int blocks = 10, frames = 50;
        var scene = new List<double>(blocks * frames);
        var plain = new List<double>(blocks * frames);
        double sceneCpu = 0, plainCpu = 0;
        for (var b = 0; b < blocks; b++)
        {
            sceneCpu += Block(SceneFrame, scene);
            plainCpu += Block(PlainRaylib, plain);
        }
        static double P99(List<double> times) => times.Order().ElementAt((int)(times.Count * 0.99) - 1);
        var n = blocks * frames;
        Console.WriteLine($"// {Scene} in turn, {n} frames each: scene {scene.Average():F2} ms mean, {P99(scene):F2} ms p99, {sceneCpu / n:F2} ms CPU; " +
                          $"plain {plain.Average():F2} ms, {P99(plain):F2} ms, {plainCpu / n:F2} ms CPU; " +
                          $"ratio {scene.Average() / plain.Average():F2}x wall, {sceneCpu / plainCpu:F2}x CPU");

        static double Block(Action frame, List<double> times)
        {
            var process = System.Diagnostics.Process.GetCurrentProcess();
            var cpu = process.TotalProcessorTime;
            for (var i = 0; i < frames; i++)
            {
                var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                frame();
                times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            process.Refresh();
            return (process.TotalProcessorTime - cpu).TotalMilliseconds;
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(30, 120, 70, 255));
        for (var i = 0; i < quads; i++)
        {
            var x = 40 + i % 12 * 150;
            var y = 40 + i / 12 % 4 * 250;
            Raylib.DrawTexturePro(card, new Rectangle(0, 0, 240, 336), new Rectangle(x, y, 150, 210), Vector2.Zero, 0, Color.White);
        }
        for (var i = 0; i < labels; i++)
            Raylib.DrawTextEx(font, texts[i], new Vector2(60 + i % 10 * 180, 60 + i / 10 % 20 * 50), 32, 0, Color.White);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void SceneFrame()
    {
        host.Step(1f / 60);
        graphics.Renderer.Record(host, frame);
        WindowFrame.Present(frame, graphics.Fonts, Letterbox.For(Canvas.Width, Canvas.Height));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadTexture(card);
        graphics.Dispose();
        Raylib.CloseWindow();
        try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
    }
}
