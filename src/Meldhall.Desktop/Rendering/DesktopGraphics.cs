using Meldhall.Desktop.Art;
using Meldhall.Engine;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// Everything drawing needs once a window is open: the fonts, the generated pictures and the
/// renderer over them. The window and benchmarks both start from here.
/// </summary>
internal sealed class DesktopGraphics : IDisposable
{
    private DesktopGraphics(FontSet fonts, SpriteLibrary sprites)
    {
        Fonts = fonts;
        Sprites = sprites;
        Renderer = new Renderer(sprites, fonts);
    }

    public FontSet Fonts { get; }
    public SpriteLibrary Sprites { get; }
    public Renderer Renderer { get; }

    /// <summary>Loads fonts and draws the image sets; needs an open window. Warnings go to <paramref name="host"/>'s log.</summary>
    public static DesktopGraphics Load(Host host)
    {
        using (host.Enter())
        {
            var fonts = FontSet.Load(Log.Warning);
            var sprites = new SpriteLibrary();
            using var baker = new TextureBaker();
            CardArt.Generate(baker, sprites, fonts);
            UiArt.Generate(baker, sprites, fonts);
            return new DesktopGraphics(fonts, sprites);
        }
    }

    public void Dispose()
    {
        Sprites.Dispose();
        Fonts.Dispose();
    }
}
