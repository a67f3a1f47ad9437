/*
 * Checks who holds the master role in a room, how it passes on, and what is refused to the other
 * members. The tests share one server but create their own rooms, and the order of entry fixes the
 * actor numbers: the creator is 1 and the joiners follow. Each test then removes the master and
 * reads the notices the remaining members receive.
 */
using Meldhall.Protocol;

namespace Meldhall.Server.Tests;

[Collection(SharedServerCollection.Name)]
public class MasterClientTests(TestServer server)
{
    [Fact]
    public async Task The_master_passes_to_the_longest_present_member_and_actor_numbers_are_never_reused()
    {
        await using var ann = await server.ConnectAsync();
        await using var bob = await server.ConnectAsync();
        await using var cid = await server.ConnectAsync();
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 3));
        Assert.True((await bob.JoinAsync(name)).IsOk);
        Assert.True((await cid.JoinAsync(name)).IsOk);

        Assert.True((await ann.LeaveAsync()).IsOk);

        foreach (var member in new[] { bob, cid })
        {
            // The flag is false because Ann left for good; a member whose seat is kept is
            // announced with true, as in the next test.
            Assert.Equal(new PlayerLeft(1, false), await member.NextAsync<PlayerLeft>());
            Assert.Equal(new MasterSwitched(2), await member.NextAsync<MasterSwitched>());
        }

        // Ann comes back as a newcomer: a new actor number, and no claim on the master role.
        Assert.True((await ann.JoinAsync(name)).IsOk);
        // Numbers 1 to 3 have been given out, so Ann gets 4 although her old 1 is free.
        Assert.Equal(4, ann.ActorNumber);
        Assert.Equal(2, ann.Room!.MasterActorNumber);

        Assert.True((await bob.LeaveAsync()).IsOk);
        // Ann was in the room before Cid, but her stay counts from her latest entry, so the role
        // goes to 3 and not to 4.
        Assert.Equal(new MasterSwitched(3), await cid.NextAsync<MasterSwitched>());
        Assert.Equal(new MasterSwitched(3), await ann.NextAsync<MasterSwitched>());
    }

    [Fact]
    public async Task A_master_who_drops_hands_the_role_on_even_while_keeping_the_seat()
    {
        await using var ann = await server.ConnectAsync();
        await using var bob = await server.ConnectAsync();
        // Keeps a dropped player's seat for 60 seconds, so Ann still has hers when the role moves.
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, PlayerTtl: 60_000));
        Assert.True((await bob.JoinAsync(name)).IsOk);

        // Closes the connection without a leave, which the server sees as a drop. The await using
        // disposes Ann again at the end of the test, so DisposeAsync must bear a second call.
        await ann.DisposeAsync();

        Assert.Equal(new PlayerLeft(1, true), await bob.NextAsync<PlayerLeft>());
        Assert.Equal(new MasterSwitched(2), await bob.NextAsync<MasterSwitched>());
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum MasterOperation
    {
        RoomSettings,
        RoomProperty,
        RoundStart,
    }

    /// <summary>
    /// Makes one call of the chosen kind, so a single test body covers all three. RoundStart is
    /// handled by the last arm; a value added to the enum needs its own arm above it.
    /// </summary>
    private static Task<OperationReply> Attempt(TestRoomClient member, MasterOperation operation) => operation switch
    {
        MasterOperation.RoomSettings => member.UpdateRoomAsync(new RoomUpdate(IsOpen: false, IsVisible: false)),
        MasterOperation.RoomProperty => member.SetRoomPropertiesAsync(new PropertyTable { ["bet"] = 5000 }),
        _ => member.RaiseAsync(MasterClientRules.StartGameEvent, new PropertyTable { ["playerOrder"] = new[] { 1, 2 } }),
    };

    [Theory]
    [InlineData(MasterOperation.RoomSettings)]
    [InlineData(MasterOperation.RoomProperty)]
    [InlineData(MasterOperation.RoundStart)]
    public async Task What_the_master_decides_is_refused_from_others_until_the_role_passes_to_them(MasterOperation operation)
    {
        await using var ann = await server.ConnectAsync();
        await using var bob = await server.ConnectAsync();
        await using var cid = await server.ConnectAsync();
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 3));
        Assert.True((await bob.JoinAsync(name)).IsOk);
        Assert.True((await cid.JoinAsync(name)).IsOk);

        Assert.Equal(RoomReturnCodes.MasterClientOnly, (await Attempt(bob, operation)).ReturnCode);

        // Nobody heard of it: no settings, properties or event went out.
        await ann.FlushAsync();
        // All three kinds are checked for every operation, since the same body runs for each.
        Assert.Empty(ann.Drain<RoomSettings>());
        Assert.Empty(ann.Drain<RoomPropertiesChanged>());
        Assert.Empty(ann.Drain<ReceivedEvent>());

        // The turn timer is everybody's to write: the player whose turn it is starts it.
        Assert.True((await bob.SetRoomPropertiesAsync(new PropertyTable { [TurnTimerKeys.Turn] = 1, [TurnTimerKeys.TurnOwner] = 2 })).IsOk);

        // Once the master has left, the next master may.
        Assert.True((await ann.LeaveAsync()).IsOk);
        // Waiting for this notice makes sure the role has passed before Bob tries again.
        Assert.Equal(new MasterSwitched(2), await bob.NextAsync<MasterSwitched>());
        Assert.True((await Attempt(bob, operation)).IsOk);
        // The role passes to one member only: Cid, still in the room, is refused as Bob was.
        Assert.Equal(RoomReturnCodes.MasterClientOnly, (await Attempt(cid, operation)).ReturnCode);
    }
}
