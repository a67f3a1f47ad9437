using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Desktop.Art;

/// <summary>
/// Draws a picture once into a render texture and turns it into an ordinary upright texture with
/// mipmaps, so it scales down smoothly wherever the table draws it.
/// </summary>
internal sealed class TextureBaker : IDisposable
{
    private readonly Dictionary<(int, int), RenderTexture2D> targets = new();

    /// <summary>Draws with raylib's y-down coordinates, origin at the picture's upper-left corner.</summary>
    public Texture2D Bake(int width, int height, Action draw)
    {
        if (!targets.TryGetValue((width, height), out var target))
        {
            target = Raylib.LoadRenderTexture(width, height);
            targets[(width, height)] = target;
        }
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Blending.BeginCoverage();
        draw();
        Blending.End();
        Raylib.EndTextureMode();

        // Render textures are stored bottom row first; flip so the texture reads like a loaded image.
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var target in targets.Values) Raylib.UnloadRenderTexture(target);
        targets.Clear();
    }
}
