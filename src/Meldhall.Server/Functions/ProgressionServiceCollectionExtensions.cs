/*
 * Wires the progression services into the container and maps their endpoints. AddProgression runs
 * first and parses most settings straight into singletons, leaving the secrets and the sign-in
 * throttle to factories that run on first resolve. MapProgression then adds the routes to the
 * built app.
 */
using Meldhall.Server.Identity;
using Meldhall.Server.Settings;
using Meldhall.Server.Storage;
using Meldhall.Server.Wallets;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Meldhall.Server.Functions;

/// <summary>The cloud functions, sign-in, remote settings and their storage.</summary>
public static class ProgressionServiceCollectionExtensions
{
    public static IServiceCollection AddProgression(this IServiceCollection services, IConfiguration configuration)
    {
        // Read once at start, so a bad setting stops the server instead of failing one call later.
        var data = ServerDataDirectory.FromConfiguration(configuration);
        services.AddSingleton(data);
        var settings = RemoteSettings.FromConfiguration(configuration);
        services.AddSingleton(settings);
        services.AddSingleton(WalletRules.From(settings));
        services.AddSingleton(DailyRewardOptions.FromConfiguration(configuration));
        services.AddSingleton(StorageQuota.FromConfiguration(configuration));
        // Loaded on first resolve, not here; ProgressionStartup takes the secrets in its
        // constructor, so that happens as the host starts.
        services.AddSingleton(_ => ServerSecrets.Load(configuration, data));
        // Keeps a TimeProvider registered earlier, such as a test clock.
        services.TryAddSingleton(TimeProvider.System);
        services.AddProgressionStore(configuration);
        services.AddSingleton<AccessTokens>();
        // Both interfaces share one instance; resolving IWalletStore throws if the registered
        // progression store does not implement it too.
        services.AddSingleton(provider => (IWalletStore)provider.GetRequiredService<IProgressionStore>());
        services.AddSingleton<IWallets, ServerWallets>();
        // Parsed now only for its settings; the throttle handed out is rebuilt from them on the
        // registered clock.
        var throttle = SignInThrottle.FromConfiguration(configuration, TimeProvider.System);
        services.AddSingleton(provider => new SignInThrottle(provider.GetRequiredService<TimeProvider>(),
            throttle.FailuresPerAccount, throttle.FailuresPerDevice, (int)throttle.MaxBackoff.TotalSeconds, throttle.NewAccountsPerAddress));
        services.AddSingleton<LeaderboardFunctions>();
        services.AddSingleton<DailyRewardsFunction>();
        services.AddSignInRateLimit(configuration);
        services.AddHostedService<ProgressionStartup>();
        return services;
    }

    public static IEndpointRouteBuilder MapProgression(this IEndpointRouteBuilder app)
    {
        app.MapFunctions();
        app.MapSignIn();
        app.MapSettings();
        app.MapWallets();
        return app;
    }
}
