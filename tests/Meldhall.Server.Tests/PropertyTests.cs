/*
 * Follows property and settings changes from the member who makes them to the others in the room
 * and to those who join later. Changes are read in two ways: as notices, which carry just what was
 * set, and as the snapshot a newcomer gets, which holds the merged result. Joining with a fresh
 * client is therefore how these tests look at what the server has kept.
 */
using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR.Client;

namespace Meldhall.Server.Tests;

[Collection(SharedServerCollection.Name)]
public class PropertyTests(TestServer server)
{
    [Fact]
    public async Task Room_and_player_properties_merge_reach_members_and_wait_for_latecomers()
    {
        await using var ann = await server.ConnectAsync(nickname: "Ann");
        await using var bob = await server.ConnectAsync();
        await using var cid = await server.ConnectAsync();
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 3));
        Assert.True((await bob.JoinAsync(name)).IsOk);
        // Takes in the notice of Bob's entry before any property changes.
        await ann.NextAsync<RoomMemberInfo>();

        // The master writes what it likes; another member only the turn timer.
        Assert.True((await ann.SetRoomPropertiesAsync(new PropertyTable { [TurnTimerKeys.Turn] = 1, [TurnTimerKeys.TurnOwner] = 1, ["bet"] = 1000 })).IsOk);
        // Replaces both timer keys, 1 becoming 2, and does not name the bet, which must stay as
        // Ann set it.
        Assert.True((await bob.SetRoomPropertiesAsync(new PropertyTable { [TurnTimerKeys.Turn] = 2, [TurnTimerKeys.TurnOwner] = 2 })).IsOk);
        Assert.True((await ann.SetPlayerPropertiesAsync(new PropertyTable { ["score"] = 10, ["coins"] = 3000 })).IsOk);
        // Names only the score, so the merge must turn 10 into 35 and leave the coins at 3000.
        Assert.True((await ann.SetPlayerPropertiesAsync(new PropertyTable { ["score"] = 35 })).IsOk);
        Assert.True((await ann.SetNicknameAsync("Annie")).IsOk);

        // Every member, the sender too, hears each change with just the keys that were set.
        foreach (var member in new[] { ann, bob })
        {
            var changes = await member.NextAsync<RoomPropertiesChanged>(2);
            // Senders 1 and 2, in that order: notices arrive in the order the changes were made.
            Assert.Equal([1, 2], changes.Select(c => c.SenderActorNumber));
            // The bet is absent here although the room holds it; a notice with the whole merged
            // table would fail.
            Assert.True(PropertyTable.ContentEquals(new PropertyTable { [TurnTimerKeys.Turn] = 2, [TurnTimerKeys.TurnOwner] = 2 }, changes[1].Changes));
            var playerChanges = await member.NextAsync<PlayerPropertiesChanged>(2);
            Assert.True(PropertyTable.ContentEquals(new PropertyTable { ["score"] = 35 }, playerChanges[1].Changes));
        }

        Assert.Equal(new NicknameChanged(1, "Annie"), await bob.NextAsync<NicknameChanged>());

        // Cid enters after all the changes and so has heard no notice; what he knows comes from
        // his snapshot alone.
        Assert.True((await cid.JoinAsync(name)).IsOk);
        Assert.True(PropertyTable.ContentEquals(
            new PropertyTable { [TurnTimerKeys.Turn] = 2, [TurnTimerKeys.TurnOwner] = 2, ["bet"] = 1000 },
            PropertyTableCodec.Decode(cid.Room!.Properties)));
        // Ann created the room, so her seat is found by actor number 1 rather than by its place in
        // the list.
        var annSeat = cid.Room.Members.Single(m => m.ActorNumber == 1);
        Assert.Equal("Annie", annSeat.Nickname);
        Assert.True(PropertyTable.ContentEquals(
            new PropertyTable { ["score"] = 35, ["coins"] = 3000 },
            PropertyTableCodec.Decode(annSeat.Properties)));
    }

    [Fact]
    public async Task Properties_that_are_not_a_table_are_refused_and_change_nothing()
    {
        await using var ann = await server.ConnectAsync();
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, CustomProperties: PropertyTableCodec.Encode(new PropertyTable { ["bet"] = 1 })));

        // Calls the hub directly, because the client's helper takes a PropertyTable and could not
        // send bytes that are not one.
        var reply = await ann.Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.SetRoomProperties), new byte[] { 7, 1, 1, (byte)'b', 3, 9 });

        Assert.Equal(RoomReturnCodes.InvalidArguments, reply.ReturnCode);
        await using var bob = await server.ConnectAsync();
        Assert.True((await bob.JoinAsync(name)).IsOk);
        // The bet from the room's creation is still 1, so the refused call neither cleared nor
        // replaced the table.
        Assert.Equal(1, PropertyTableCodec.Decode(bob.Room!.Properties)!["bet"]);
    }

    [Fact]
    public async Task Room_settings_changes_reach_every_member()
    {
        await using var ann = await server.ConnectAsync();
        await using var bob = await server.ConnectAsync();
        // Starts with a time to live other than 0, so that setting it to 0 below is a visible
        // change.
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, EmptyRoomTtl: 120_000));
        Assert.True((await bob.JoinAsync(name)).IsOk);

        // What the master does when a private round starts: no lingering, closed and hidden.
        Assert.True((await ann.UpdateRoomAsync(new RoomUpdate(IsOpen: false, IsVisible: false, EmptyRoomTtl: 0))).IsOk);

        // The notice carries the full settings: MaxPlayers was not part of the update and keeps
        // its 2, and PlayerTtl was never given and is 0.
        var expected = new RoomSettings(MaxPlayers: 2, IsOpen: false, IsVisible: false, EmptyRoomTtl: 0, PlayerTtl: 0);
        // Ann made the change herself and is still sent the notice.
        Assert.Equal(expected, await ann.NextAsync<RoomSettings>());
        Assert.Equal(expected, await bob.NextAsync<RoomSettings>());
    }
}
