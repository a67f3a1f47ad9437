using Meldhall.Desktop.Hosting;
using Meldhall.Desktop.Options;
using Meldhall.Desktop.Rendering;
using Meldhall.Desktop.Tests.Support;
using Meldhall.Engine;
using Meldhall.Scenes;
using Raylib_cs;
using Xunit.Abstractions;
using Color = Raylib_cs.Color;

namespace Meldhall.Desktop.Tests;

/// <summary>
/// The overdraw passes on real frames: the real menu, practice table and seeded game against the
/// computer (playing itself) are stepped frame by frame, and at each sampled frame the same tree is
/// recorded twice, slimmed down and as it stands, drawn by the real rasteriser into the canvas and into
/// a letterboxed window's size, and read back. The two must put the same pixels on the screen.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class OverdrawWindowTests : IDisposable
{
    /// <summary>
    /// The largest change a pixel's channel may show, and only where a see-through box was pre-blended:
    /// the passes work out the colour a blend would give (rounded to whole values, as the usual blend's
    /// result is stored) and draw it opaque, where the rasteriser, blending, rounds its own way; the two
    /// may then differ by one in a channel. Everything else (hidden steps, strips, rings, frames, the
    /// clear, the reordering) must leave each pixel exactly as it was.
    /// </summary>
    private const int Tolerance = 1;

    private readonly string temp = Directory.CreateTempSubdirectory("meldhall-overdraw-").FullName;
    private readonly ITestOutputHelper output;

    public OverdrawWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DisplayFact]
    public void Real_frames_of_the_menu_the_tables_and_a_game_against_the_computer_look_the_same_with_the_overdraw_passes_on_and_off()
    {
        Assert.True(Display.Available, Display.Missing);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "Overdraw");
        var canvas = default(RenderTexture2D);
        var window = default(RenderTexture2D);
        try
        {
            Assert.True(Raylib.IsWindowReady());
            Rlgl.DisableBackfaceCulling();
            canvas = Raylib.LoadRenderTexture((int)Canvas.Width, (int)Canvas.Height);
            // The default window's size: the canvas scaled, so the clear is drawn as a box.
            window = Raylib.LoadRenderTexture(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);

            var failures = new List<string>();
            var report = new List<string>();
            // (scene, mode, seconds of play, frames between samples)
            foreach (var (name, mode, seconds, every) in new (string, string?, int, int)[]
                     {
                         ("menu", null, 3, 30), ("practice table", "SinglePlayer", 9, 30), ("game against the computer", "Offline", 40, 60),
                     })
                Play(name, mode, seconds, every, canvas, window, failures, report);
            foreach (var line in report) output.WriteLine(line);
            Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n" + string.Join("\n", report));
        }
        finally
        {
            if (canvas.Id != 0) Raylib.UnloadRenderTexture(canvas);
            if (window.Id != 0) Raylib.UnloadRenderTexture(window);
            Raylib.CloseWindow();
        }
    }

    private void Play(string name, string? mode, int seconds, int every, RenderTexture2D canvas, RenderTexture2D window,
        List<string> failures, List<string> report)
    {
        var host = new DesktopHost(steppedClock: true);
        host.LogSink = new MemoryLogSink();
        DesktopGraphics graphics;
        using (host.Enter())
        {
            DesktopServices.Register(host, new DesktopOptions { DataDirectory = Path.Combine(temp, name), Mode = mode });
            TBGameSetup.Configure(host);
            host.Random.Reseed(7);
            if (mode == "Offline") host.Services.Set(new TBController.TBAutoPlay());
            var first = TBGameSetup.FirstScene(host, mode, DesktopOptions.DefaultScene, out var error);
            Assert.True(first is not null, error);
            graphics = DesktopGraphics.Load(host, Path.Combine(temp, name, "cache"));
            host.Scenes.LoadScene(first!);
        }
        using (graphics)
        {
            var slim = new DrawList();
            var full = new DrawList();
            int samples = 0, hidden = 0, cleared = 0, framed = 0, worst = 0;
            long filledSlim = 0, filledFull = 0;
            for (var frame = 1; frame <= seconds * 60; frame++)
            {
                host.Step(1f / 60);
                if (frame % every != 0) continue;
                samples++;
                graphics.Renderer.ReduceOverdraw = false;
                graphics.Renderer.Record(host, full);
                graphics.Renderer.ReduceOverdraw = true;
                graphics.Renderer.Record(host, slim);
                filledFull += Filled(full);
                filledSlim += Filled(slim);
                hidden += slim.Hidden;
                for (var i = 0; i < slim.Count; i++)
                {
                    if (slim[i].Kind == DrawKind.Clear) cleared++;
                    if (slim[i].Kind == DrawKind.RoundedFrame) framed++;
                }
                foreach (var (target, box) in new[] { (canvas, Letterbox.For(Canvas.Width, Canvas.Height)), (window, Letterbox.For(window.Texture.Width, window.Texture.Height)) })
                {
                    var before = Draw(full, graphics.Fonts, target, box);
                    var after = Draw(slim, graphics.Fonts, target, box);
                    var (differing, largest, at) = Compare(before, after);
                    worst = Math.Max(worst, largest);
                    if (largest > Tolerance)
                    {
                        var path = Path.Combine(Path.GetTempPath(), $"meldhall-overdraw-{name.Replace(' ', '-')}-{frame}-{target.Texture.Width}");
                        Save(before, path + "-full.png");
                        Save(after, path + "-slim.png");
                        failures.Add($"{name}, frame {frame} at {target.Texture.Width}x{target.Texture.Height}: {differing} pixels differ, by up to {largest} " +
                                     $"({path}-*.png); at {at}, drawn as it stands by\n{StepsAt(full, at, box)}and slimmed down by\n{StepsAt(slim, at, box)}");
                    }
                    Raylib.UnloadImage(before);
                    Raylib.UnloadImage(after);
                }
            }
            report.Add($"{name}: {samples} frames, {hidden} steps hidden, {cleared} cleared, {framed} drawn as frames, " +
                       $"{filledSlim} of {filledFull} pixels filled, worst channel change {worst}");
            // The passes had work to do on every scene, so the comparison compared something.
            Assert.True(samples > 0 && hidden > 0 && filledSlim < filledFull, string.Join("\n", report));
        }
    }

    private static long Filled(DrawList list)
    {
        var sum = 0L;
        for (var i = 0; i < list.Count; i++)
            if (!list[i].Hidden && list[i].Kind is not (DrawKind.Scissor or DrawKind.EndScissor)) sum += Overdraw.Filled(list, list[i]);
        return sum;
    }

    /// <summary>Draws the frame into <paramref name="target"/> as the window does, and reads it back.</summary>
    private static Image Draw(DrawList list, FontSet fonts, RenderTexture2D target, Letterbox box)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(255, 0, 255, 255));
        Blending.BeginCoverage();
        list.Execute(fonts, box.OffsetX, box.OffsetY, box.Scale);
        Blending.End();
        Raylib.EndTextureMode();
        return Raylib.LoadImageFromTexture(target.Texture);
    }

    /// <summary>Pixels that differ, the largest change of a channel, and the first pixel (x, y down) that changed more than allowed.</summary>
    private static unsafe (int Differing, int Largest, (int X, int Y) At) Compare(Image a, Image b)
    {
        var count = a.Width * a.Height * 4;
        var x = new ReadOnlySpan<byte>(a.Data, count);
        var y = new ReadOnlySpan<byte>(b.Data, count);
        int differing = 0, largest = 0;
        var at = (-1, -1);
        for (var i = 0; i < count; i += 4)
        {
            var d = 0;
            for (var k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(x[i + k] - y[i + k]));
            if (d == 0) continue;
            differing++;
            largest = Math.Max(largest, d);
            // Read back from a render texture, whose rows run bottom up.
            if (d > Tolerance && at.Item1 < 0) at = (i / 4 % a.Width, a.Height - 1 - i / 4 / a.Width);
        }
        return (differing, largest, at);
    }

    /// <summary>The steps whose pixels hold the window pixel <paramref name="at"/>, one a line, for finding the pass at fault.</summary>
    private static string StepsAt(DrawList list, (int X, int Y) at, Letterbox box)
    {
        var x = (int)((at.X - box.OffsetX) / box.Scale);
        var y = (int)((at.Y - box.OffsetY) / box.Scale);
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            var b = c.Bounds;
            if (c.Kind is DrawKind.Scissor or DrawKind.EndScissor || x < b.X || y < b.Y || x >= b.X + b.Width || y >= b.Y + b.Height) continue;
            text.AppendLine($"  {i}: {c.Kind} {c.Dest} bounds {b} colour {c.Color.R},{c.Color.G},{c.Color.B},{c.Color.A} a {c.A:F3} b {c.B:F2} " +
                            $"segments {c.Segments} source {c.Source}{(c.Count > 0 ? $" in {c.Count} pieces" : "")}{(c.Opaque ? " opaque" : "")}{(c.Hidden ? " hidden" : "")}");
        }
        return text.ToString();
    }

    private static void Save(Image image, string path)
    {
        var copy = Raylib.ImageCopy(image);
        Raylib.ImageFlipVertical(ref copy);
        Raylib.ExportImage(copy, path);
        Raylib.UnloadImage(copy);
    }
}
