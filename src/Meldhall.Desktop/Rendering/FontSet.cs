using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// The regular and bold faces the renderer draws text with, loaded large and filtered so one atlas
/// serves every size. Raylib loads only ASCII unless told the code points, so the symbols the game
/// shows (suits, ×, •, …, accents) are listed.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int AtlasSize = 96;

    private readonly bool ownsRegular;
    private readonly bool ownsBold;

    private FontSet(Font regular, bool ownsRegular, Font bold, bool ownsBold, string? regularPath)
    {
        Regular = regular;
        Bold = bold;
        this.ownsRegular = ownsRegular;
        this.ownsBold = ownsBold;
        RegularPath = regularPath;
    }

    /// <summary>Both faces, each with its own texture, which the set owns from now on.</summary>
    public static FontSet Of(Font regular, Font bold, string regularPath) => new(regular, true, bold, true, regularPath);

    public Font Regular { get; }
    public Font Bold { get; }
    /// <summary>The file behind <see cref="Regular"/>; null when raylib's own font stands in.</summary>
    public string? RegularPath { get; }

    public Font Get(bool bold) => bold ? Bold : Regular;

    public static int[] CodePoints()
    {
        var points = new List<int>();
        for (var c = 32; c <= 126; c++) points.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) points.Add(c);
        points.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25CF,
        });
        for (var c = 0x2660; c <= 0x2667; c++) points.Add(c);
        return points.ToArray();
    }

    /// <summary>
    /// Loads both faces, from the rasterised copies in <paramref name="cacheDirectory"/> when it has
    /// them, or from those already read from there (<paramref name="prefetched"/>).
    /// </summary>
    public static FontSet Load(Action<string> warn, string? cacheDirectory = null, Art.ArtPrefetch? prefetched = null)
    {
        var codePoints = CodePoints();
        var regularPath = FontLocator.Find(bold: false);
        var boldPath = FontLocator.Find(bold: true);
        var regular = TryLoad(regularPath, AtlasSize, codePoints, cacheDirectory, prefetched);
        if (regular is null)
        {
            warn(regularPath is null
                ? "no TrueType font found (looked for DejaVu Sans); drawing text with raylib's own font"
                : $"could not load the font {regularPath}; drawing text with raylib's own font");
            var fallback = Raylib.GetFontDefault();
            return new FontSet(fallback, false, fallback, false, null);
        }
        var bold = TryLoad(boldPath, AtlasSize, codePoints, cacheDirectory, prefetched);
        return bold is null
            ? new FontSet(regular.Value, true, regular.Value, false, regularPath)
            : new FontSet(regular.Value, true, bold.Value, true, regularPath);
    }

    /// <summary>
    /// Loads a face at <paramref name="size"/> pixels with smooth scaling; null when it fails. With a
    /// <paramref name="cacheDirectory"/>, a copy rasterised by an earlier run is used (the one
    /// <paramref name="prefetched"/> read, when it read this face; it reads the game's own size and
    /// code points), or one is kept.
    /// </summary>
    public static Font? TryLoad(string? path, int size, int[] codePoints, string? cacheDirectory = null, Art.ArtPrefetch? prefetched = null)
    {
        if (path is null || !File.Exists(path)) return null;
        var early = size == AtlasSize ? prefetched?.TakeFont(path) : null;
        var kept = early is null ? null : FontFile.Upload(early);
        string? cached = null;
        if (kept is null && cacheDirectory is not null)
        {
            // Named only when needed: the name's hash is a cost the start pays on the window's thread.
            cached = FontFile.PathFor(cacheDirectory, path, size, codePoints);
            if (early is null) kept = FontFile.TryLoad(cached);
        }
        if (kept is { } saved)
        {
            // Saved with its mipmaps: making them on the GPU costs the first start a shader compile.
            Raylib.SetTextureFilter(saved.Texture, saved.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            return saved;
        }
        var font = Raylib.LoadFontEx(path, size, codePoints, codePoints.Length);
        // On failure raylib hands back its own font rather than nothing.
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            return null;
        ReleaseGlyphImages(font);
        // Kept as one byte a pixel with its mipmaps made here: making them on the GPU would cost the
        // first start a shader compile.
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        Raylib.ImageMipmaps(ref image);
        var coverage = CoverageTexture.FromGrayAlpha(image);
        Raylib.UnloadImage(image);
        if (cached is not null) TrySave(cached, font, coverage);
        var texture = CoverageTexture.Load(coverage);
        Raylib.UnloadImage(coverage);
        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(font.Texture);
            font.Texture = texture;
        }
        Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// Raylib keeps every glyph's own picture beside the atlas, for drawing text into images on the
    /// CPU, which this game never does: a couple of megabytes a face, given back now.
    /// </summary>
    private static unsafe void ReleaseGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private static void TrySave(string path, Font font, Image coverage)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            FontFile.Save(path, font, coverage);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Rasterising again next time is slower, not wrong.
        }
    }

    public void Dispose()
    {
        if (ownsRegular) Raylib.UnloadFont(Regular);
        if (ownsBold) Raylib.UnloadFont(Bold);
    }
}
