using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Raylib_cs;

namespace Meldhall.Desktop.Art;

/// <summary>
/// The baked atlas kept in the data directory between runs, so only the first start draws the art.
/// The file's name carries a key made of <see cref="Version"/> and the fonts the art was drawn with:
/// a change to either bakes anew. Raw pixels with their mipmaps, read straight into the texture.
/// </summary>
internal static class AtlasFile
{
    /// <summary>Raise when the pictures are drawn differently.</summary>
    public const int Version = 5;
    private const string Magic = "MHATLAS";

    public static string PathFor(string directory, string fonts)
    {
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{Version}|{CardArt.Width}x{CardArt.Height}>{CardArt.KeptWidth}x{CardArt.KeptHeight}|{fonts}")))[..16];
        return Path.Combine(directory, $"art-{key.ToLowerInvariant()}.bin");
    }

    private static int DataSize(int width, int height, int mipmaps)
    {
        var size = 0;
        for (var i = 0; i < mipmaps; i++)
        {
            size += Math.Max(1, width) * Math.Max(1, height) * 4;
            width /= 2;
            height /= 2;
        }
        return size;
    }

    public static unsafe void Save(string path, AtlasImage atlas)
    {
        var image = atlas.Image;
        var temp = path + ".tmp";
        using (var file = new BinaryWriter(File.Create(temp)))
        {
            file.Write(Magic);
            file.Write(atlas.Entries.Count);
            foreach (var e in atlas.Entries)
            {
                file.Write(e.Name);
                file.Write(e.Source.X); file.Write(e.Source.Y); file.Write(e.Source.Width); file.Write(e.Source.Height);
            }
            file.Write(image.Width);
            file.Write(image.Height);
            file.Write(image.Mipmaps);
            var size = DataSize(image.Width, image.Height, image.Mipmaps);
            file.Write(size);
            file.Write(new ReadOnlySpan<byte>(image.Data, size));
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The atlas saved at <paramref name="path"/>; null when there is none or it cannot be read.</summary>
    public static unsafe AtlasImage? TryLoad(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var file = new BinaryReader(File.OpenRead(path));
            if (file.ReadString() != Magic) return null;
            var count = file.ReadInt32();
            var entries = new List<AtlasEntry>(count);
            for (var i = 0; i < count; i++)
                entries.Add(new AtlasEntry(file.ReadString(), new Rectangle(file.ReadSingle(), file.ReadSingle(), file.ReadSingle(), file.ReadSingle())));
            var width = file.ReadInt32();
            var height = file.ReadInt32();
            var mipmaps = file.ReadInt32();
            var size = file.ReadInt32();
            if (width <= 0 || height <= 0 || mipmaps <= 0 || size != DataSize(width, height, mipmaps)) return null;
            // Raylib frees the image's pixels itself, so they live in its allocator.
            var data = Raylib.MemAlloc((uint)size);
            var span = new Span<byte>(data, size);
            if (file.BaseStream.ReadAtLeast(span, size, throwOnEndOfStream: false) != size)
            {
                Raylib.MemFree(data);
                return null;
            }
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedR8G8B8A8 };
            return new AtlasImage(image, entries);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }
}
