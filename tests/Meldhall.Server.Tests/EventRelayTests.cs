/*
 * Checks which clients receive an event raised in a room, in what order, and what the server
 * answers when it refuses one. Each test connects clients to a server, puts them in rooms, raises
 * events and then reads each client's queue of received events. Where nothing may have arrived,
 * the client is flushed before it is drained, since an empty queue proves little while an event
 * may still be on its way. Most tests use the collection's shared server; those that raise many
 * events start their own with the event limit turned off.
 */
using Meldhall.Protocol;

namespace Meldhall.Server.Tests;

[Collection(SharedServerCollection.Name)]
public class EventRelayTests(TestServer server)
{
    [Fact]
    public async Task Events_arrive_complete_in_the_order_each_sender_sent_them_and_only_in_their_room()
    {
        // Hundreds of events at once are more than a player may send: this server lets them through.
        await using var unlimited = await TestServer.StartAsync(settings: "--Rooms:EventsPerSecond=0");
        await using var ann = await unlimited.ConnectAsync();
        await using var bob = await unlimited.ConnectAsync();
        await using var cid = await unlimited.ConnectAsync();
        await using var dan = await unlimited.ConnectAsync();
        // Actor numbers follow the order of entry, so Ann is 1, Bob 2 and Cid 3 in the checks
        // below.
        var table = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 3));
        Assert.True((await bob.JoinAsync(table)).IsOk);
        Assert.True((await cid.JoinAsync(table)).IsOk);
        var elsewhere = await dan.CreatedAsync(new RoomOptions(MaxPlayers: 3));
        const int count = 300;

        // Ann and Bob send at the same time without waiting for each answer; each one's
        // sequence must still arrive whole and in order.
        var sends = Enumerable.Range(0, count)
            .SelectMany(i => new[]
            {
                ann.RaiseAsync(104, new PropertyTable { ["seq"] = i, ["cardset"] = new[] { "H_" + i } }),
                bob.RaiseAsync(103, new PropertyTable { ["seq"] = i, ["pickedFromDeck"] = i % 2 == 0 }),
            })
            .ToList();
        // ToList has already started all 600 sends, so no send waited for an earlier reply.
        Assert.All(await Task.WhenAll(sends), reply => Assert.True(reply.IsOk, reply.Message));

        // Cid raises nothing and so hears both senders: 2 * 300 events. They are split by sender
        // before comparing, because how the two streams interleave is not fixed.
        var atCid = await cid.NextAsync<ReceivedEvent>(2 * count);
        Assert.Equal(Enumerable.Range(0, count), atCid.Where(e => e.SenderActorNumber == 1).Select(e => (int)e.Content!["seq"]!));
        Assert.Equal(Enumerable.Range(0, count), atCid.Where(e => e.SenderActorNumber == 2).Select(e => (int)e.Content!["seq"]!));
        Assert.All(atCid.Where(e => e.SenderActorNumber == 1), e => Assert.Equal(104, e.Code));
        Assert.Equal(new[] { "H_7" }, atCid.First(e => e.SenderActorNumber == 1 && (int)e.Content!["seq"]! == 7).Content!["cardset"]);

        // Bob gets 300 and not 600, because by default an event does not come back to its sender.
        var atBob = await bob.NextAsync<ReceivedEvent>(count);
        Assert.Equal(Enumerable.Range(0, count), atBob.Select(e => (int)e.Content!["seq"]!));
        Assert.All(atBob, e => Assert.Equal(1, e.SenderActorNumber));

        foreach (var client in new[] { ann, bob, cid, dan })
        {
            await client.FlushAsync();
        }

        // Ann's queue has not been read yet, so it may hold Bob's events but none of her own. Bob
        // and Cid have already taken all they were due, so anything left would be a duplicate or a
        // stray.
        Assert.All(ann.Drain<ReceivedEvent>(), e => Assert.Equal(2, e.SenderActorNumber));
        Assert.Empty(bob.Drain<ReceivedEvent>());
        Assert.Empty(cid.Drain<ReceivedEvent>());
        Assert.Empty(dan.Drain<ReceivedEvent>());
    }

    /// <summary>
    /// The last case lists the sender, who then does hear the event, and 99, a number nobody in the
    /// room has, which is passed over without failing the call.
    /// </summary>
    public static TheoryData<EventReceivers, int[]?, int[]> Addressing => new()
    {
        // receivers, listed actors, who gets the event sent by actor 1
        { EventReceivers.Others, null, [2, 3] },
        { EventReceivers.All, null, [1, 2, 3] },
        { EventReceivers.Actors, [3], [3] },
        { EventReceivers.Actors, [1, 2, 99], [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Addressing))]
    public async Task An_event_reaches_exactly_the_members_it_is_addressed_to(EventReceivers receivers, int[]? actors, int[] expected)
    {
        await using var ann = await server.ConnectAsync();
        await using var bob = await server.ConnectAsync();
        await using var cid = await server.ConnectAsync();
        await using var outsider = await server.ConnectAsync();
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 3));
        Assert.True((await bob.JoinAsync(name)).IsOk);
        Assert.True((await cid.JoinAsync(name)).IsOk);
        Assert.True((await outsider.CreateAsync(new RoomOptions(MaxPlayers: 3))).IsOk);

        Assert.True((await ann.RaiseAsync(107, null, receivers, actors)).IsOk);

        var members = new[] { ann, bob, cid, outsider };
        foreach (var member in members)
        {
            await member.FlushAsync();
        }

        // The outsider is marked 99 because its own actor number belongs to another room and could
        // equal a member's. No expected list holds 99, so an event leaking to it fails the
        // comparison. The result keeps the order of the members array, which is why the expected
        // numbers are ascending.
        var reached = members.Where(m => m.Drain<ReceivedEvent>().Any(e => e.Code == 107 && e.SenderActorNumber == 1 && e.Content is null))
            .Select(m => m == outsider ? 99 : m.ActorNumber);
        Assert.Equal(expected, reached);
    }

    [Fact]
    public async Task Content_that_is_not_a_property_table_is_refused_and_relayed_to_nobody()
    {
        await using var ann = await server.ConnectAsync();
        await using var bob = await server.ConnectAsync();
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2));
        Assert.True((await bob.JoinAsync(name)).IsOk);

        var reply = await ann.RaiseRawAsync(104, [7, 5, 1]);

        Assert.Equal(RoomReturnCodes.InvalidArguments, reply.ReturnCode);
        await bob.FlushAsync();
        Assert.Empty(bob.Drain<ReceivedEvent>());
    }

    [Fact]
    public async Task A_member_who_left_gets_no_more_events_of_the_room()
    {
        await using var ann = await server.ConnectAsync();
        await using var bob = await server.ConnectAsync();
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2));
        Assert.True((await bob.JoinAsync(name)).IsOk);
        Assert.True((await bob.LeaveAsync()).IsOk);

        // Addressed to All so that Ann hears it too: her copy, read at the end, shows the event
        // was relayed and that Bob's empty queue means he was left out.
        Assert.True((await ann.RaiseAsync(108, new PropertyTable { ["playerComment"] = "anyone?" }, EventReceivers.All)).IsOk);
        Assert.Equal(RoomReturnCodes.OperationNotAllowedInCurrentState, (await bob.RaiseAsync(108, null)).ReturnCode);

        await bob.FlushAsync();
        Assert.Empty(bob.Drain<ReceivedEvent>());
        Assert.Equal("anyone?", (await ann.NextAsync<ReceivedEvent>()).Content!["playerComment"]);
    }

    [Fact]
    public async Task A_member_coming_and_going_hears_every_event_raised_while_it_is_in_and_none_after()
    {
        await using var unlimited = await TestServer.StartAsync(settings: "--Rooms:EventsPerSecond=0");
        await using var ann = await unlimited.ConnectAsync();
        await using var bob = await unlimited.ConnectAsync();
        await using var cid = await unlimited.ConnectAsync();
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 3, PlayerTtl: 60_000));
        Assert.True((await bob.JoinAsync(name)).IsOk);

        // Cid is connected but has not joined; the third place in the room is still free when the
        // race starts.
        await JoinLeaveRace.RunAsync(ann, bob, cid, name, rounds: 40);
    }
}
