using Meldhall.Server.Rooms;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Meldhall.Server.Hosting;

public static class ConnectionLimitSetup
{
    /// <summary>
    /// Puts <see cref="ConnectionGate"/> in front of every endpoint and sets Kestrel's limits on
    /// slow and idle connections from the "Connections" settings.
    /// </summary>
    public static void AddConnectionLimits(this WebApplicationBuilder builder)
    {
        // Read once at start, so a bad limit stops the server instead of surprising a player later.
        var limits = ConnectionLimits.FromConfiguration(builder.Configuration);
        var total = limits.EffectiveTotal(ConnectionLimits.DescriptorLimit());
        builder.Services.AddSingleton(limits);
        builder.Services.AddSingleton(services => new ConnectionGate(limits, total,
            services.GetRequiredService<ServerClock>(), services.GetRequiredService<ILoggerFactory>().CreateLogger("Meldhall.Server.Connections")));
        // The sockets transport, with the gate at its accept.
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        builder.Services.AddSingleton<IConnectionListenerFactory>(services => new GatedListenerFactory(
            new SocketTransportFactory(services.GetRequiredService<IOptions<SocketTransportOptions>>(), services.GetRequiredService<ILoggerFactory>()),
            services.GetRequiredService<ConnectionGate>()));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            var gate = kestrel.ApplicationServices.GetRequiredService<ConnectionGate>();
            kestrel.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Meldhall.Server.Connections")
                .LogInformation("Holding at most {Total} connections, {PerAddress} per address", total, limits.PerAddress);
            kestrel.ConfigureEndpointDefaults(endpoint => endpoint.Use(gate.Wrap));
            var server = kestrel.Limits;
            // The gate keeps the count: Kestrel's own would refuse first and log every refusal.
            server.MaxConcurrentConnections = null;
            server.MaxConcurrentUpgradedConnections = null;
            server.RequestHeadersTimeout = TimeSpan.FromSeconds(limits.RequestHeadersTimeoutSeconds);
            server.KeepAliveTimeout = TimeSpan.FromSeconds(limits.KeepAliveTimeoutSeconds);
            var grace = TimeSpan.FromSeconds(limits.MinDataRateGraceSeconds);
            server.MinRequestBodyDataRate = new MinDataRate(limits.MinDataRateBytesPerSecond, grace);
            server.MinResponseDataRate = new MinDataRate(limits.MinDataRateBytesPerSecond, grace);
        });
    }
}
