using Meldhall.Engine;
using TBController;
using TBNetwork;
using TBUtilities;

namespace Meldhall.Scenes;

/// <summary>
/// Connects the game to what its host was started with: the settings and signing files in the data
/// directory, the online server, and the game's scenes. A host calls this once before it opens a scene.
/// </summary>
public static class TBGameSetup
{
    /// <summary>The file that may replace the preference signing key and salts (same values by default).</summary>
    public const string SigningFileName = "signing.txt";

    public static void Configure(Host host)
    {
        var launch = host.Services.TryGet<LaunchSettings>(out var given) ? given : LaunchSettings.Current;
        using (host.Enter())
        {
            Directory.CreateDirectory(launch.DataDirectory);
            var server = RoomServerSettings.FromList(launch.ServerUrls);
            if (server is not null)
            {
                host.Services.Set(server);
                TBNetworkUtilities.ServerURL = server.Address.ToString().TrimEnd('/');
                // The server's settings, with the local file over them and the last good copy when it is down.
                TBServerSettingsSource.Register(host, server.Address, launch.DataDirectory);
            }
            else
            {
                Log.Warning($"Server address {launch.EffectiveServerUrl} is not an http address; using {TBNetworkUtilities.DefaultServerURL}");
                TBRemoteSettings.RegisterFileSource(host, launch.DataDirectory);
            }
            // A table opened straight from the command line skips the menu, which would read them.
            TBRemoteSettings.Configure();
            TBPreferences.Signing = TBSigningSettings.Load(Path.Combine(launch.DataDirectory, SigningFileName));
            // Cloud functions, sign-in, house ads, push and analytics: what the host did not bring itself.
            TBPlatformServices.Install(host);
        }
        GameScenes.Register(host);
        MenuScenes.Register(host);
    }

    /// <summary>
    /// The scene to open first: the table in the given mode, or <paramref name="defaultScene"/>.
    /// Null (with a message) when the mode is not one of the game's.
    /// </summary>
    public static string? FirstScene(Host host, string? mode, string defaultScene, out string? error)
    {
        error = null;
        if (mode is null) return defaultScene;
        if (!GameScenes.TryParseMode(mode, out var parsed))
        {
            error = $"unknown mode '{mode}' (one of: {string.Join(", ", Enum.GetNames<TBGameMode>())})";
            return null;
        }
        // The mode is one of the host's match settings, which live per host.
        using (host.Enter()) TBGameController.GameMode = parsed;
        return GameScenes.GameSceneName;
    }
}
