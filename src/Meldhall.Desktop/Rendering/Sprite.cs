using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>A picture as the renderer draws it: the texture it lives in and its rectangle there.</summary>
internal readonly record struct Sprite(Texture2D Texture, Rectangle Source, bool Opaque = false)
{
    public static Sprite Whole(Texture2D texture, bool opaque = false) => new(texture, new Rectangle(0, 0, texture.Width, texture.Height), opaque);
}
