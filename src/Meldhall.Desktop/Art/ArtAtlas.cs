using Raylib_cs;

namespace Meldhall.Desktop.Art;

/// <summary>
/// Collects the generated pictures and packs them into one image, so the table's cards and the
/// interface art are drawn from a single texture (rlgl batches draws that share a texture) and are
/// saved and loaded as one piece. Pictures sit on shelves with a transparent gutter wide enough that
/// the smaller mipmap levels do not bleed one picture into the next.
/// </summary>
internal sealed class ArtAtlas : IDisposable
{
    public const int MaxWidth = 4096;
    private const int Gutter = 8;

    private readonly TextureBaker baker = new();
    private readonly List<(string Name, Image Image)> pictures = new();
    private readonly List<(string Alias, string Name)> aliases = new();
    private readonly Action<int>? baked;

    /// <param name="baked">Told the number of pictures baked so far, after each one.</param>
    public ArtAtlas(Action<int>? baked = null) => this.baked = baked;

    /// <summary>
    /// Draws a picture at <paramref name="width"/> x <paramref name="height"/> and keeps it at
    /// <paramref name="keptWidth"/> x <paramref name="keptHeight"/> when those are given: drawn large
    /// and filtered down, its edges come out smoother than drawn small, and it takes the room of the
    /// size it is shown at.
    /// </summary>
    public void Add(string name, int width, int height, Action draw, int keptWidth = 0, int keptHeight = 0)
    {
        var image = baker.BakeImage(width, height, draw);
        if (keptWidth > 0 && keptHeight > 0 && (keptWidth != width || keptHeight != height))
            Raylib.ImageResize(ref image, keptWidth, keptHeight);
        pictures.Add((name, image));
        baked?.Invoke(pictures.Count);
    }

    /// <summary>A second name for a picture already added.</summary>
    public void Alias(string alias, string name) => aliases.Add((alias, name));

    /// <summary>The packed image, with its mipmaps, and where each name lies in it.</summary>
    public unsafe AtlasImage Pack()
    {
        var (places, width, height) = SmallestLayout(pictures.Select(p => (p.Name, p.Image.Width, p.Image.Height)).ToList());

        var atlas = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        var target = (byte*)atlas.Data;
        for (var i = 0; i < pictures.Count; i++)
        {
            var image = pictures[i].Image;
            var at = places[i].Source;
            var source = (byte*)image.Data;
            var row = image.Width * 4;
            for (var r = 0; r < image.Height; r++)
                Buffer.MemoryCopy(source + r * row, target + (((int)at.Y + r) * width + (int)at.X) * 4, row, row);
        }
        Raylib.ImageMipmaps(ref atlas);

        foreach (var (alias, name) in aliases)
            places.Add(new AtlasEntry(alias, places.First(p => p.Name == name).Source));
        return new AtlasImage(atlas, places);
    }

    /// <summary>
    /// Shelves in the order given, at the width (up to <see cref="MaxWidth"/> either way) that leaves
    /// the least room unused: the widest rows are not always best, when the last shelf would be
    /// nearly empty.
    /// </summary>
    internal static (List<AtlasEntry> Places, int Width, int Height) SmallestLayout(IReadOnlyList<(string Name, int Width, int Height)> sizes)
    {
        var widest = sizes.Count == 0 ? 0 : sizes.Max(s => s.Width);
        (List<AtlasEntry> Places, int Width, int Height)? best = null;
        for (var limit = widest + 2 * Gutter; limit <= MaxWidth; limit += Gutter)
        {
            var layout = Shelves(sizes, limit);
            if (layout.Height > MaxWidth) continue;
            if (best is not { } b || (long)layout.Width * layout.Height < (long)b.Width * b.Height) best = layout;
        }
        return best ?? Shelves(sizes, MaxWidth);
    }

    private static (List<AtlasEntry> Places, int Width, int Height) Shelves(IReadOnlyList<(string Name, int Width, int Height)> sizes, int limit)
    {
        var places = new List<AtlasEntry>(sizes.Count);
        int x = Gutter, y = Gutter, shelf = 0, width = 0;
        foreach (var (name, w, h) in sizes)
        {
            if (x + w + Gutter > limit)
            {
                x = Gutter;
                y += shelf + Gutter;
                shelf = 0;
            }
            places.Add(new AtlasEntry(name, new Rectangle(x, y, w, h)));
            x += w + Gutter;
            shelf = Math.Max(shelf, h);
            width = Math.Max(width, x);
        }
        return (places, width, y + shelf + Gutter);
    }

    public void Dispose()
    {
        foreach (var (_, image) in pictures) Raylib.UnloadImage(image);
        pictures.Clear();
        baker.Dispose();
    }
}

/// <summary>Where a named picture lies in the atlas, in its pixels.</summary>
internal readonly record struct AtlasEntry(string Name, Rectangle Source);

/// <summary>A packed atlas in memory (RGBA with every mipmap level) and its table of pictures.</summary>
internal sealed record AtlasImage(Image Image, IReadOnlyList<AtlasEntry> Entries);
