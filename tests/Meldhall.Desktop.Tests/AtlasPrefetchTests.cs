using Meldhall.Desktop.Art;
using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Desktop.Tests;

/// <summary>The atlas read ahead of the window is only used for the fonts it was drawn with.</summary>
public sealed class AtlasPrefetchTests : IDisposable
{
    private readonly string cache = Directory.CreateTempSubdirectory("meldhall-prefetch-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(cache, true); } catch (IOException) { }
    }

    /// <summary>Keeps a 4 x 2 atlas (one level) with one picture, under the key for the fonts this machine has.</summary>
    private string SaveSmallAtlas()
    {
        var path = AtlasPrefetch.PathFor(cache, FontLocator.Find(bold: false));
        var image = Raylib.GenImageColor(4, 2, new Color(10, 20, 30, 255));
        try { AtlasFile.Save(path, new AtlasImage(image, new[] { new AtlasEntry("Dot", new Rectangle(1, 0, 2, 2)) })); }
        finally { Raylib.UnloadImage(image); }
        return path;
    }

    [Fact]
    public void The_atlas_read_ahead_is_handed_out_once_for_its_own_key_only()
    {
        var path = SaveSmallAtlas();

        var read = AtlasPrefetch.Read(cache);
        var atlas = read.Take(path);
        Assert.NotNull(atlas);
        Assert.Equal((4, 2), (atlas.Image.Width, atlas.Image.Height));
        Assert.Equal("Dot", Assert.Single(atlas.Entries).Name);
        Raylib.UnloadImage(atlas.Image);
        Assert.Null(read.Take(path));

        // A regular face other than the one found (it failed to load, another stood in) makes another key.
        var other = AtlasPrefetch.PathFor(cache, "/elsewhere/Other.ttf");
        Assert.NotEqual(path, other);
        Assert.Null(AtlasPrefetch.Read(cache).Take(other));
    }

    [Fact]
    public void With_nothing_kept_there_is_nothing_to_take()
    {
        var read = AtlasPrefetch.Read(cache);
        Assert.Null(read.Take(AtlasPrefetch.PathFor(cache, FontLocator.Find(bold: false))));
    }
}
