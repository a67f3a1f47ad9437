using System.Runtime.Versioning;
using System.Text.Json;
using Meldhall.Engine;

namespace TBUtilities;

/// <summary>
/// The signed-in player kept between runs: one file in the data directory holding the user id, the
/// access token, the first name, the picture address and the server they belong to. The token is a
/// secret: the file is readable by its owner only (written that way from the start, then moved into
/// place), and nothing here ever logs it. A session of another server is not restored.
/// </summary>
public sealed class TBSavedSession(string path, string server)
{
    public const string FileName = "session.json";

    public string Path { get; } = path;

    public static TBSavedSession InDirectory(string directory, string server) => new(System.IO.Path.Combine(directory, FileName), server);

    /// <summary>The saved identity for this server, or null (nothing saved, another server, an unreadable file).</summary>
    public TBSignInIdentity? Load()
    {
        try
        {
            if (!File.Exists(Path)) return null;
            using var document = JsonDocument.Parse(File.ReadAllText(Path));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string Member(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            if (Member("server") != server) return null;
            var userId = Member("userId");
            var token = Member("token");
            if (userId.Length == 0 || token.Length == 0) return null;
            var picture = Member("pictureUrl");
            return new TBSignInIdentity(userId, token, Member("firstName"), picture.Length == 0 ? null : picture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning("The saved sign-in could not be read; signing in is needed again: " + ex.GetType().Name);
            return null;
        }
    }

    public void Save(TBSignInIdentity identity)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["server"] = server,
            ["userId"] = identity.UserId,
            ["token"] = identity.Token,
            ["firstName"] = identity.FirstName,
            ["pictureUrl"] = identity.PictureURL ?? "",
        });
        var temporary = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            File.Delete(temporary);
            using (var stream = new FileStream(temporary, OwnerOnly()))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(json);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The sign-in could not be kept for the next start: " + ex.GetType().Name);
            try { File.Delete(temporary); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            StorageHealth.Current?.Failed(Path, ex);
            return;
        }
        StorageHealth.Current?.Written(Path);
    }

    public void Delete()
    {
        try
        {
            File.Delete(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The saved sign-in could not be removed: " + ex.GetType().Name);
        }
    }

    private static FileStreamOptions OwnerOnly()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) SetOwnerOnly(options);
        return options;
    }

    [UnsupportedOSPlatform("windows")]
    private static void SetOwnerOnly(FileStreamOptions options) => options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
}
