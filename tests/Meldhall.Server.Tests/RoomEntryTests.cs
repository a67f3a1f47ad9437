/*
 * Opens client connections to the shared test server and takes them through creating, joining and
 * being refused a room. In the entry tests Ann creates the room, the others try to enter it, and
 * the checks compare the replies with the picture of the room each client holds afterwards. A
 * refusal is an ordinary reply with a return code, so the tests read that code and expect no
 * exception.
 */
using Meldhall.Protocol;

namespace Meldhall.Server.Tests;

[Collection(SharedServerCollection.Name)]
public class RoomEntryTests(TestServer server)
{
    /// <summary>
    /// Two seats, so a single join after the creator's own entry fills the room.
    /// </summary>
    private static readonly RoomOptions TwoSeats = new(MaxPlayers: 2);

    [Fact]
    public async Task A_room_the_server_named_is_joined_by_that_name_and_both_sides_see_the_seats()
    {
        await using var ann = await server.ConnectAsync(nickname: "Ann");
        await using var bob = await server.ConnectAsync(nickname: "Bob");
        // Set before the join, because the entry notice Ann reads further down must already carry
        // these properties.
        await bob.SetPlayerPropertiesAsync(new PropertyTable { ["playerProperties"] = new PropertyTable { ["name"] = "Bob", ["identifier"] = 0 } });

        var name = await ann.CreatedAsync(TwoSeats with { CustomProperties = PropertyTableCodec.Encode(new PropertyTable { ["bet"] = 500 }) });
        Assert.True((await bob.JoinAsync(name)).IsOk);

        Assert.Equal((name, 1, true, 1), (ann.Room!.Name, ann.ActorNumber, ann.Room.Created, ann.Room.MasterActorNumber));
        Assert.Equal((name, 2, false, 1), (bob.Room!.Name, bob.ActorNumber, bob.Room.Created, bob.Room.MasterActorNumber));
        Assert.Equal([(1, "Ann"), (2, "Bob")], bob.Room.Members.Select(m => (m.ActorNumber, m.Nickname)));
        Assert.Equal(500, PropertyTableCodec.Decode(bob.Room.Properties)!["bet"]);

        var entered = await ann.NextAsync<RoomMemberInfo>();
        // Another member's player id stays with the server; only the own entry carries it.
        Assert.Equal((2, "Bob", "", false), (entered.ActorNumber, entered.Nickname, entered.PlayerId, entered.IsInactive));
        Assert.Equal(bob.PlayerId, bob.Room.Members.Single(m => m.ActorNumber == 2).PlayerId);
        var carried = (PropertyTable)PropertyTableCodec.Decode(entered.Properties)!["playerProperties"]!;
        Assert.Equal("Bob", carried["name"]);
    }

    public enum Refusal
    {
        Missing,
        Full,
        Closed,
        AlreadyInARoom,
    }

    [Theory]
    [InlineData(Refusal.Missing, RoomReturnCodes.RoomMissing)]
    [InlineData(Refusal.Full, RoomReturnCodes.RoomFull)]
    [InlineData(Refusal.Closed, RoomReturnCodes.RoomClosed)]
    [InlineData(Refusal.AlreadyInARoom, RoomReturnCodes.OperationNotAllowedInCurrentState)]
    public async Task A_refused_entry_answers_its_code_and_leaves_the_room_untouched(Refusal refusal, short expected)
    {
        await using var ann = await server.ConnectAsync();
        await using var bob = await server.ConnectAsync();
        // The last check looks for this nickname among the notices Ann received, so it must differ
        // from the others.
        await using var cid = await server.ConnectAsync(nickname: "Cid");
        var name = await ann.CreatedAsync(TwoSeats);

        // Each case first brings the room into the state that refuses. Full needs Bob in the
        // second seat before Cid tries, and AlreadyInARoom has Ann, who sits in her own room, ask
        // for another.
        var reply = refusal switch
        {
            Refusal.Missing => await cid.JoinAsync(name + "-nope"),
            Refusal.Full => await Then(bob.JoinAsync(name), () => cid.JoinAsync(name)),
            Refusal.Closed => await Then(ann.UpdateRoomAsync(new RoomUpdate(IsOpen: false)), () => cid.JoinAsync(name)),
            Refusal.AlreadyInARoom => await ann.JoinAsync(TestServer.NewName("other")),
            _ => throw new ArgumentOutOfRangeException(nameof(refusal)),
        };

        Assert.Equal(expected, reply.ReturnCode);
        Assert.Null(cid.Room);
        await ann.FlushAsync();
        // In the Full case Bob's legal entry is among the notices, so the check filters by name
        // and does not expect an empty list.
        Assert.DoesNotContain(ann.Drain<RoomMemberInfo>(), m => m.Nickname == "Cid");
    }

    [Fact]
    public async Task Operations_before_connecting_are_refused()
    {
        await using var stranger = await TestRoomClient.OpenAsync(server.Running.RoomsUrl);

        var create = await stranger.CreateAsync(TwoSeats);
        var raise = await stranger.RaiseAsync(100, null);

        Assert.Equal(RoomReturnCodes.OperationNotAllowedInCurrentState, create.ReturnCode);
        Assert.Equal(RoomReturnCodes.OperationNotAllowedInCurrentState, raise.ReturnCode);
    }

    /// <summary>
    /// The first call is already running when it is passed in; the second is a delegate, so it
    /// starts only once the first has succeeded.
    /// </summary>
    private static async Task<OperationReply> Then(Task<OperationReply> first, Func<Task<OperationReply>> second)
    {
        Assert.True((await first).IsOk);
        return await second();
    }
}
