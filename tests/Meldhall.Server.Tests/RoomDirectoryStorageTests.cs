using System.Collections.Concurrent;
using Meldhall.Protocol;
using Meldhall.Server.Cluster;
using Meldhall.Server.Hosting;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Core.Internal;
using Orleans.Serialization;
using Orleans.Storage;

namespace Meldhall.Server.Tests;

/// <summary>
/// What the room directory asks its storage to write, counted by a storage that wraps the
/// server's own memory storage: a change to one room must cost the same whatever the number of
/// rooms listed, and the directory must come back whole from what it stored.
/// </summary>
public sealed class RoomDirectoryStorageTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private readonly CountingStorage.Log log = new();
    private RunningServer? running;

    private RunningServer Running => running ?? throw new InvalidOperationException("Server not started");

    public async Task InitializeAsync()
    {
        string[] args = ["--host", "127.0.0.1", "--port", "0", "--silo-port", Meldhall.Testing.LoopbackPort.Free().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Logging:LogLevel:Default=Warning", "--Connections:TrustedAddresses=127.0.0.1", "--Rooms:RoomsCreatedPerAddressPerMinute=0", "--Rooms:OpenRoomsPerAddress=0",
            "--Rooms:OpenRoomsPerConnection=0", "--Rooms:RoomsCreatedPerMinute=0",
            "--data-dir", Path.Combine(Path.GetTempPath(), "meldhall-test-server-" + Guid.NewGuid().ToString("N"))];
        running = await MeldhallServer.StartAsync(args, services => services.AddKeyedSingleton<IGrainStorage>(ClusterSetup.StorageName, (provider, key) =>
            new CountingStorage(MemoryGrainStorageFactory.Create(provider, (string)key!), provider.GetRequiredService<Serializer>(), log)));
    }

    public async Task DisposeAsync()
    {
        if (running is not null)
        {
            await running.DisposeAsync();
        }
    }

    private async Task<TestRoomClient> ConnectAsync(string version)
    {
        var client = await TestRoomClient.OpenAsync(Running.RoomsUrl);
        var reply = await client.Hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), version, TestServer.NewName("player"));
        Assert.True(reply.IsOk, reply.Message);
        client.PlayerId = reply.PlayerId;
        return client;
    }

    // Rooms the size of a real table's properties, so a directory written whole would show at once.
    private static byte[] Properties(int n) => PropertyTableCodec.Encode(new PropertyTable { ["n"] = n, ["rules"] = new string('r', 400) });

    /// <summary>Lists rooms numbered from <paramref name="first"/>: each created, then left empty but kept, so it stays listed.</summary>
    private static async Task<List<string>> ListRoomsAsync(TestRoomClient host, int first, int count)
    {
        var names = new List<string>();
        for (var n = first; n < first + count; n++)
        {
            names.Add(await host.CreatedAsync(new RoomOptions(MaxPlayers: 2, EmptyRoomTtl: 300_000, CustomProperties: Properties(n))));
            Assert.True((await host.LeaveAsync()).IsOk);
        }

        return names;
    }

    /// <summary>What the directory wrote while one room was created and had a property changed.</summary>
    private async Task<(int Records, long Bytes)> OneChangeAsync(TestRoomClient host, int n)
    {
        var before = log.Directory();
        await host.CreatedAsync(new RoomOptions(MaxPlayers: 2, EmptyRoomTtl: 300_000, CustomProperties: Properties(n)));
        Assert.True((await host.SetRoomPropertiesAsync(new PropertyTable { ["n"] = n + 1 })).IsOk);
        Assert.True((await host.LeaveAsync()).IsOk);
        var after = log.Directory();
        return (after.Records - before.Records, after.Bytes - before.Bytes);
    }

    [Fact]
    public async Task A_change_to_one_room_writes_the_same_whatever_the_number_of_rooms_listed()
    {
        var version = TestServer.IsolatedVersion();
        await using var host = await ConnectAsync(version);

        await ListRoomsAsync(host, 0, 10);
        var few = await OneChangeAsync(host, 1_000);
        await ListRoomsAsync(host, 10, 290);
        var many = await OneChangeAsync(host, 2_000);

        output.WriteLine($"one change with 11 rooms listed: {few.Records} records, {few.Bytes} bytes; with 301: {many.Records} records, {many.Bytes} bytes");
        Assert.True(few.Records > 0, "the change wrote nothing");
        Assert.Equal(few.Records, many.Records);
        // Only the creation number grows (a few bytes in its encoding); a directory written whole would be 30 times larger.
        Assert.InRange(many.Bytes, few.Bytes - 16, few.Bytes + 16);
    }

    [Fact]
    public async Task The_directory_rebuilt_after_it_stops_finds_the_same_rooms_by_random_matchmaking_oldest_first()
    {
        var version = TestServer.IsolatedVersion();
        await using var host = await ConnectAsync(version);
        await using var seeker = await ConnectAsync(version);
        // Three blocks of slots with holes: every fifth room is closed, so it leaves the directory,
        // and the rooms listed after it take the freed slots.
        var names = await ListRoomsAsync(host, 0, 150);
        var closed = Enumerable.Range(0, 150).Where(n => n % 5 == 2).ToHashSet();
        foreach (var n in closed)
        {
            Assert.True((await host.JoinAsync(names[n])).IsOk);
            Assert.True((await host.UpdateRoomAsync(new RoomUpdate(IsOpen: false))).IsOk);
            Assert.True((await host.LeaveAsync()).IsOk);
        }

        names.AddRange(await ListRoomsAsync(host, 150, 20));

        var directory = Running.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomDirectoryGrain>(version);
        var readsBefore = log.HeaderReads;
        await directory.Cast<IGrainManagementExtension>().DeactivateOnIdle();

        // The first random join wakes the directory from storage: the oldest room is found first.
        var first = await seeker.JoinRandomAsync();
        Assert.True(log.HeaderReads > readsBefore, "the directory was not started again");
        Assert.True(first.IsOk, first.Message);
        Assert.Equal(names[0], seeker.Room!.Name);
        Assert.True((await seeker.LeaveAsync()).IsOk);

        for (var n = 0; n < names.Count; n++)
        {
            var reply = await seeker.JoinRandomAsync(new PropertyTable { ["n"] = n });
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

/// <summary>A grain storage that counts what it is asked to write, and passes everything on.</summary>
internal sealed class CountingStorage(IGrainStorage inner, Serializer serializer, CountingStorage.Log log) : IGrainStorage
{
    public sealed class Log
    {
        private readonly ConcurrentQueue<(string State, long Bytes)> writes = new();
        private int headerReads;

        public int HeaderReads => Volatile.Read(ref headerReads);

        public void Read(string state)
        {
            if (state == "directory")
            {
                Interlocked.Increment(ref headerReads);
            }
        }

        public void Wrote(string state, long bytes) => writes.Enqueue((state, bytes));

        /// <summary>Records and bytes the room directory has written so far, its header and its slots.</summary>
        public (int Records, long Bytes) Directory()
        {
            var mine = writes.Where(w => w.State is "directory" or RoomDirectoryGrain.SlotStateName).ToList();
            return (mine.Count, mine.Sum(w => w.Bytes));
        }
    }

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        log.Read(stateName);
        return inner.ReadStateAsync(stateName, grainId, grainState);
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        log.Wrote(stateName, serializer.SerializeToArray(grainState.State).Length);
        return inner.WriteStateAsync(stateName, grainId, grainState);
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        log.Wrote(stateName, 0);
        return inner.ClearStateAsync(stateName, grainId, grainState);
    }
}
