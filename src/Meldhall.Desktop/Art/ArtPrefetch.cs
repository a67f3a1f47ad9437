using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Desktop.Art;

/// <summary>
/// The saved fonts and atlas read from the data directory ahead of time, off the window's thread,
/// while the window is still opening: reading them needs no graphics context, only uploading them
/// does. They are read for the fonts the program expects to find; what the window ends up loading
/// under another key (a font that failed, another standing in) is let go and the usual path runs.
/// </summary>
internal sealed class ArtPrefetch
{
    private readonly string atlasPath;
    private AtlasImage? atlas;
    private readonly List<(string FontPath, KeptFont Font)> fonts;
    private TextureLoader? loader;

    private ArtPrefetch(string atlasPath, AtlasImage? atlas, List<(string, KeptFont)> fonts)
    {
        this.atlasPath = atlasPath;
        this.atlas = atlas;
        this.fonts = fonts;
    }

    /// <summary>The key the atlas is saved under, given the file behind the regular face (null when raylib's own font stands in).</summary>
    public static string PathFor(string cacheDirectory, string? regularFont) =>
        AtlasFile.PathFor(cacheDirectory, $"{regularFont}|{FontLocator.Find(bold: true)}");

    /// <summary>Reads the fonts and the atlas kept in <paramref name="cacheDirectory"/> for the fonts found on this machine, as far as they are there.</summary>
    public static ArtPrefetch Read(string cacheDirectory)
    {
        var fonts = new List<(string, KeptFont)>();
        var codePoints = FontSet.CodePoints();
        foreach (var bold in new[] { false, true })
        {
            var face = FontLocator.Find(bold);
            if (face is null || !File.Exists(face)) continue;
            if (FontFile.TryRead(FontFile.PathFor(cacheDirectory, face, FontSet.AtlasSize, codePoints)) is { } kept) fonts.Add((face, kept));
        }
        var path = PathFor(cacheDirectory, FontLocator.Find(bold: false));
        return new ArtPrefetch(path, AtlasFile.TryLoad(path), fonts);
    }

    /// <summary>
    /// When both faces and the atlas were read, begins the thread that will fill their textures once
    /// the window is open, with the memory they will take in hand (<see cref="TextureLoader.Prepare"/>);
    /// call it on the thread that read them, before the window opens.
    /// </summary>
    public void PrepareTextures()
    {
        if (loader is not null || atlas is null || fonts.Count < 2) return;
        var bytes = 4L * CoverageTexture.PixelCount(atlas.Image.Width, atlas.Image.Height, atlas.Image.Mipmaps);
        foreach (var (_, font) in fonts) bytes += CoverageTexture.PixelCount(font.Coverage.Width, font.Coverage.Height, font.Coverage.Mipmaps);
        // The rasteriser pads rows and levels a little, and aligns each block.
        loader = TextureLoader.Prepare(bytes + bytes / 16 + 256 * 1024);
    }

    /// <summary>The loader <see cref="PrepareTextures"/> began, handed out once; null when none was.</summary>
    public TextureLoader? TakeLoader()
    {
        var taken = loader;
        loader = null;
        return taken;
    }

    /// <summary>
    /// The atlas read for <paramref name="wanted"/>; null when none was read or it was read under
    /// another key. Either way it is handed out once.
    /// </summary>
    public AtlasImage? TakeAtlas(string wanted)
    {
        var taken = atlas;
        atlas = null;
        if (taken is null || wanted == atlasPath) return taken;
        Raylib.UnloadImage(taken.Image);
        return null;
    }

    /// <summary>
    /// The face in <paramref name="fontPath"/> as rasterised at <see cref="FontSet.AtlasSize"/> for
    /// <see cref="FontSet.CodePoints"/>, once for each time it was read; null when it was not.
    /// </summary>
    public KeptFont? TakeFont(string fontPath)
    {
        var at = fonts.FindIndex(f => f.FontPath == fontPath);
        if (at < 0) return null;
        var taken = fonts[at].Font;
        fonts.RemoveAt(at);
        return taken;
    }

    /// <summary>
    /// Both faces and the atlas kept under <paramref name="atlasKey"/>, when all three were read
    /// (and then all three are taken); otherwise nothing is taken.
    /// </summary>
    public bool TryTakeAll(string regularFace, string boldFace, string atlasKey, out KeptFont regular, out KeptFont bold, out AtlasImage atlasImage)
    {
        regular = bold = null!;
        atlasImage = null!;
        var regularAt = fonts.FindIndex(f => f.FontPath == regularFace);
        var boldAt = fonts.FindLastIndex(f => f.FontPath == boldFace);
        if (atlas is null || atlasKey != atlasPath || regularAt < 0 || boldAt < 0 || regularAt == boldAt) return false;
        regular = TakeFont(regularFace)!;
        bold = TakeFont(boldFace)!;
        atlasImage = TakeAtlas(atlasKey)!;
        return true;
    }

    /// <summary>Lets go of whatever nobody took.</summary>
    public void Discard()
    {
        TakeLoader()?.Abandon();
        TakeAtlas(string.Empty);
        foreach (var (_, font) in fonts) font.Discard();
        fonts.Clear();
    }
}
