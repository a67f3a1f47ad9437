using Meldhall.Protocol;
using Meldhall.Testing;
using Microsoft.AspNetCore.SignalR.Client;

namespace Meldhall.Server.Tests;

/// <summary>
/// Nodes of one cluster (three unless told) as separate processes on one Redis of the test's own,
/// and the room clients a test opens on them; all of it ended with the test. Without redis-server on
/// the machine nothing is started (the tests say they are skipped).
/// </summary>
public abstract class RedisClusterTest(string folderPrefix, int startNodes = 3, params string[] nodeSettings) : IAsyncLifetime
{
    protected readonly List<ServerNode> nodes = [];
    protected readonly List<TestRoomClient> clients = [];
    protected RedisServer? redis;
    private string data = string.Empty;

    public async Task InitializeAsync()
    {
        if (RedisServer.Executable is null)
        {
            return;
        }

        redis = await RedisServer.StartAsync();
        data = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        // One after the other, so that each joins a cluster that already has the others.
        for (var i = 1; i <= startNodes; i++)
        {
            await StartNodeAsync("n" + i);
        }
    }

    /// <summary>Another node of the cluster, with the test's settings (no event budget unless the test sets one).</summary>
    protected async Task<ServerNode> StartNodeAsync(string name)
    {
        string[] settings = nodeSettings.Length > 0 ? nodeSettings : ["--Rooms:EventsPerSecond=0"];
        var node = await ServerNode.StartAsync(name, Path.Combine(data, name), ["--cluster", redis!.Url, .. settings]);
        nodes.Add(node);
        return node;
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
    protected async Task<TestRoomClient> ConnectAsync(ServerNode node, string playerId, string? version = null)
    {
        var client = await TestRoomClient.OpenAsync(node.RoomsUrl);
        clients.Add(client);
        var reply = await client.Hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), version ?? GameVersion.Current, playerId);
        Assert.True(reply.IsOk, reply.Message);
        client.PlayerId = reply.PlayerId;
        return client;
    }
}
