using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// A rasterised font read back from the data directory and not yet uploaded: its glyph tables (a
/// font without a texture) and its atlas as one byte a pixel with its mipmaps, all in raylib's memory.
/// </summary>
internal sealed record KeptFont(Font Glyphs, Image Coverage)
{
    /// <summary>Lets go of everything, for a font read but never uploaded.</summary>
    public void Discard()
    {
        Raylib.UnloadImage(Coverage);
        DiscardGlyphs();
    }

    internal unsafe void DiscardGlyphs()
    {
        Raylib.MemFree(Glyphs.Recs);
        Raylib.MemFree(Glyphs.Glyphs);
    }
}
