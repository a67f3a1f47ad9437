using System.Security.Cryptography;
using System.Text;
using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// A rasterised font kept in the data directory between runs: its glyph table and its atlas, so a
/// second start does not rasterise every glyph again. The file's name carries the font file (path,
/// size, time), the pixel size and the code points: any change makes a new one.
/// </summary>
internal static class FontFile
{
    private const string Magic = "MHFONT3";

    public static string PathFor(string directory, string fontPath, int size, int[] codePoints)
    {
        var info = new FileInfo(fontPath);
        var key = $"{fontPath}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{size}|{string.Join(',', codePoints)}";
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..16].ToLowerInvariant();
        return Path.Combine(directory, $"font-{hash}.bin");
    }

    /// <summary>
    /// Keeps <paramref name="font"/>'s glyph table and <paramref name="coverage"/>, its atlas as one
    /// byte a pixel with its mipmaps (<see cref="CoverageTexture.FromGrayAlpha"/>).
    /// </summary>
    public static unsafe void Save(string path, Font font, Image coverage)
    {
        var temp = path + ".tmp";
        using (var file = new BinaryWriter(File.Create(temp)))
        {
            file.Write(Magic);
            file.Write(font.BaseSize);
            file.Write(font.GlyphCount);
            file.Write(font.GlyphPadding);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var r = font.Recs[i];
                var g = font.Glyphs[i];
                file.Write(r.X); file.Write(r.Y); file.Write(r.Width); file.Write(r.Height);
                file.Write(g.Value); file.Write(g.OffsetX); file.Write(g.OffsetY); file.Write(g.AdvanceX);
            }
            file.Write(coverage.Width);
            file.Write(coverage.Height);
            file.Write(coverage.Mipmaps);
            var size = CoverageTexture.PixelCount(coverage.Width, coverage.Height, coverage.Mipmaps);
            file.Write(new ReadOnlySpan<byte>(coverage.Data, size));
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The font saved at <paramref name="path"/>, its atlas uploaded; null when there is none or it cannot be read.</summary>
    public static unsafe Font? TryLoad(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var file = new BinaryReader(File.OpenRead(path));
            if (file.ReadString() != Magic) return null;
            var baseSize = file.ReadInt32();
            var count = file.ReadInt32();
            var padding = file.ReadInt32();
            if (count <= 0 || count > 65536) return null;
            // Raylib frees a font's tables itself, so they live in its allocator.
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            for (var i = 0; i < count; i++)
            {
                recs[i] = new Rectangle(file.ReadSingle(), file.ReadSingle(), file.ReadSingle(), file.ReadSingle());
                glyphs[i] = new GlyphInfo { Value = file.ReadInt32(), OffsetX = file.ReadInt32(), OffsetY = file.ReadInt32(), AdvanceX = file.ReadInt32() };
            }
            var width = file.ReadInt32();
            var height = file.ReadInt32();
            var mipmaps = file.ReadInt32();
            if (width <= 0 || height <= 0 || mipmaps <= 0 || mipmaps > 16)
            {
                Raylib.MemFree(recs);
                Raylib.MemFree(glyphs);
                return null;
            }
            var size = CoverageTexture.PixelCount(width, height, mipmaps);
            // Read into raylib's memory and let go of it once uploaded: a managed array this large
            // would sit on the large-object heap until a full collection.
            var pixels = Raylib.MemAlloc((uint)size);
            Texture2D texture = default;
            var read = file.BaseStream.ReadAtLeast(new Span<byte>(pixels, size), size, throwOnEndOfStream: false) == size;
            if (read)
            {
                var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedGrayscale };
                texture = CoverageTexture.Load(image);
            }
            Raylib.MemFree(pixels);
            if (!read || texture.Id == 0)
            {
                Raylib.MemFree(recs);
                Raylib.MemFree(glyphs);
                return null;
            }
            return new Font { BaseSize = baseSize, GlyphCount = count, GlyphPadding = padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }
}
