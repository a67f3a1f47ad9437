using Meldhall.Protocol;

namespace Meldhall.Server.Tests;

[Collection(SharedServerCollection.Name)]
public class VersionAndClockTests(TestServer server)
{
    [Fact]
    public async Task Clients_of_different_game_versions_never_meet()
    {
        await using var current = await server.ConnectAsync();
        await using var other = await server.ConnectAsync(gameVersion: TestServer.IsolatedVersion());
        var name = await current.CreatedAsync(new RoomOptions(MaxPlayers: 2));

        Assert.Equal(RoomReturnCodes.RoomMissing, (await other.JoinAsync(name)).ReturnCode);
        Assert.Equal(RoomReturnCodes.NoRandomRoomFound, (await other.JoinRandomAsync()).ReturnCode);

        // The other version has its own room of the same name; events stay on their side.
        name = await other.CreatedAsync(new RoomOptions(MaxPlayers: 2));
        Assert.True((await other.RaiseAsync(100, null, EventReceivers.All)).IsOk);
        await current.FlushAsync();
        Assert.Empty(current.Drain<ReceivedEvent>());
        Assert.Empty(current.Drain<RoomMemberInfo>());
    }

    [Fact]
    public async Task The_server_clock_never_goes_back_and_is_the_same_for_every_client()
    {
        await using var ann = await server.ConnectAsync();
        await using var bob = await server.ConnectAsync();
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2));
        Assert.True((await bob.JoinAsync(name)).IsOk);

        // Readings taken one after another, alternating between the clients, must not decrease:
        // with a clock per connection they would jump back and forth.
        var readings = new List<long>();
        for (var i = 0; i < 50; i++)
        {
            readings.Add(await (i % 2 == 0 ? ann : bob).ServerTimeAsync());
        }

        Assert.Equal(readings.Order(), readings);

        var before = await ann.ServerTimeAsync();
        Assert.True((await ann.RaiseAsync(101, null)).IsOk);
        var stamped = (await bob.NextAsync<ReceivedEvent>()).ServerTime;
        var after = await bob.ServerTimeAsync();
        Assert.InRange(stamped, before, after);
    }
}
