/*
 * Exercises how a player gets a seat back, through test clients talking to the server that the
 * constructor receives. Ann creates a two-player room as actor 1 and Bob joins as actor 2; Bob
 * then drops, leaves or stays connected while a second client under his player id tries to enter.
 * That client gets the seat only with the rejoin secret kept in the first client's room data. Ann
 * stays in the room throughout, and what she receives shows how the room saw each change. Messages
 * are read in order, so an earlier notice must be consumed before a later one of its type is
 * checked.
 */
using Meldhall.Protocol;

namespace Meldhall.Server.Tests;

[Collection(SharedServerCollection.Name)]
public class RejoinTests(TestServer server)
{
    [Fact]
    public async Task A_dropped_player_keeps_its_seat_must_rejoin_and_gets_it_back()
    {
        await using var ann = await server.ConnectAsync(nickname: "Ann");
        // Declared without await using because disposing Bob partway is the drop under test; his
        // player id and secret are still read from this object afterwards.
        var bob = await server.ConnectAsync(nickname: "Bob");
        await using var cid = await server.ConnectAsync();
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, PlayerTtl: 60_000));
        Assert.True((await bob.JoinAsync(name)).IsOk);
        await bob.SetPlayerPropertiesAsync(new PropertyTable { ["score"] = 42 });
        // Takes the notice of Bob's first join, so that the next RoomMemberInfo read from Ann is
        // the one his rejoin causes.
        await ann.NextAsync<RoomMemberInfo>();

        await bob.DisposeAsync();
        // Waiting here also makes sure the server has handled the drop; before that, Bob's plain
        // join would meet an active seat and get AlreadyActiveInRoom instead of InactiveSeatHeld.
        Assert.Equal(new PlayerLeft(2, true), await ann.NextAsync<PlayerLeft>());

        // The inactive seat is still taken.
        Assert.Equal(RoomReturnCodes.RoomFull, (await cid.JoinAsync(name)).ReturnCode);

        await using var bobAgain = await server.ConnectAsync(playerId: bob.PlayerId);
        Assert.Equal(RoomReturnCodes.InactiveSeatHeld, (await bobAgain.JoinAsync(name)).ReturnCode);
        Assert.True((await bobAgain.RejoinAsync(name, bob.Room!.RejoinSecret)).IsOk);
        Assert.Equal(bob.Room.RejoinSecret, bobAgain.Room!.RejoinSecret);

        Assert.Equal(2, bobAgain.ActorNumber);
        var back = await ann.NextAsync<RoomMemberInfo>();
        Assert.Equal((2, "Bob", false), (back.ActorNumber, back.Nickname, back.IsInactive));
        // The score was set before the drop, so finding it in the rejoin notice shows that the
        // seat keeps its properties as well as its number.
        Assert.Equal(42, PropertyTableCodec.Decode(back.Properties)!["score"]);

        Assert.True((await ann.RaiseAsync(104, new PropertyTable { ["points"] = 7 })).IsOk);
        Assert.Equal(7, (await bobAgain.NextAsync<ReceivedEvent>()).Content!["points"]);
    }

    /// <summary>
    /// The first value also picks the path: a text starting with "drop" closes the connection
    /// without leaving, and the inactive flag is then ignored. Only the second row has both a time
    /// to live and a seat kept inactive, so only it expects Ok.
    /// </summary>
    public static TheoryData<string, int, bool, short> Departures => new()
    {
        // how the player went, the room's player time to live, and what a rejoin then answers
        { "leave for good", 60_000, false, RoomReturnCodes.SeatNotFound },
        { "leave as inactive", 60_000, true, RoomReturnCodes.Ok },
        { "leave as inactive without a time to live", 0, true, RoomReturnCodes.SeatNotFound },
        { "drop without a time to live", 0, false, RoomReturnCodes.SeatNotFound },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public async Task Only_a_seat_kept_by_the_time_to_live_can_be_rejoined(string how, int playerTtl, bool inactive, short expected)
    {
        await using var ann = await server.ConnectAsync();
        var bob = await server.ConnectAsync();
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, PlayerTtl: playerTtl));
        Assert.True((await bob.JoinAsync(name)).IsOk);

        if (how.StartsWith("drop", StringComparison.Ordinal))
        {
            await bob.DisposeAsync();
        }
        else
        {
            // The leave is answered before the connection closes, so the leave, with its inactive
            // flag, decides what becomes of the seat.
            Assert.True((await bob.LeaveAsync(becomeInactive: inactive)).IsOk);
            await bob.DisposeAsync();
        }

        // Holds the rejoin back until the departure is handled; in the drop rows it could
        // otherwise reach the seat while the old connection still held it and take it over.
        var left = await ann.NextAsync<PlayerLeft>();
        await using var bobAgain = await server.ConnectAsync(playerId: bob.PlayerId);
        var reply = await bobAgain.RejoinAsync(name, bob.Room!.RejoinSecret);

        Assert.Equal(expected, reply.ReturnCode);
        // The notice to the others must agree with the rejoin: IsInactive is true just when the
        // seat can be reclaimed.
        Assert.Equal(expected == RoomReturnCodes.Ok, left.IsInactive);
        if (expected != RoomReturnCodes.Ok)
        {
            // Without a seat the player is a newcomer: a plain join works and gives a new number.
            Assert.True((await bobAgain.JoinAsync(name)).IsOk);
            // Ann has 1 and Bob had 2; a number that was given up is not handed out again, so the
            // newcomer gets 3.
            Assert.Equal(3, bobAgain.ActorNumber);
        }
    }

    [Fact]
    public async Task A_rejoin_while_the_old_connection_still_holds_the_seat_takes_it_over()
    {
        await using var ann = await server.ConnectAsync();
        await using var bob = await server.ConnectAsync();
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, PlayerTtl: 60_000));
        Assert.True((await bob.JoinAsync(name)).IsOk);
        await using var bobAgain = await server.ConnectAsync(playerId: bob.PlayerId);

        // The same player id is refused with a different code than after a drop, because the seat
        // is still active; only the rejoin with the secret moves it.
        Assert.Equal(RoomReturnCodes.AlreadyActiveInRoom, (await bobAgain.JoinAsync(name)).ReturnCode);
        Assert.True((await bobAgain.RejoinAsync(name, bob.Room!.RejoinSecret)).IsOk);

        Assert.Equal(new Disconnecting(DisconnectCauses.DisconnectByServerLogic), await bob.NextAsync<Disconnecting>());
        Assert.Equal(2, bobAgain.ActorNumber);
        Assert.True((await ann.RaiseAsync(108, new PropertyTable { ["playerComment"] = "hi" })).IsOk);
        Assert.Equal("hi", (await bobAgain.NextAsync<ReceivedEvent>()).Content!["playerComment"]);

        // The takeover is not a departure: the room never saw Bob leave.
        await ann.FlushAsync();
        // An empty result means something only once whatever was already sent to Ann has arrived,
        // hence the flush before the drain.
        Assert.Empty(ann.Drain<PlayerLeft>());
    }

    [Fact]
    public async Task An_impostor_with_the_players_id_never_gets_the_seat_and_the_player_still_rejoins()
    {
        await using var ann = await server.ConnectAsync(nickname: "Ann");
        var bob = await server.ConnectAsync(nickname: "Bob");
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, PlayerTtl: 60_000));
        Assert.True((await bob.JoinAsync(name)).IsOk);
        await ann.NextAsync<RoomMemberInfo>();

        // Members see who sits where, but neither another's player id nor its secret.
        Assert.All(bob.Room!.Members.Where(m => m.ActorNumber != bob.ActorNumber), m => Assert.Equal("", m.PlayerId));
        Assert.NotEqual(ann.Room!.RejoinSecret, bob.Room.RejoinSecret);

        // The impostor knows Bob's id and tries no secret, a guessed one, and the secret of another seat.
        string[] tries = ["", "secret", ann.Room.RejoinSecret];
        // Connecting under Bob's id succeeds, so the id alone proves nothing and the secret has to
        // decide.
        await using var impostor = await server.ConnectAsync(playerId: bob.PlayerId);
        foreach (var secret in tries)
        {
            // Ann's secret is a valid one for this very room, so its refusal shows that a secret
            // opens only its own seat.
            Assert.Equal(RoomReturnCodes.RejoinRefused, (await impostor.RejoinAsync(name, secret)).ReturnCode);
        }

        // Bob was not thrown out, and is still the one the room relays to.
        Assert.True((await ann.RaiseAsync(108, new PropertyTable { ["playerComment"] = "still there?" })).IsOk);
        Assert.Equal("still there?", (await bob.NextAsync<ReceivedEvent>()).Content!["playerComment"]);
        Assert.Empty(bob.Drain<Disconnecting>());
        Assert.Empty(impostor.Drain<ReceivedEvent>());

        // Once Bob has dropped, his seat waits for him and not for the impostor.
        await bob.DisposeAsync();
        // The second round of tries must meet an inactive seat, so the drop has to be confirmed
        // first.
        Assert.Equal(new PlayerLeft(2, true), await ann.NextAsync<PlayerLeft>());
        foreach (var secret in tries)
        {
            Assert.Equal(RoomReturnCodes.RejoinRefused, (await impostor.RejoinAsync(name, secret)).ReturnCode);
        }

        await using var bobAgain = await server.ConnectAsync(playerId: bob.PlayerId);
        Assert.True((await bobAgain.RejoinAsync(name, bob.Room.RejoinSecret)).IsOk);
        Assert.Equal((2, 1), (bobAgain.ActorNumber, bobAgain.Room!.MasterActorNumber));
        // The var pattern always matches and merely names the awaited notice inside the
        // expression; the default branch is never taken.
        Assert.Equal((2, "Bob", false), ((await ann.NextAsync<RoomMemberInfo>()) is var back ? (back.ActorNumber, back.Nickname, back.IsInactive) : default));
        await ann.FlushAsync();
        // Ann was master before the drop and still is, so neither Bob's going nor his return may
        // announce a switch.
        Assert.Empty(ann.Drain<MasterSwitched>());
    }
}
