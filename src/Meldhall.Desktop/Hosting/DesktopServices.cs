using Meldhall.Desktop.Options;
using Meldhall.Engine;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// The services that live in the data directory: preferences, remote settings, analytics and the
/// picture cache. Sound and the clipboard come with the window (<see cref="DesktopApp"/>).
/// </summary>
internal static class DesktopServices
{
    public static string DefaultDataDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Meldhall");

    public static string DataDirectory(DesktopOptions options) => Path.GetFullPath(options.DataDirectory ?? DefaultDataDirectory);

    /// <summary>Where the baked pictures and fonts are kept.</summary>
    public static string CacheDirectory(DesktopOptions options) => Path.Combine(DataDirectory(options), "cache");

    public static void Register(Host host, DesktopOptions options)
    {
        var dataDir = DataDirectory(options);
        Directory.CreateDirectory(dataDir);
        var cache = CacheDirectory(options);
        Directory.CreateDirectory(cache);
        host.Services.Set(new LaunchSettings(dataDir, options.ServerUrl, options.Mode));
        // Writes that fail later, while the game runs, are told to the player by the game, not thrown.
        var health = StorageHealth.Of(host);
        host.Services.Set<IPreferenceStore>(new FilePreferenceStore(Path.Combine(dataDir, "preferences.json"), host.LogSink, health));
        host.Services.Set<IAnalyticsSink>(new JsonLinesAnalyticsSink(Path.Combine(dataDir, "analytics.jsonl"), host.Clock, health));
        host.Services.Set<IWebRequests>(new HttpWebRequests(() => new HttpClient(), cache));
    }
}
