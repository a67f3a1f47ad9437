/*
 * Turns a user id into a PNG without any stored image, so the same id gives the same bytes for a
 * given compressor. Png hashes the id, takes the colour from the first hash byte and the pattern
 * from the next fifteen, and paints raw RGB rows. WriteChunk then frames header, compressed pixels
 * and end marker, each with a checksum from Crc32 and its shared table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Meldhall.Server.Identity;

/// <summary>
/// A player's profile picture, drawn from the user id: a symmetric five-by-five pattern in one colour
/// on a light ground, like a monogram, so every player is recognisable without any picture host.
/// </summary>
public static class ProfilePicture
{
    public const int Size = 100;

    public static byte[] Png(string userId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        // Byte 255 gives hue 360, which falls to the last case in Colour and yields the same red
        // as hue 0.
        var (r, g, b) = Colour(hash[0] / 255.0 * 360.0);
        var cells = new bool[5, 5];
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                // The low bit of bytes 1 to 15 decides columns 0 to 2; the rest mirror them, and
                // column 2 mirrors itself.
                var on = (hash[1 + y * 3 + x] & 1) == 1;
                cells[x, y] = on;
                cells[4 - x, y] = on;
            }
        }

        const int margin = 10;
        // (100 - 20) / 5 = 16 pixels; a Size that does not divide evenly would leave a wider
        // margin at right and bottom.
        const int cell = (Size - 2 * margin) / 5;
        // Each row is one filter byte plus 300 colour bytes, 301 in all.
        var raw = new byte[Size * (1 + Size * 3)];
        for (var py = 0; py < Size; py++)
        {
            var row = py * (1 + Size * 3);
            raw[row] = 0; // no filter
            for (var px = 0; px < Size; px++)
            {
                var cx = (px - margin) / cell;
                var cy = (py - margin) / cell;
                // Division truncates toward zero, so px = 3 also gives cx = 0; only the margin
                // test keeps it out.
                var inside = px >= margin && py >= margin && cx < 5 && cy < 5;
                var offset = row + 1 + px * 3;
                if (inside && cells[cx, cy])
                {
                    raw[offset] = r; raw[offset + 1] = g; raw[offset + 2] = b;
                }
                else
                {
                    raw[offset] = 240; raw[offset + 1] = 240; raw[offset + 2] = 240;
                }
            }
        }

        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        // PNG integers are big-endian. Bytes 10 to 12 stay zero: deflate, standard filtering, no
        // interlacing.
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bits per sample
        header[9] = 2; // RGB
        WriteChunk(output, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so it must end before
            // ToArray.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(raw);
            WriteChunk(output, "IDAT", compressed.ToArray());
        }

        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static (byte, byte, byte) Colour(double hue)
    {
        // A fixed saturation and lightness keep every colour readable on the light ground.
        const double s = 0.55, l = 0.45;
        // Here c = 0.495 and m = 0.2025, so channels run from 51 to 177, well below the ground's
        // 240.
        var c = (1 - Math.Abs(2 * l - 1)) * s;
        var x = c * (1 - Math.Abs(hue / 60 % 2 - 1));
        var m = l - c / 2;
        var (r, g, b) = (hue / 60) switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typeBytes, data));
        output.Write(number);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }

    private static uint Crc32(byte[] type, byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in type) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        // Carrying crc over from the type gives the checksum of both arrays joined, without
        // copying them.
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
