using System.Buffers.Binary;

namespace TBNetwork;

/// <summary>
/// A downloaded picture: PNG bytes with their size, registered with the host's sprites under
/// <see cref="SpriteName"/> so an image can show it.
/// </summary>
public sealed class TBNUTexture
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private TBNUTexture(byte[] png, int width, int height, string spriteName)
    {
        Png = png;
        Width = width;
        Height = height;
        SpriteName = spriteName;
    }

    public byte[] Png { get; }
    public int Width { get; }
    public int Height { get; }
    public string SpriteName { get; }

    /// <summary>The picture in <paramref name="data"/>, or none when it is not a PNG with a sensible size.</summary>
    public static TBNUTexture? Decode(byte[]? data, string spriteName)
    {
        // Signature, then the first chunk must be IHDR: length 13, "IHDR", width, height (big-endian).
        if (data is null || data.Length < 33 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        if (data[12] != (byte)'I' || data[13] != (byte)'H' || data[14] != (byte)'D' || data[15] != (byte)'R') return null;
        var width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20, 4));
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) return null;
        return new TBNUTexture(data, width, height, spriteName);
    }
}
