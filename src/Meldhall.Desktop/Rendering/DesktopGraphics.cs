using Meldhall.Desktop.Art;
using Meldhall.Desktop.Hosting;
using Meldhall.Engine;
using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// Everything drawing needs once a window is open: the fonts, the generated pictures and the
/// renderer over them. The window and benchmarks both start from here.
/// </summary>
internal sealed class DesktopGraphics : IDisposable
{
    private TextureLoader? loader;

    private DesktopGraphics(FontSet fonts, SpriteLibrary sprites, DesktopTuning tuning, TextureLoader? loader = null)
    {
        Fonts = fonts;
        Sprites = sprites;
        Renderer = new Renderer(sprites, fonts) { ReduceOverdraw = tuning.Overdraw, UnblendedOpaque = tuning.UnblendedOpaque };
        this.loader = loader;
        if (tuning.FlatShader) FlatShader.Load();
        else FlatShader.Unload();
    }

    public FontSet Fonts { get; }
    public SpriteLibrary Sprites { get; }
    public Renderer Renderer { get; }

    /// <summary>
    /// Loads the fonts and the pictures; needs an open window. The pictures come from the atlas kept
    /// in <paramref name="cacheDirectory"/> when one was saved for these fonts, and are drawn (and
    /// saved there) otherwise; <paramref name="progress"/> hears how far drawing them has come, with
    /// the fonts to show it in. Warnings go to <paramref name="host"/>'s log. Fonts and an atlas
    /// already read from the cache (<paramref name="prefetched"/>) are used when they were read for
    /// these fonts.
    /// </summary>
    public static DesktopGraphics Load(Host host, string? cacheDirectory = null, Action<FontSet, float>? progress = null, ArtPrefetch? prefetched = null,
        DesktopTuning? tuning = null)
    {
        tuning ??= DesktopTuning.Default;
        using (host.Enter())
        {
            if (cacheDirectory is not null && prefetched is not null && LoadKept(cacheDirectory, prefetched, tuning) is { } kept) return kept;
            var fonts = FontSet.Load(Log.Warning, cacheDirectory, prefetched);
            Hosting.StartReport.Mark("fonts");
            var sprites = new SpriteLibrary();
            var path = cacheDirectory is null ? null : ArtPrefetch.PathFor(cacheDirectory, fonts.RegularPath);
            var atlas = path is null ? null : prefetched?.TakeAtlas(path) ?? AtlasFile.TryLoad(path);
            prefetched?.Discard();
            if (atlas is null)
            {
                const int total = CardArt.PictureCount + UiArt.PictureCount;
                using var builder = new ArtAtlas(done => progress?.Invoke(fonts, done / (float)total));
                CardArt.Generate(builder, fonts);
                UiArt.Generate(builder, fonts);
                atlas = builder.Pack();
                if (path is not null) TrySave(path, atlas);
            }
            if (Hosting.StartReport.FrameStats)
                Console.WriteLine($"Atlas {atlas.Image.Width}x{atlas.Image.Height} ({atlas.Image.Mipmaps} levels); fonts {fonts.Regular.Texture.Width}x{fonts.Regular.Texture.Height} {fonts.Regular.Texture.Format}, {fonts.Bold.Texture.Width}x{fonts.Bold.Texture.Height}");
            // The library owns the atlas's pixels from here.
            sprites.AddAtlas(atlas);
            return new DesktopGraphics(fonts, sprites, tuning);
        }
    }

    /// <summary>
    /// The fonts and atlas all read ahead from the cache, their textures reserved and filled beside
    /// this thread (<see cref="TextureLoader"/>) until <see cref="WaitForTextures"/>; null, taking
    /// nothing, when any of them is missing or the GL library cannot be reached.
    /// </summary>
    public static DesktopGraphics? LoadKept(string cacheDirectory, ArtPrefetch prefetched, DesktopTuning? tuning = null)
    {
        tuning ??= DesktopTuning.Default;
        var regularFace = FontLocator.Find(bold: false);
        var boldFace = FontLocator.Find(bold: true);
        if (regularFace is null || boldFace is null) return null;
        if (!prefetched.TryTakeAll(regularFace, boldFace, ArtPrefetch.PathFor(cacheDirectory, regularFace), out var regular, out var bold, out var atlas))
            return null;
        var loader = prefetched.TakeLoader() ?? new TextureLoader();
        prefetched.Discard();
        // The atlas first: it is the largest, and the thread beside starts on it.
        if (!loader.TryAdd(atlas.Image, coverage: false, out var atlasTexture)
            || !loader.TryAdd(bold.Coverage, coverage: true, out var boldTexture)
            || !loader.TryAdd(regular.Coverage, coverage: true, out var regularTexture))
        {
            // Without the GL library's own calls the usual way is taken, from the files.
            loader.Abandon();
            regular.Discard();
            bold.Discard();
            Raylib.UnloadImage(atlas.Image);
            return null;
        }
        // Without the second context, the window's thread fills them all when it first waits for them.
        if (tuning.SharedContext) loader.Start();
        var fonts = FontSet.Of(regular.Glyphs with { Texture = regularTexture }, bold.Glyphs with { Texture = boldTexture }, regularFace);
        Hosting.StartReport.Mark("fonts");
        var sprites = new SpriteLibrary();
        sprites.AddAtlas(atlasTexture, atlas.Entries);
        return new DesktopGraphics(fonts, sprites, tuning, loader);
    }

    /// <summary>Waits until the textures filled beside the window's thread are in; drawing needs them.</summary>
    public void WaitForTextures()
    {
        if (loader is null) return;
        loader.Wait();
        Hosting.StartReport.Mark($"textures filled ({loader.FilledAside} beside)");
        loader = null;
    }

    private static void TrySave(string path, AtlasImage atlas)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtlasFile.Save(path, atlas);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Drawing the art again next time is slower, not wrong.
            Log.Warning($"Could not keep the card pictures for the next start: {ex.Message}");
        }
    }

    public void Dispose()
    {
        WaitForTextures();
        FlatShader.Unload();
        Sprites.Dispose();
        Fonts.Dispose();
    }
}
