/*
 * Checks which rooms a random join may pick and which it must pass over. The server is shared with
 * other tests, so each test takes a game version of its own from IsolatedVersion and gives it to
 * all its clients; without that, a room left by another test could be picked and change the
 * result. Hosts create their rooms first, then one client searches and its reply or its room is
 * checked.
 */
using Meldhall.Protocol;

namespace Meldhall.Server.Tests;

[Collection(SharedServerCollection.Name)]
public class RandomJoinTests(TestServer server)
{
    [Fact]
    public async Task A_random_join_with_no_room_fails_with_its_code()
    {
        await using var ann = await server.ConnectAsync(gameVersion: TestServer.IsolatedVersion());

        var reply = await ann.JoinRandomAsync();

        Assert.Equal(RoomReturnCodes.NoRandomRoomFound, reply.ReturnCode);
        // A failed search leaves the client in no room.
        Assert.Null(ann.Room);
    }

    [Fact]
    public async Task A_random_join_passes_over_private_closed_full_and_unmatched_rooms()
    {
        var version = TestServer.IsolatedVersion();
        await using var privateHost = await server.ConnectAsync(gameVersion: version);
        await using var closedHost = await server.ConnectAsync(gameVersion: version);
        await using var fullHost = await server.ConnectAsync(gameVersion: version);
        await using var fullGuest = await server.ConnectAsync(gameVersion: version);
        await using var otherBetHost = await server.ConnectAsync(gameVersion: version);
        await using var seeker = await server.ConnectAsync(gameVersion: version);
        // The private, closed and full rooms all carry this bet, so the filter fits them and only
        // their state can rule them out.
        var bet = new PropertyTable { ["bet"] = 100 };

        var privateRoom = await privateHost.CreatedAsync(new RoomOptions(2, IsVisible: false, CustomProperties: PropertyTableCodec.Encode(bet)));
        var closedRoom = await closedHost.CreatedAsync(new RoomOptions(2, IsOpen: false, CustomProperties: PropertyTableCodec.Encode(bet)));
        var fullRoom = await fullHost.CreatedAsync(new RoomOptions(2, CustomProperties: PropertyTableCodec.Encode(bet)));
        // Host and guest take both seats, which makes this room full.
        Assert.True((await fullGuest.JoinAsync(fullRoom)).IsOk);
        // Open, visible and with a free seat: only its bet of 250 against the 100 searched for
        // rules it out.
        var otherBet = await otherBetHost.CreatedAsync(new RoomOptions(2, CustomProperties: PropertyTableCodec.Encode(new PropertyTable { ["bet"] = 250 })));

        Assert.Equal(RoomReturnCodes.NoRandomRoomFound, (await seeker.JoinRandomAsync(bet)).ReturnCode);

        // With no filter the only open, visible room with a free seat is the one with the other bet.
        Assert.True((await seeker.JoinRandomAsync()).IsOk);
        // It also shows that the seeker could reach these hosts' rooms all along, so the refusal
        // above was not due to its version.
        Assert.Equal(otherBet, seeker.Room!.Name);
    }

    [Fact]
    public async Task A_random_join_finds_an_open_visible_room_whose_properties_match_the_filter()
    {
        var version = TestServer.IsolatedVersion();
        await using var cheap = await server.ConnectAsync(gameVersion: version);
        await using var dear = await server.ConnectAsync(gameVersion: version);
        await using var seeker = await server.ConnectAsync(gameVersion: version, nickname: "Seeker");
        // Created first and just as open, so a search that ignored the filter could end up here.
        var cheapRoom = await cheap.CreatedAsync(new RoomOptions(2, CustomProperties: PropertyTableCodec.Encode(new PropertyTable { ["bet"] = 100, ["mode"] = "m" })));
        // The filter below names only the bet; the extra "mode" shows that a room may hold more
        // properties than are asked for.
        var dearRoom = await dear.CreatedAsync(new RoomOptions(2, CustomProperties: PropertyTableCodec.Encode(new PropertyTable { ["bet"] = 900, ["mode"] = "m" })));

        Assert.True((await seeker.JoinRandomAsync(new PropertyTable { ["bet"] = 900 })).IsOk);

        Assert.Equal(dearRoom, seeker.Room!.Name);
        // The host hears of the newcomer by nickname, so the seeker has entered as a member like
        // any other.
        Assert.Equal("Seeker", (await dear.NextAsync<RoomMemberInfo>()).Nickname);
    }

    [Fact]
    public async Task A_private_room_is_invisible_to_random_joins_but_open_by_name()
    {
        var version = TestServer.IsolatedVersion();
        await using var host = await server.ConnectAsync(gameVersion: version);
        await using var friend = await server.ConnectAsync(gameVersion: version);
        var privateRoom = await host.CreatedAsync(new RoomOptions(2, IsVisible: false));

        // The friend has the host's version and a seat is free, so only the room's being hidden
        // explains the refusal.
        Assert.Equal(RoomReturnCodes.NoRandomRoomFound, (await friend.JoinRandomAsync()).ReturnCode);
        // The same client gets in at once by name, so hiding a room keeps it out of the search
        // without closing it.
        Assert.True((await friend.JoinAsync(privateRoom)).IsOk);
    }
}
