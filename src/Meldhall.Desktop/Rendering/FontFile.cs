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
    public static Font? TryLoad(string path) => TryRead(path) is { } kept ? Upload(kept) : null;

    /// <summary>
    /// The font saved at <paramref name="path"/> read into memory, its atlas not yet uploaded (which
    /// needs no window, so it can be done ahead); null when there is none or it cannot be read.
    /// </summary>
    public static unsafe KeptFont? TryRead(string path)
    {
        if (!File.Exists(path)) return null;
        Rectangle* recs = null;
        GlyphInfo* glyphs = null;
        void* pixels = null;
        try
        {
            using var file = new BinaryReader(File.OpenRead(path));
            if (file.ReadString() != Magic) return null;
            var baseSize = file.ReadInt32();
            var count = file.ReadInt32();
            var padding = file.ReadInt32();
            if (count <= 0 || count > 65536) return null;
            // Raylib frees a font's tables itself, so they live in its allocator.
            recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            for (var i = 0; i < count; i++)
            {
                recs[i] = new Rectangle(file.ReadSingle(), file.ReadSingle(), file.ReadSingle(), file.ReadSingle());
                glyphs[i] = new GlyphInfo { Value = file.ReadInt32(), OffsetX = file.ReadInt32(), OffsetY = file.ReadInt32(), AdvanceX = file.ReadInt32() };
            }
            var width = file.ReadInt32();
            var height = file.ReadInt32();
            var mipmaps = file.ReadInt32();
            if (width <= 0 || height <= 0 || mipmaps <= 0 || mipmaps > 16) return Free();
            var size = CoverageTexture.PixelCount(width, height, mipmaps);
            // Read into raylib's memory and let go of it once uploaded: a managed array this large
            // would sit on the large-object heap until a full collection.
            pixels = Raylib.MemAlloc((uint)size);
            if (file.BaseStream.ReadAtLeast(new Span<byte>(pixels, size), size, throwOnEndOfStream: false) != size) return Free();
            var font = new Font { BaseSize = baseSize, GlyphCount = count, GlyphPadding = padding, Recs = recs, Glyphs = glyphs };
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedGrayscale };
            return new KeptFont(font, image);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return Free();
        }

        KeptFont? Free()
        {
            Raylib.MemFree(recs);
            Raylib.MemFree(glyphs);
            Raylib.MemFree(pixels);
            return null;
        }
    }

    /// <summary>Uploads a font read by <see cref="TryRead"/> and lets go of its pixels; null (and all of it let go) when the upload fails.</summary>
    public static Font? Upload(KeptFont kept)
    {
        var texture = CoverageTexture.Load(kept.Coverage);
        Raylib.UnloadImage(kept.Coverage);
        if (texture.Id == 0)
        {
            kept.DiscardGlyphs();
            return null;
        }
        var font = kept.Glyphs;
        font.Texture = texture;
        return font;
    }
}
