using Meldhall.Desktop.Art;
using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Desktop.Tests;

/// <summary>The art read ahead of the window is only used for the fonts it was made with.</summary>
public sealed class ArtPrefetchTests : IDisposable
{
    private readonly string cache = Directory.CreateTempSubdirectory("meldhall-prefetch-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(cache, true); } catch (IOException) { }
    }

    /// <summary>Keeps a 4 x 2 atlas (one level) with one picture, under the key for the fonts this machine has.</summary>
    private string SaveSmallAtlas()
    {
        var path = ArtPrefetch.PathFor(cache, FontLocator.Find(bold: false));
        var image = Raylib.GenImageColor(4, 2, new Color(10, 20, 30, 255));
        try { AtlasFile.Save(path, new AtlasImage(image, new[] { new AtlasEntry("Dot", new Rectangle(1, 0, 2, 2)) })); }
        finally { Raylib.UnloadImage(image); }
        return path;
    }

    [Fact]
    public void The_atlas_read_ahead_is_handed_out_once_for_its_own_key_only()
    {
        var path = SaveSmallAtlas();

        var read = ArtPrefetch.Read(cache);
        var atlas = read.TakeAtlas(path);
        Assert.NotNull(atlas);
        Assert.Equal((4, 2), (atlas.Image.Width, atlas.Image.Height));
        Assert.Equal("Dot", Assert.Single(atlas.Entries).Name);
        Raylib.UnloadImage(atlas.Image);
        Assert.Null(read.TakeAtlas(path));

        // A regular face other than the one found (it failed to load, another stood in) makes another key.
        var other = ArtPrefetch.PathFor(cache, "/elsewhere/Other.ttf");
        Assert.NotEqual(path, other);
        Assert.Null(ArtPrefetch.Read(cache).TakeAtlas(other));
    }

    [Fact]
    public void With_nothing_kept_there_is_nothing_to_take()
    {
        var read = ArtPrefetch.Read(cache);
        Assert.Null(read.TakeAtlas(ArtPrefetch.PathFor(cache, FontLocator.Find(bold: false))));
        var face = FontLocator.Find(bold: false);
        if (face is not null) Assert.Null(read.TakeFont(face));
    }

    [Fact]
    public unsafe void A_kept_font_is_read_ahead_once_for_its_own_face_with_its_glyphs_and_coverage()
    {
        var face = FontLocator.Find(bold: false);
        Assert.NotNull(face);
        var codePoints = FontSet.CodePoints();
        var path = FontFile.PathFor(cache, face, FontSet.AtlasSize, codePoints);
        var glyphs = new Font { BaseSize = 96, GlyphCount = 1, GlyphPadding = 4 };
        var recs = new Rectangle(3, 4, 5, 6);
        var info = new GlyphInfo { Value = 'A', OffsetX = 1, OffsetY = 2, AdvanceX = 7 };
        glyphs.Recs = &recs;
        glyphs.Glyphs = &info;
        var coverage = Raylib.GenImageColor(8, 4, Color.White);
        Raylib.ImageFormat(ref coverage, PixelFormat.UncompressedGrayscale);
        try { FontFile.Save(path, glyphs, coverage); }
        finally { Raylib.UnloadImage(coverage); }

        var read = ArtPrefetch.Read(cache);
        Assert.Null(read.TakeFont("/elsewhere/Other.ttf"));
        var kept = read.TakeFont(face);
        Assert.NotNull(kept);
        Assert.Equal((1, 96, 'A', 7), (kept.Glyphs.GlyphCount, kept.Glyphs.BaseSize, kept.Glyphs.Glyphs[0].Value, kept.Glyphs.Glyphs[0].AdvanceX));
        Assert.Equal(recs, kept.Glyphs.Recs[0]);
        Assert.Equal((8, 4, 1), (kept.Coverage.Width, kept.Coverage.Height, kept.Coverage.Mipmaps));
        kept.Discard();
        // The bold face may be the same file; it was read once for each, and each copy is taken once.
        if (FontLocator.Find(bold: true) == face) read.TakeFont(face)?.Discard();
        Assert.Null(read.TakeFont(face));
        read.Discard();
    }
}
