using System.Diagnostics;
using Meldhall.Protocol;
using Meldhall.Testing;
using Microsoft.AspNetCore.SignalR.Client;
using Xunit.Abstractions;

namespace Meldhall.Server.Tests;

/// <summary>
/// The room directory of a cluster on a real Redis, after every node that knew it is killed: a
/// node started afterwards can only have built it from what was stored, and must find the same rooms.
/// </summary>
public sealed class RoomDirectoryClusterTests(ITestOutputHelper output)
    : RedisClusterTest("meldhall-directory-", 2, "--Rooms:EventsPerSecond=0", "--Rooms:OpenRoomsPerConnection=0", "--Rooms:RoomsCreatedPerMinute=0")
{
    /// <summary>A random join, tried again while the cluster still counts a killed node as alive.</summary>
    private static async Task<OperationReply> JoinRandomSoonAsync(TestRoomClient seeker, PropertyTable? filter)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var reply = await seeker.JoinRandomAsync(filter);
            if (reply.IsOk || reply.ReturnCode == RoomReturnCodes.NoRandomRoomFound || clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                return reply;
            }
        }
    }

    [RedisFact]
    public async Task A_node_started_after_every_node_that_held_the_directory_died_finds_the_same_rooms_oldest_first()
    {
        var version = TestServer.IsolatedVersion();
        var host = await ConnectAsync(nodes[0], TestServer.NewName("player"), version);
        var names = new List<string>();
        for (var n = 0; n < 100; n++)
        {
            names.Add(await host.CreatedAsync(new RoomOptions(MaxPlayers: 2, EmptyRoomTtl: 300_000,
                CustomProperties: PropertyTableCodec.Encode(new PropertyTable { ["n"] = n }))));
            Assert.True((await host.LeaveAsync()).IsOk);
        }

        // Every seventh room closed: it leaves the directory, and must not come back with the rest.
        var closed = Enumerable.Range(0, 100).Where(n => n % 7 == 3).ToHashSet();
        foreach (var n in closed)
        {
            Assert.True((await host.JoinAsync(names[n])).IsOk);
            Assert.True((await host.UpdateRoomAsync(new RoomUpdate(IsOpen: false))).IsOk);
            Assert.True((await host.LeaveAsync()).IsOk);
        }

        var clock = Stopwatch.StartNew();
        nodes[0].Kill();
        var third = await StartNodeAsync("n3");
        nodes[1].Kill();
        var seeker = await ConnectAsync(third, TestServer.NewName("player"), version);

        var first = await JoinRandomSoonAsync(seeker, null);
        output.WriteLine($"first random join after both kills answered in {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(first.IsOk, first.Message);
        Assert.Equal(names[0], seeker.Room!.Name);
        Assert.True((await seeker.LeaveAsync()).IsOk);

        for (var n = 0; n < names.Count; n++)
        {
            var reply = await JoinRandomSoonAsync(seeker, new PropertyTable { ["n"] = n });
            if (closed.Contains(n))
            {
                Assert.Equal(RoomReturnCodes.NoRandomRoomFound, reply.ReturnCode);
                continue;
            }

            Assert.True(reply.IsOk, $"room {n}: {reply.Message}");
            Assert.Equal(names[n], seeker.Room!.Name);
            Assert.True((await seeker.LeaveAsync()).IsOk);
        }
    }
}
