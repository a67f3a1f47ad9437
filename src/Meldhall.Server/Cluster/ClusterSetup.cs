using Meldhall.Server.Rooms;
using Orleans.Configuration;
using StackExchange.Redis;

namespace Meldhall.Server.Cluster;

/// <summary>Puts the rooms on an Orleans silo inside the server, alone or as a node of a cluster.</summary>
public static class ClusterSetup
{
    /// <summary>The grain storage the rooms and their directory are kept in.</summary>
    public const string StorageName = "rooms";

    private const string ServiceId = "meldhall-rooms";

    public static void AddRoomGrains(this WebApplicationBuilder builder)
    {
        var setting = ClusterSetting.From(builder.Configuration);
        if (!setting.UsesGrains)
        {
            return;
        }

        builder.Services.AddSingleton<RoomRelays>();
        var backplane = new BackplaneHealth(TimeProvider.System);
        builder.Services.AddSingleton(backplane);
        builder.Services.AddSingleton<GrainRoomService>();
        builder.Services.AddSingleton<IRoomOperations>(services => services.GetRequiredService<GrainRoomService>());
        if (setting.Redis is { } redis)
        {
            // Every node must hand out the same clock, and a room's callbacks must reach members on any node.
            builder.Services.AddSingleton(_ => ServerClock.SharedAcrossNodes(TimeProvider.System));
            builder.Services.AddSignalR().AddStackExchangeRedis(redis, options =>
            {
                options.Configuration.ChannelPrefix = RedisChannel.Literal(ServiceId);
                Survive(options.Configuration);
                options.ConnectionFactory = async writer =>
                {
                    var connection = await ConnectionMultiplexer.ConnectAsync(options.Configuration, writer);
                    backplane.Watch(connection);
                    return connection;
                };
            });
        }

        builder.UseOrleans(silo =>
        {
            if (setting.Redis is { } redis)
            {
                silo.Configure<ClusterOptions>(options => (options.ClusterId, options.ServiceId) = (ServiceId, ServiceId));
                silo.ConfigureEndpoints(setting.AdvertisedAddress, setting.SiloPort, gatewayPort: 0, listenOnAnyHostAddress: false);
                silo.UseRedisClustering(options => options.ConfigurationOptions = Survive(ConfigurationOptions.Parse(redis)));
                silo.AddRedisGrainStorage(StorageName, options => options.ConfigurationOptions = Survive(ConfigurationOptions.Parse(redis)));
                NoticeDeadNodesQuickly(silo);
            }
            else
            {
                // One process: a silo of its own on loopback, its cluster named so that no other
                // server on the machine joins it.
                silo.UseLocalhostClustering(setting.SiloPort, gatewayPort: 0, serviceId: ServiceId, clusterId: Guid.NewGuid().ToString("N"));
                silo.AddMemoryGrainStorage(StorageName);
            }
        });
    }

    /// <summary>
    /// How every connection to Redis rides out a restart or an outage: it keeps trying to connect
    /// (also at start), and while Redis cannot be reached a command fails at once instead of
    /// waiting in a queue to be sent later. A write the node answered as failed is then never made
    /// after all, so an event refused while Redis was gone is never delivered once it is back.
    /// </summary>
    internal static ConfigurationOptions Survive(ConfigurationOptions options)
    {
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ConnectRetry = int.MaxValue;
        options.ConnectTimeout = 2000;
        options.SyncTimeout = 2000;
        options.AsyncTimeout = 2000;
        options.ReconnectRetryPolicy = new LinearRetry(500);
        return options;
    }

    // A node that dies takes its rooms with it until the cluster declares it dead; the defaults
    // (several missed probes of 5 s each) would keep its players waiting far longer than a table can.
    private static void NoticeDeadNodesQuickly(ISiloBuilder silo)
    {
        silo.Configure<ClusterMembershipOptions>(options =>
        {
            options.ProbeTimeout = TimeSpan.FromSeconds(1);
            options.NumMissedProbesLimit = 2;
            options.NumVotesForDeathDeclaration = 1;
            options.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            options.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        });
        silo.Configure<SiloMessagingOptions>(options => options.ResponseTimeout = TimeSpan.FromSeconds(5));
    }
}
