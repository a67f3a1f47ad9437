using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Desktop.Art;

/// <summary>
/// The saved atlas read from the data directory ahead of time, off the window's thread, while the
/// window is still opening: reading its pixels needs no graphics context, only uploading them does.
/// It is read for the fonts the program expects to find; when the fonts that actually load differ
/// (so the atlas would be keyed differently) it is let go and the usual path runs.
/// </summary>
internal sealed class AtlasPrefetch
{
    private readonly string path;
    private AtlasImage? atlas;

    private AtlasPrefetch(string path, AtlasImage? atlas)
    {
        this.path = path;
        this.atlas = atlas;
    }

    /// <summary>The key the atlas is saved under, given the file behind the regular face (null when raylib's own font stands in).</summary>
    public static string PathFor(string cacheDirectory, string? regularFont) =>
        AtlasFile.PathFor(cacheDirectory, $"{regularFont}|{FontLocator.Find(bold: true)}");

    /// <summary>Reads the atlas kept in <paramref name="cacheDirectory"/> for the fonts found on this machine, if there is one.</summary>
    public static AtlasPrefetch Read(string cacheDirectory)
    {
        var path = PathFor(cacheDirectory, FontLocator.Find(bold: false));
        return new AtlasPrefetch(path, AtlasFile.TryLoad(path));
    }

    /// <summary>
    /// The atlas read for <paramref name="wanted"/>; null when none was read or it was read under
    /// another key. Either way it is handed out once.
    /// </summary>
    public AtlasImage? Take(string wanted)
    {
        var taken = atlas;
        atlas = null;
        if (taken is null || wanted == path) return taken;
        Raylib.UnloadImage(taken.Image);
        return null;
    }

    /// <summary>Lets go of an atlas nobody took.</summary>
    public void Discard() => Take(string.Empty);
}
