using System.Runtime.Versioning;

namespace Meldhall.Server.Settings;

/// <summary>
/// A secret kept in a file of the data directory, readable by the owner only. The first start writes
/// it; servers started at the same moment on one directory agree, because the file is published with
/// a move that never overwrites and the loser reads the winner's value.
/// </summary>
internal static class SecretFile
{
    public static string ReadOrCreate(string path, Func<string> create)
    {
        if (File.Exists(path)) return File.ReadAllText(path);

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                RestrictToOwner(temporary);
                using var writer = new StreamWriter(stream);
                writer.Write(create());
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            try
            {
                File.Move(temporary, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another server on the same directory won the race; its secret stands.
            }
        }
        finally
        {
            File.Delete(temporary);
        }

        return File.ReadAllText(path);
    }

    private static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows()) SetUnixMode(path);
    }

    [UnsupportedOSPlatform("windows")]
    private static void SetUnixMode(string path) =>
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
}
