using Meldhall.Server.Hosting;

namespace Meldhall.Server.Settings;

/// <summary>
/// Where the server keeps its database and its development secrets: <c>--data-dir</c> (config key
/// <c>data-dir</c> or <c>DataDirectory</c>), otherwise "meldhall-server" under the user's XDG data home.
/// It must be possible to create and write it; otherwise the server does not start.
/// </summary>
public sealed class ServerDataDirectory
{
    public const string FolderName = "meldhall-server";

    public ServerDataDirectory(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path);

            // A directory that exists but is read-only would fail at the first secret or record
            // written; better to find out now.
            var probe = System.IO.Path.Combine(Path, ".write-test-" + Guid.NewGuid().ToString("N"));
            System.IO.File.WriteAllBytes(probe, []);
            System.IO.File.Delete(probe);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException(ServerExitCodes.DataDirectoryUnusable,
                $"the data directory {Path} cannot be created or written: {error.Message}", error);
        }
    }

    public string Path { get; }

    public static ServerDataDirectory FromConfiguration(IConfiguration configuration)
    {
        var configured = configuration["data-dir"] ?? configuration["DataDirectory"];
        if (!string.IsNullOrWhiteSpace(configured)) return new ServerDataDirectory(configured);

        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome))
        {
            dataHome = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return new ServerDataDirectory(System.IO.Path.Combine(dataHome, FolderName));
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);
}
