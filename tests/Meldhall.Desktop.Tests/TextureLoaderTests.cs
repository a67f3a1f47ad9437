using Meldhall.Desktop.Rendering;
using Meldhall.Desktop.Tests.Support;
using Raylib_cs;

namespace Meldhall.Desktop.Tests;

/// <summary>
/// Textures filled by the thread beside the window's, through its own context, must hold in the
/// window's context exactly what was given, as those the window's thread fills itself do.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class TextureLoaderTests
{
    [DisplayFact]
    public unsafe void Textures_filled_beside_the_window_or_on_it_hold_the_pixels_given()
    {
        Assert.True(Display.Available, Display.Missing);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Texture loader");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            // Begun early (with memory taken in hand before the window's Start) or when started; filled
            // beside or, never started, all on the window's thread when it waits.
            foreach (var (prepared, aside) in new[] { (false, true), (true, true), (false, false), (true, false) })
            {
                // Odd sizes: rows that are not a multiple of four bytes, levels that halve unevenly.
                var colour = Raylib.GenImageGradientLinear(37, 21, 45, Color.Red, new Color(20, 200, 90, 128));
                Raylib.ImageMipmaps(ref colour);
                var coverage = Raylib.GenImageGradientLinear(33, 17, 0, Color.Black, Color.White);
                Raylib.ImageFormat(ref coverage, PixelFormat.UncompressedGrayscale);
                Raylib.ImageMipmaps(ref coverage);
                var expectedColour = Bytes(colour, 37 * 21 * 4);
                var expectedCoverage = Bytes(coverage, 33 * 17);

                var loader = prepared ? TextureLoader.Prepare(4 << 20) : new TextureLoader();
                Assert.True(loader.TryAdd(colour, coverage: false, out var colourTexture));
                Assert.True(loader.TryAdd(coverage, coverage: true, out var coverageTexture));
                if (aside)
                {
                    loader.Start();
                    // Long enough for the thread to take both before this one comes to wait.
                    Thread.Sleep(1000);
                }
                loader.Wait();
                Assert.Equal(aside ? 2 : 0, loader.FilledAside);

                Assert.Equal(expectedColour, ReadBack(colourTexture, 37 * 21 * 4));
                // One byte a pixel reads back as the white-with-coverage the swizzle makes of it.
                var read = ReadBack(coverageTexture, 33 * 17 * 4);
                for (var i = 0; i < expectedCoverage.Length; i++)
                    Assert.Equal((255, 255, 255, expectedCoverage[i]), (read[i * 4], read[i * 4 + 1], read[i * 4 + 2], read[i * 4 + 3]));
                Assert.Equal(colour.Mipmaps, colourTexture.Mipmaps);
                Raylib.UnloadTexture(colourTexture);
                Raylib.UnloadTexture(coverageTexture);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static unsafe byte[] Bytes(Image image, int count) => new ReadOnlySpan<byte>(image.Data, count).ToArray();

    /// <summary>Level 0 as the window's context sees it, drawn into an RGBA target and read back.</summary>
    private static unsafe byte[] ReadBack(Texture2D texture, int count)
    {
        var target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Blank);
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), default, Color.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        var bytes = new ReadOnlySpan<byte>(image.Data, count).ToArray();
        Raylib.UnloadImage(image);
        return bytes;
    }
}
