using Meldhall.Desktop.Options;
using Meldhall.Engine;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// The services that live on disk: preferences, remote settings, analytics and the picture cache.
/// Sound and the clipboard come with the window (<see cref="DesktopApp"/>). By default each kind of
/// file is in the desktop's usual place for it (the preferences with the settings, the baked art with
/// the caches, the logs with the state); a folder named by --data-dir holds all of them instead.
/// </summary>
internal static class DesktopServices
{
    /// <summary>$XDG_DATA_HOME/Meldhall (~/.local/share/Meldhall): where the game has always kept its data.</summary>
    public static string DefaultDataDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Meldhall");

    public static string DataDirectory(DesktopOptions options) => Path.GetFullPath(options.DataDirectory ?? DefaultDataDirectory);

    /// <summary>Where the preferences are: $XDG_CONFIG_HOME/meldhall, or the named data folder.</summary>
    public static string ConfigDirectory(DesktopOptions options) =>
        options.DataDirectory is null ? XdgDirectory("XDG_CONFIG_HOME", ".config") : DataDirectory(options);

    /// <summary>Where the baked pictures and fonts are kept: $XDG_CACHE_HOME/meldhall, or DATA_DIR/cache.</summary>
    public static string CacheDirectory(DesktopOptions options) =>
        options.DataDirectory is null ? XdgDirectory("XDG_CACHE_HOME", ".cache") : Path.Combine(DataDirectory(options), "cache");

    /// <summary>Where the run logs and crash reports go: $XDG_STATE_HOME/meldhall, or DATA_DIR/logs.</summary>
    public static string StateDirectory(DesktopOptions options) =>
        options.DataDirectory is null ? RunLogs.DefaultDirectory() : Path.Combine(DataDirectory(options), "logs");

    /// <summary>$VARIABLE/meldhall when the variable names an absolute folder, else ~/FALLBACK/meldhall.</summary>
    private static string XdgDirectory(string variable, string fallback)
    {
        var root = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
        return Path.Combine(root, "meldhall");
    }

    /// <summary>
    /// The preferences file, in the settings folder. Preferences an earlier version kept in the data
    /// folder are moved there once; if they cannot be moved they are used where they are.
    /// </summary>
    private static string PreferencesPath(DesktopOptions options, string dataDir)
    {
        var configDir = ConfigDirectory(options);
        var path = Path.Combine(configDir, "preferences.json");
        var old = Path.Combine(dataDir, "preferences.json");
        if (old == path || File.Exists(path) || !File.Exists(old)) return path;
        try
        {
            Directory.CreateDirectory(configDir);
            File.Move(old, path);
            return path;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return old;
        }
    }

    public static void Register(Host host, DesktopOptions options)
    {
        var dataDir = DataDirectory(options);
        Directory.CreateDirectory(dataDir);
        var cache = CacheDirectory(options);
        Directory.CreateDirectory(cache);
        Directory.CreateDirectory(ConfigDirectory(options));
        host.Services.Set(new LaunchSettings(dataDir, options.ServerUrl, options.Mode));
        // Writes that fail later, while the game runs, are told to the player by the game, not thrown.
        var health = StorageHealth.Of(host);
        host.Services.Set<IPreferenceStore>(new FilePreferenceStore(PreferencesPath(options, dataDir), host.LogSink, health));
        host.Services.Set<IAnalyticsSink>(new JsonLinesAnalyticsSink(Path.Combine(dataDir, "analytics.jsonl"), host.Clock, health));
        host.Services.Set<IWebRequests>(new HttpWebRequests(() => new HttpClient(), cache));
    }
}
