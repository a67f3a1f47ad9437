using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// A font atlas is white everywhere; only its coverage differs from pixel to pixel. Raylib keeps it as
/// gray and alpha, two bytes a pixel, the gray always full. Kept as one byte a pixel instead, with the
/// texture told to read that byte as alpha and white as colour, it draws the same for half the
/// memory and half the upload.
/// </summary>
internal static unsafe class CoverageTexture
{
    /// <summary>
    /// The gray-alpha atlas <paramref name="image"/> (with any mipmaps) as one byte a pixel, its
    /// alpha, in raylib's memory: unload it with <see cref="Raylib.UnloadImage"/>.
    /// </summary>
    public static Image FromGrayAlpha(Image image)
    {
        var pixels = PixelCount(image.Width, image.Height, image.Mipmaps);
        var source = (byte*)image.Data;
        var alpha = (byte*)Raylib.MemAlloc((uint)pixels);
        for (var i = 0; i < pixels; i++) alpha[i] = source[i * 2 + 1];
        return new Image { Data = alpha, Width = image.Width, Height = image.Height, Mipmaps = image.Mipmaps, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Pixels of an atlas with its mipmap levels, each half the last.</summary>
    public static int PixelCount(int width, int height, int mipmaps)
    {
        var count = 0;
        for (var i = 0; i < mipmaps; i++)
        {
            count += Math.Max(1, width) * Math.Max(1, height);
            width /= 2;
            height /= 2;
        }
        return count;
    }

    /// <summary>
    /// Uploads a one-byte coverage image (from <see cref="FromGrayAlpha"/>) to be drawn as white text;
    /// a texture id of 0 when it could not be. Where the GL library cannot be reached to say how the
    /// byte is read, it is uploaded as gray and alpha after all.
    /// </summary>
    public static Texture2D Load(Image coverage)
    {
        var texture = Raylib.LoadTextureFromImage(coverage);
        if (texture.Id == 0) return texture;
        try
        {
            var swizzle = stackalloc int[] { Gl.One, Gl.One, Gl.One, Gl.Red };
            Gl.BindTexture(Gl.Texture2D, texture.Id);
            Gl.TexParameteriv(Gl.Texture2D, Gl.TextureSwizzleRgba, swizzle);
            Gl.BindTexture(Gl.Texture2D, 0);
            return texture;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Raylib.UnloadTexture(texture);
            return LoadAsGrayAlpha(coverage);
        }
    }

    private static Texture2D LoadAsGrayAlpha(Image coverage)
    {
        var pixels = PixelCount(coverage.Width, coverage.Height, coverage.Mipmaps);
        var source = (byte*)coverage.Data;
        var both = (byte*)Raylib.MemAlloc((uint)(pixels * 2));
        for (var i = 0; i < pixels; i++)
        {
            both[i * 2] = 255;
            both[i * 2 + 1] = source[i];
        }
        var texture = Raylib.LoadTextureFromImage(coverage with { Data = both, Format = PixelFormat.UncompressedGrayAlpha });
        Raylib.MemFree(both);
        return texture;
    }
}
