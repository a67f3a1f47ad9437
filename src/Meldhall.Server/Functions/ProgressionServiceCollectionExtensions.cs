using Meldhall.Server.Identity;
using Meldhall.Server.Settings;
using Meldhall.Server.Storage;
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
        services.AddSingleton(RemoteSettings.FromConfiguration(configuration));
        services.AddSingleton(DailyRewardOptions.FromConfiguration(configuration));
        services.AddSingleton(StorageQuota.FromConfiguration(configuration));
        services.AddSingleton(_ => ServerSecrets.Load(configuration, data));
        services.TryAddSingleton(TimeProvider.System);
        services.AddProgressionStore(configuration);
        services.AddSingleton<AccessTokens>();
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
        return app;
    }
}
