using System.Runtime.InteropServices;
using Raylib_cs;

namespace Meldhall.Desktop.Hosting;

/// <summary>Saves the design canvas at its full 1920 x 1080, the right way up, as PNG to an exact path.</summary>
internal static class Screenshot
{
    public static bool Save(RenderTexture2D canvas, string path, out string? error)
    {
        error = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var png = Encode(canvas);
            if (png is null)
            {
                error = "could not encode the screenshot";
                return false;
            }
            File.WriteAllBytes(full, png);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"could not write the screenshot to {path}: {ex.Message}";
            return false;
        }
    }

    private static unsafe byte[]? Encode(RenderTexture2D canvas)
    {
        var image = Raylib.LoadImageFromTexture(canvas.Texture);
        try
        {
            // Render textures are stored bottom row first.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            // Encoding in memory writes the file under exactly the name asked for, whatever its extension.
            var fileType = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var size = 0;
            var data = Raylib.ExportImageToMemory(image, fileType, &size);
            if (data == null || size <= 0) return null;
            var bytes = new byte[size];
            Marshal.Copy((IntPtr)data, bytes, 0, size);
            Raylib.MemFree(data);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
