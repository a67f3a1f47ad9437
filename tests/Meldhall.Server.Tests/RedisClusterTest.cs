using Meldhall.Protocol;
using Meldhall.Testing;
using Microsoft.AspNetCore.SignalR.Client;

namespace Meldhall.Server.Tests;

/// <summary>
/// Three nodes of one cluster as separate processes on one Redis of the test's own, and the room
/// clients a test opens on them; all of it ended with the test. Without redis-server on the machine
/// nothing is started (the tests say they are skipped).
/// </summary>
public abstract class RedisClusterTest(string folderPrefix) : IAsyncLifetime
{
    protected readonly List<ServerNode> nodes = [];
    protected readonly List<TestRoomClient> clients = [];
    protected RedisServer? redis;

    public async Task InitializeAsync()
    {
        if (RedisServer.Executable is null)
        {
            return;
        }

        redis = await RedisServer.StartAsync();
        var data = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        // One after the other, so that each joins a cluster that already has the others.
        foreach (var name in new[] { "n1", "n2", "n3" })
        {
            // No event budget: the tests send as fast as the nodes take it.
            nodes.Add(await ServerNode.StartAsync(name, Path.Combine(data, name), "--cluster", redis.Url, "--Rooms:EventsPerSecond=0"));
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }

        foreach (var node in nodes)
        {
            await node.DisposeAsync();
        }

        if (redis is not null)
        {
            await redis.DisposeAsync();
        }
    }

    /// <summary>A client connected to <paramref name="node"/> as <paramref name="playerId"/>, with the id the node gave it.</summary>
    protected async Task<TestRoomClient> ConnectAsync(ServerNode node, string playerId)
    {
        var client = await TestRoomClient.OpenAsync(node.RoomsUrl);
        clients.Add(client);
        var reply = await client.Hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), GameVersion.Current, playerId);
        Assert.True(reply.IsOk, reply.Message);
        client.PlayerId = reply.PlayerId;
        return client;
    }
}
