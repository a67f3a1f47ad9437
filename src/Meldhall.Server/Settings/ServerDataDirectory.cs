namespace Meldhall.Server.Settings;

/// <summary>
/// Where the server keeps its database and its development secrets: <c>--data-dir</c> (config key
/// <c>data-dir</c> or <c>DataDirectory</c>), otherwise "meldhall-server" under the user's XDG data home.
/// </summary>
public sealed class ServerDataDirectory
{
    public const string FolderName = "meldhall-server";

    public ServerDataDirectory(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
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
