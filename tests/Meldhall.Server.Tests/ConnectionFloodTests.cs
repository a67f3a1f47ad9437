using System.Diagnostics;
using Meldhall.LoadTest;
using Meldhall.Protocol;
using Meldhall.Server.Hosting;
using Meldhall.Testing;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;
using Xunit.Abstractions;

namespace Meldhall.Server.Tests;

/// <summary>
/// Strangers' sockets that never send a byte: refused at accept over the limits, let go once the
/// time for a request's headers is up, and never a danger to the process or to a table in play.
/// </summary>
public sealed class ConnectionFloodTests(ITestOutputHelper output)
{
    public static TheoryData<string, string[], int, int, int> Limits => new()
    {
        // case, settings, connections opened from each of two addresses, then held per address
        { "over its share of open connections", ["--Connections:PerAddress=5", "--Connections:PerAddressPerSecond=1000"], 12, 5, 5 },
        { "connecting too fast", ["--Connections:PerAddress=1000", "--Connections:PerAddressPerSecond=4"], 12, 4, 4 },
        { "over the server's total", ["--Connections:Total=7", "--Connections:PerAddress=1000", "--Connections:PerAddressPerSecond=1000"], 6, 6, 1 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task A_connection_over_a_limit_is_closed_as_soon_as_it_is_accepted(string _, string[] settings, int perAddress, int heldFirst, int heldSecond)
    {
        // The window of a second stays put on the manual clock, so the rate case cannot straddle two.
        await using var server = await TestServer.StartAsync(new FakeTimeProvider(), settings);
        var url = server.Running.BaseAddress;
        await using var first = await IdleFlood.OpenAsync(url, perAddress, addresses: 1, inFlight: 1);
        await SettleAsync(first, perAddress - heldFirst);
        await using var second = await IdleFlood.OpenAsync(url, perAddress, addresses: 1, inFlight: 1, sourceOffset: 1);
        await SettleAsync(second, perAddress - heldSecond);

        Assert.Equal((perAddress, heldFirst), (first.Opened, first.Held));
        Assert.Equal((perAddress, heldSecond), (second.Opened, second.Held));
    }

    [Fact]
    public async Task A_socket_that_sends_nothing_is_let_go_when_its_time_to_speak_is_up()
    {
        await using var server = await TestServer.StartAsync(null, "--Connections:RequestHeadersTimeoutSeconds=1", "--Connections:KeepAliveTimeoutSeconds=1");
        await using var idle = await IdleFlood.OpenAsync(server.Running.BaseAddress, 3, addresses: 1, inFlight: 3);
        Assert.Equal(3, idle.Opened);
        await SettleAsync(idle, closed: 3, patience: TimeSpan.FromSeconds(20));
        Assert.Equal(0, idle.Held);
    }

    /// <summary>
    /// Many idle sockets from many addresses against a node whose descriptors are few, while a
    /// table plays: the node stays up, the table hears every event, new players get in once the
    /// idle ones are let go, and the node's memory stays small. (The load tool's <c>--idle</c> runs
    /// the same at a larger scale.)
    /// </summary>
    [Fact]
    public async Task A_node_with_few_descriptors_outlives_a_flood_of_idle_sockets_and_its_table_plays_on()
    {
        const int descriptors = 1024;
        const int flooded = 6000;
        const int events = 300;
        const long memoryBound = 600L << 20;
        var data = Directory.CreateTempSubdirectory("meldhall-flood-").FullName;
        await using var node = await ServerNode.StartLimitedAsync("flooded", data, descriptors,
            "--Connections:RequestHeadersTimeoutSeconds=3", "--Connections:KeepAliveTimeoutSeconds=3", "--Rooms:EventsPerSecond=0");
        await using var ann = await TestRoomClient.OpenAsync(node.RoomsUrl);
        await using var bob = await TestRoomClient.OpenAsync(node.RoomsUrl);
        foreach (var client in new[] { ann, bob })
        {
            Assert.True((await client.Hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), GameVersion.Current, "")).IsOk);
        }

        var room = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2));
        Assert.True((await bob.JoinAsync(room)).IsOk);

        var clock = Stopwatch.StartNew();
        var flooding = IdleFlood.OpenAsync(node.Address, flooded, addresses: 60, inFlight: 256);
        long peakMemory = 0;
        for (var i = 0; i < events; i++)
        {
            Assert.True((await ann.RaiseAsync(1, new PropertyTable { ["n"] = i })).IsOk);
            peakMemory = Math.Max(peakMemory, node.ResidentBytes);
        }

        await using var flood = await flooding;
        // What the node still holds once the closes it sent have all arrived.
        await Task.Delay(500);
        var held = flood.Held;
        var heard = await bob.NextAsync<ReceivedEvent>(events);
        Assert.Equal(Enumerable.Range(0, events), heard.Select(e => (int)e.Content!["n"]!));
        peakMemory = Math.Max(peakMemory, node.ResidentBytes);
        output.WriteLine($"{flood.Opened} idle sockets made in {clock.Elapsed.TotalSeconds:0.0} s, {flood.ClosedByServer} closed by the node, " +
                         $"{flood.Failed} not made, {held} held after it; node memory peak {peakMemory >> 20} MiB");

        Assert.False(node.HasExited, "the node died under the flood");
        // With 1024 descriptors the node holds 512 connections (the rest are its own), the table's two among them.
        Assert.True(held <= descriptors - ConnectionLimits.ReservedDescriptors - 2, $"the node held {held} idle sockets with {descriptors} descriptors");
        Assert.True(flood.ClosedByServer > flood.Opened / 2, "the node refused too few of the flood's sockets");
        Assert.True(peakMemory < memoryBound, $"the node's memory reached {peakMemory >> 20} MiB");

        // The idle ones are let go, and a new player gets in and plays.
        await SettleAsync(flood, closed: flood.Opened, patience: TimeSpan.FromSeconds(30));
        await using var cid = await TestRoomClient.OpenAsync(node.RoomsUrl);
        Assert.True((await cid.Hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), GameVersion.Current, "")).IsOk);
        Assert.True((await bob.RaiseAsync(1, new PropertyTable { ["n"] = events })).IsOk);
        Assert.Equal(events, (await ann.NextAsync<ReceivedEvent>()).Content!["n"]);
    }

    /// <summary>Waits (in real time: these are sockets) until the server has closed <paramref name="closed"/> of the flood's connections.</summary>
    private static async Task SettleAsync(IdleFlood flood, int closed, TimeSpan? patience = null)
    {
        var deadline = Stopwatch.StartNew();
        while (flood.ClosedByServer < closed && deadline.Elapsed < (patience ?? TimeSpan.FromSeconds(10)))
        {
            await Task.Delay(20);
        }

        // A moment more, so that a connection closed too many would show.
        await Task.Delay(200);
    }
}
