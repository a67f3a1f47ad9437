using Meldhall.Engine;
using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// Textures by sprite name: the images generated at start, plus pictures the game registers while it
/// runs (downloaded profile pictures) as encoded PNG bytes in the <see cref="SpriteCatalog"/>, which
/// become textures the first time they are drawn and again when their bytes change.
/// </summary>
internal sealed class SpriteLibrary : IDisposable
{
    private readonly Dictionary<string, Sprite> generated = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (byte[] Bytes, Texture2D Texture)> decoded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> missingAtVersion = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => generated.Keys;

    /// <summary>Whose log hears about pictures that cannot be decoded; the renderer sets it each frame.</summary>
    public Host? LogHost { get; set; }

    /// <summary>Adds a texture the library owns from now on; a second name for it shares it.</summary>
    public void Add(string name, Texture2D texture) => generated[name] = Sprite.Whole(texture);

    /// <summary>Adds a picture that lives in part of a texture the library owns (an atlas).</summary>
    public void Add(string name, Sprite sprite) => generated[name] = sprite;

    /// <summary>Uploads a packed atlas as one texture the library owns, names its pictures and lets go of its pixels.</summary>
    public void AddAtlas(Art.AtlasImage atlas)
    {
        var texture = Raylib.LoadTextureFromImage(atlas.Image);
        Raylib.UnloadImage(atlas.Image);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        AddAtlas(texture, atlas.Entries);
    }

    /// <summary>Names the pictures of an atlas already in <paramref name="texture"/>, which the library owns from now on.</summary>
    public void AddAtlas(Texture2D texture, IReadOnlyList<Art.AtlasEntry> entries)
    {
        foreach (var entry in entries) generated[entry.Name] = new Sprite(texture, entry.Source);
    }

    public bool Contains(string name) => generated.ContainsKey(name);

    public bool TryGet(string name, SpriteCatalog? catalog, out Sprite sprite)
    {
        if (generated.TryGetValue(name, out sprite)) return true;
        if (catalog is not null)
        {
            var version = catalog.Version;
            if (decoded.TryGetValue(name, out var entry))
            {
                if (catalog.TryGetEncoded(name, out var bytes) && !ReferenceEquals(bytes, entry.Bytes))
                {
                    Raylib.UnloadTexture(entry.Texture);
                    decoded.Remove(name);
                }
                else { sprite = Sprite.Whole(entry.Texture); return true; }
            }
            if (!missingAtVersion.TryGetValue(name, out var seen) || seen != version)
            {
                if (catalog.TryGetEncoded(name, out var png) && Decode(name, png, out var texture))
                {
                    decoded[name] = (png, texture);
                    sprite = Sprite.Whole(texture);
                    missingAtVersion.Remove(name);
                    return true;
                }
                missingAtVersion[name] = version;
            }
        }
        sprite = default;
        return false;
    }

    /// <summary>True the first time a name is missing, so the log names each missing picture once.</summary>
    public bool FirstMiss(string name) => reported.Add(name);

    private bool Decode(string name, byte[] png, out Texture2D texture)
    {
        texture = default;
        if (png.Length == 0) return false;
        var extension = png.Length > 3 && png[0] == 0xFF && png[1] == 0xD8 ? ".jpg" : ".png";
        var image = Raylib.LoadImageFromMemory(extension, png);
        if (image.Width <= 0 || image.Height <= 0)
        {
            using (LogHost?.Enter())
                Log.Warning($"The picture '{name}' could not be decoded");
            return false;
        }
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture.Id != 0;
    }

    public void Dispose()
    {
        foreach (var id in generated.Values.Select(s => s.Texture.Id).Distinct().ToArray())
            Raylib.UnloadTexture(generated.Values.First(s => s.Texture.Id == id).Texture);
        foreach (var entry in decoded.Values) Raylib.UnloadTexture(entry.Texture);
        generated.Clear();
        decoded.Clear();
    }
}
