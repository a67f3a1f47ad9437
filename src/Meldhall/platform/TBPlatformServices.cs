using Meldhall.Engine;
using TBNetwork;

namespace TBUtilities;

/// <summary>
/// Finds the platform services in the current host. <see cref="Install"/> registers the ones we ship
/// for a host that lacks them: the server's cloud functions, an empty sign-in, every player's picture
/// from the server, the house ads, the local push service and the analytics file in
/// the data directory.
/// </summary>
public static class TBPlatformServices
{
    public const string AnalyticsFileName = "analytics.jsonl";

    public static ICloudFunctions? CloudFunctions => Get<ICloudFunctions>();

    /// <summary>The host's advertising network; none means no ads are shown.</summary>
    public static IAdNetwork? AdNetwork => Get<IAdNetwork>();

    /// <summary>The host's sign-in; a host without one gets an empty one, so every reader sees the same.</summary>
    public static ISignIn SignIn => GetOrAdd<ISignIn>(() => new TBSignInState());

    /// <summary>The signed-in player, or null.</summary>
    public static TBSignInIdentity? SignedIn => SignIn.Current;

    /// <summary>The host's push service; the local one when none was registered.</summary>
    public static IPushNotifications Push => GetOrAdd<IPushNotifications>(() => new TBLocalPushNotifications());

    public static IAnalyticsSink? Analytics => Get<IAnalyticsSink>();

    /// <summary>Registers what we ship for every service <paramref name="host"/> does not have yet.</summary>
    public static void Install(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var launch = host.Services.TryGet<LaunchSettings>(out var s) ? s : LaunchSettings.Current;
        if (!host.Services.TryGet<ICloudFunctions>(out _))
            host.Services.Set<ICloudFunctions>(TBHttpCloudFunctions.ForServer(launch.EffectiveServerUrl));
        if (!host.Services.TryGet<ISignIn>(out var signIn))
        {
            // The player who signed in last time is signed in again.
            signIn = new TBSignInState(TBSavedSession.InDirectory(launch.DataDirectory, launch.EffectiveServerUrl));
            host.Services.Set(signIn);
        }
        // Every player's picture comes from the server, not only the signed-in one's.
        if (!host.Services.TryGet<ISocialProfile>(out _))
            host.Services.Set<ISocialProfile>(new TBServerProfilePictures(launch.EffectiveServerUrl, signIn));
        if (!host.Services.TryGet<IAdNetwork>(out _)) host.Services.Set<IAdNetwork>(new TBHouseAdNetwork(host));
        if (!host.Services.TryGet<IPushNotifications>(out _)) host.Services.Set<IPushNotifications>(new TBLocalPushNotifications());
        if (!host.Services.TryGet<IAnalyticsSink>(out _))
            host.Services.Set<IAnalyticsSink>(new JsonLinesAnalyticsSink(Path.Combine(launch.DataDirectory, AnalyticsFileName), host.Clock));
    }

    private static T? Get<T>() where T : class =>
        Host.Current is { } host && host.Services.TryGet<T>(out var service) ? service : null;

    // A service made on first use belongs to a game: off any host there is none to give it to.
    private static T GetOrAdd<T>(Func<T> create) where T : class
    {
        var host = Host.Current ?? throw new InvalidOperationException(PerHost.NoHostMessage);
        if (host.Services.TryGet<T>(out var service)) return service;
        service = create();
        host.Services.Set(service);
        return service;
    }
}
