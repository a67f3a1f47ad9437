using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Desktop.Art;

/// <summary>Draws a picture once into a render texture and reads it back as an upright image.</summary>
internal sealed class TextureBaker : IDisposable
{
    private readonly Dictionary<(int, int), RenderTexture2D> targets = new();

    /// <summary>Draws with raylib's y-down coordinates, origin at the picture's upper-left corner.</summary>
    public Image BakeImage(int width, int height, Action draw)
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

        // Render textures are stored bottom row first; flip so the image reads like a loaded one.
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    public void Dispose()
    {
        foreach (var target in targets.Values) Raylib.UnloadRenderTexture(target);
        targets.Clear();
    }
}
