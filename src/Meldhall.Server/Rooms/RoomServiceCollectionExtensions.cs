using Meldhall.Protocol;

namespace Meldhall.Server.Rooms;

public static class RoomServiceCollectionExtensions
{
    /// <summary>The room directory, sessions, clock and SignalR with MessagePack framing.</summary>
    public static IServiceCollection AddRooms(this IServiceCollection services, IConfiguration configuration)
    {
        // Read once at start, so a bad limit stops the server instead of surprising a player later.
        services.AddSingleton(RoomLimits.FromConfiguration(configuration));
        services.AddSingleton<RoomQuotas>();
        services.AddSingleton<RoomCodeBook>();
        services.AddSingleton<IRoomStore, InMemoryRoomStore>();
        services.AddSingleton<SessionRegistry>();
        services.AddSingleton(_ => new ServerClock(TimeProvider.System));
        services.AddSingleton<RoomService>();
        services.AddSingleton<IRoomOperations>(provider => provider.GetRequiredService<RoomService>());
        services.AddSignalR(options =>
            {
                // One call at a time per connection is what keeps a sender's events in order.
                options.MaximumParallelInvocationsPerClient = 1;
                // A socket that upgrades and then says nothing is let go soon.
                options.HandshakeTimeout = TimeSpan.FromSeconds(5);
            })
            .AddMessagePackProtocol();
        return services;
    }

    public static IEndpointRouteBuilder MapRooms(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapHub<RoomHub>(RoomHubRoutes.Rooms);
        return endpoints;
    }
}
