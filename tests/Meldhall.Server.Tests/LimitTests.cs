/*
 * Runs a room server with one limit set low through command-line settings, uses that limit up from
 * real client connections, and checks both the refusal code and that a try succeeds once the limit
 * no longer bites. Tests about time hand the server a FakeTimeProvider, so a window or a time to
 * live passes only when the test calls Advance. Neighbouring limits that could refuse first are
 * set to 0, which turns them off. Order matters in each test: fill the limit, see the refusal,
 * move the clock, try again.
 */
using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;

namespace Meldhall.Server.Tests;

/// <summary>Each limit of the room server refuses with its own code and lets go again once its minute is over.</summary>
public class LimitTests
{
    /// <summary>
    /// The window of the per-minute limits. The tests advance by exactly this much, so they also
    /// pin the edge: a count taken at one instant must be free again 60 seconds later, not a moment
    /// after that.
    /// </summary>
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    [Fact]
    public async Task A_connection_creates_only_so_many_rooms_a_minute()
    {
        // The clock stands still until Advance, so the three creations and the refused fourth
        // share one instant however slowly the test runs.
        var time = new FakeTimeProvider();
        // With the open-room limit off, rooms still lingering after a leave cannot be what refuses
        // the fourth creation.
        await using var server = await TestServer.StartAsync(time, "--Rooms:RoomsCreatedPerMinute=3", "--Rooms:OpenRoomsPerConnection=0");
        await using var ann = await server.ConnectAsync();
        // Each room is left before the next is made, so the connection sits in no room when it is
        // refused: creations are counted, not rooms occupied.
        for (var i = 0; i < 3; i++)
        {
            Assert.True((await ann.CreateAsync(new RoomOptions(MaxPlayers: 2))).IsOk);
            Assert.True((await ann.LeaveAsync()).IsOk);
        }

        Assert.Equal(RoomReturnCodes.RoomCreationLimited, (await ann.CreateAsync(new RoomOptions(MaxPlayers: 2))).ReturnCode);

        time.Advance(Minute);
        Assert.True((await ann.CreateAsync(new RoomOptions(MaxPlayers: 2))).IsOk);
    }

    [Fact]
    public async Task Connecting_again_does_not_start_an_address_s_count_of_rooms_afresh()
    {
        var time = new FakeTimeProvider();
        // Both per-connection limits are off, which leaves the address's creation count as the one
        // under test.
        await using var server = await TestServer.StartAsync(time, "--Rooms:RoomsCreatedPerAddressPerMinute=3", "--Rooms:OpenRoomsPerAddress=0",
            "--Rooms:RoomsCreatedPerMinute=0", "--Rooms:OpenRoomsPerConnection=0");
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop, the connection is closed at the end of each pass, so the
            // three creations come from three different connections.
            await using var squatter = await server.ConnectAsync();
            // Rooms 0 and 2 are visible and room 1 is hidden; the count must take in both kinds to
            // reach three.
            Assert.True((await squatter.CreateAsync(new RoomOptions(MaxPlayers: 2, IsVisible: i % 2 == 0))).IsOk);
        }

        // This connection has created nothing itself and shares only its address with the earlier
        // ones, so the refusal must come from the address's count.
        await using var again = await server.ConnectAsync();
        Assert.Equal(RoomReturnCodes.RoomCreationLimited, (await again.CreateAsync(new RoomOptions(MaxPlayers: 2))).ReturnCode);
        time.Advance(Minute);
        Assert.True((await again.CreateAsync(new RoomOptions(MaxPlayers: 2))).IsOk);
    }

    [Fact]
    public async Task An_address_keeps_only_so_many_rooms_open_whichever_connections_made_them()
    {
        var time = new FakeTimeProvider();
        // The cap of 30 seconds equals the time to live asked for below, so the rooms last exactly
        // as long as requested.
        await using var server = await TestServer.StartAsync(time, "--Rooms:OpenRoomsPerAddress=2", "--Rooms:RoomsCreatedPerAddressPerMinute=0",
            "--Rooms:RoomsCreatedPerMinute=0", "--Rooms:MaxTimeToLiveSeconds=30");
        // Times to live are in milliseconds: 30_000 is the 30 seconds by which the clock is
        // advanced later.
        var kept = new RoomOptions(MaxPlayers: 2, EmptyRoomTtl: 30_000);
        for (var i = 0; i < 2; i++)
        {
            // Each leaves its room behind, kept for its empty-room time to live, and goes.
            await using var squatter = await server.ConnectAsync();
            Assert.True((await squatter.CreateAsync(kept)).IsOk);
        }

        await using var again = await server.ConnectAsync();
        Assert.Equal(RoomReturnCodes.TooManyOpenRooms, (await again.CreateAsync(kept)).ReturnCode);
        // Creations are not limited here, so half a minute is enough: what frees the count is the
        // end of the empty rooms, not a minute's window.
        time.Advance(TimeSpan.FromSeconds(30));
        Assert.True((await again.CreateAsync(kept)).IsOk);
    }

    [Fact]
    public async Task A_connection_keeps_only_so_many_rooms_open_and_times_to_live_are_capped()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time,
            "--Rooms:OpenRoomsPerConnection=2", "--Rooms:RoomsCreatedPerMinute=0", "--Rooms:MaxTimeToLiveSeconds=30");

        // The rooms it leaves stay open for their (capped) time to live and still count.
        await using var ann = await server.ConnectAsync();
        // Asks for the largest int, about 24.8 days in milliseconds, so a time to live that
        // escaped the cap would outlast the 30 seconds advanced below.
        var kept = new RoomOptions(MaxPlayers: 2, EmptyRoomTtl: int.MaxValue, PlayerTtl: int.MaxValue);
        var first = await ann.CreatedAsync(kept);
        // The client is told the capped values, 30 seconds as 30_000 ms, rather than those it
        // asked for.
        Assert.Equal((30_000, 30_000), (ann.Room!.Settings.EmptyRoomTtl, ann.Room.Settings.PlayerTtl));
        Assert.True((await ann.LeaveAsync()).IsOk);
        Assert.True((await ann.CreateAsync(kept)).IsOk);
        Assert.True((await ann.LeaveAsync()).IsOk);

        // Ann is in neither room by now, yet both still count against her limit of two.
        Assert.Equal(RoomReturnCodes.TooManyOpenRooms, (await ann.CreateAsync(kept)).ReturnCode);

        time.Advance(TimeSpan.FromSeconds(30));
        await using var bob = await server.ConnectAsync();
        // Asking for the first room by name shows that it is really gone, and not just dropped
        // from Ann's count.
        Assert.Equal(RoomReturnCodes.RoomMissing, (await bob.JoinAsync(first)).ReturnCode);
        Assert.True((await ann.CreateAsync(kept)).IsOk);
    }

    [Fact]
    public async Task Failed_joins_by_name_stop_a_connection_from_trying_names_until_the_minute_is_over()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time, "--Rooms:FailedJoinsPerMinute=3", "--Rooms:FailedJoinsPerAddressPerMinute=0");
        await using var host = await server.ConnectAsync();
        // The hidden room gives the guesser a right name to try once its misses are used up.
        var hidden = await host.CreatedAsync(new RoomOptions(MaxPlayers: 2, IsVisible: false));
        await using var guesser = await server.ConnectAsync();

        // A missing room, a wrong rejoin secret and a missing rejoin all count as misses.
        Assert.Equal(RoomReturnCodes.RoomMissing, (await guesser.JoinAsync("TBIR1000")).ReturnCode);
        // This room exists, so the code differs from that of a missing room, but the miss must
        // count all the same. Were it left out, the guesser would have only two misses of three
        // and the join by the right name below would succeed.
        Assert.Equal(RoomReturnCodes.SeatNotFound, (await guesser.RejoinAsync(hidden, "guess")).ReturnCode);
        Assert.Equal(RoomReturnCodes.RoomMissing, (await guesser.JoinAsync("TBIR1001")).ReturnCode);

        // Now even the right name is refused, so the refusal tells nothing.
        Assert.Equal(RoomReturnCodes.JoinAttemptsLimited, (await guesser.JoinAsync(hidden)).ReturnCode);
        Assert.Equal(RoomReturnCodes.JoinAttemptsLimited, (await guesser.RejoinAsync(hidden, "guess")).ReturnCode);

        // Another connection's count is its own here (the address limit is off).
        await using var friend = await server.ConnectAsync();
        Assert.True((await friend.JoinAsync(hidden)).IsOk);
        // The room has two seats and the host holds one; unless the friend leaves, the guesser's
        // last join would find it full.
        Assert.True((await friend.LeaveAsync()).IsOk);

        time.Advance(Minute);
        Assert.True((await guesser.JoinAsync(hidden)).IsOk);
    }

    [Fact]
    public async Task Failed_joins_count_per_address_so_connecting_again_does_not_start_afresh()
    {
        var time = new FakeTimeProvider();
        // The per-connection limit is off and four misses are allowed per address, matching the
        // four tries below.
        await using var server = await TestServer.StartAsync(time, "--Rooms:FailedJoinsPerMinute=0", "--Rooms:FailedJoinsPerAddressPerMinute=4");
        await using var host = await server.ConnectAsync();
        var hidden = await host.CreatedAsync(new RoomOptions(MaxPlayers: 2, IsVisible: false));

        // Each try from a fresh connection, as a guesser that reconnects would do.
        for (var code = 1000; code < 1004; code++)
        {
            // One miss per connection, for codes 1000 to 1003: no connection has more than one, so
            // only a count kept by address can reach four.
            await using var once = await server.ConnectAsync();
            Assert.Equal(RoomReturnCodes.RoomMissing, (await once.JoinAsync("TBIR" + code)).ReturnCode);
        }

        await using var fresh = await server.ConnectAsync();
        // The name is right and this connection has not missed yet; it is refused for the misses
        // of the others.
        Assert.Equal(RoomReturnCodes.JoinAttemptsLimited, (await fresh.JoinAsync(hidden)).ReturnCode);

        // Random matchmaking names no room, so it is not held up.
        Assert.Equal(RoomReturnCodes.NoRandomRoomFound, (await fresh.JoinRandomAsync(new PropertyTable { ["nothing"] = 1 })).ReturnCode);

        time.Advance(Minute);
        Assert.True((await fresh.JoinAsync(hidden)).IsOk);
    }

    [Fact]
    public async Task Events_past_the_rate_are_refused_and_never_relayed_and_those_let_through_keep_their_order()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time, "--Rooms:EventsPerSecond=5");
        await using var ann = await server.ConnectAsync();
        await using var bob = await server.ConnectAsync();
        var room = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2));
        Assert.True((await bob.JoinAsync(room)).IsOk);

        // A burst of two seconds' worth passes; the rest of the flood does not.
        var replies = await Task.WhenAll(Enumerable.Range(0, 15).Select(i => ann.RaiseAsync(108, new PropertyTable { ["seq"] = i })));
        // At 5 a second the burst is 10, so seq 0 to 9 pass and 10 to 14 are refused. WhenAll
        // returns replies in the order of the calls, which is why the codes can be compared by
        // position.
        Assert.Equal(Enumerable.Repeat(RoomReturnCodes.Ok, 10).Concat(Enumerable.Repeat(RoomReturnCodes.EventRateLimited, 5)),
            replies.Select(r => r.ReturnCode));

        // One second restores part of the allowance, enough for the single event that follows.
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.True((await ann.RaiseAsync(108, new PropertyTable { ["seq"] = 15 })).IsOk);

        var received = await bob.NextAsync<ReceivedEvent>(11);
        // Numbers 10 to 14 are missing for good: a refused event is not held back and sent once
        // the rate allows it.
        Assert.Equal(Enumerable.Range(0, 10).Append(15), received.Select(e => (int)e.Content!["seq"]!));
        // Flushing first lets anything still on its way arrive; without it the empty drain could
        // pass too early.
        await bob.FlushAsync();
        Assert.Empty(bob.Drain<ReceivedEvent>());
    }

    [Fact]
    public async Task Properties_past_their_size_are_refused_and_not_kept()
    {
        // Size limits do not depend on time, so no fake clock is handed in.
        await using var server = await TestServer.StartAsync(null, "--Rooms:MaxRoomPropertiesBytes=200", "--Rooms:MaxPlayerPropertiesBytes=200");
        await using var ann = await server.ConnectAsync();
        var big = new PropertyTable { ["notes"] = new string('x', 300) };

        Assert.Equal(RoomReturnCodes.PropertiesTooLarge,
            (await ann.CreateAsync(new RoomOptions(MaxPlayers: 2, CustomProperties: PropertyTableCodec.Encode(big)))).ReturnCode);
        // Tried here before Ann is in any room and again below when she is in one; the limit must
        // hold in both cases.
        Assert.Equal(RoomReturnCodes.PropertiesTooLarge, (await ann.SetPlayerPropertiesAsync(big)).ReturnCode);

        var room = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2));
        // A hundred characters fit within 200 bytes, and so would the next hundred alone; together
        // with their keys they go over.
        Assert.True((await ann.SetRoomPropertiesAsync(new PropertyTable { ["notes"] = new string('x', 100) })).IsOk);

        // The limit is on what the room holds after the merge, not on one change.
        Assert.Equal(RoomReturnCodes.PropertiesTooLarge, (await ann.SetRoomPropertiesAsync(new PropertyTable { ["more"] = new string('y', 100) })).ReturnCode);
        Assert.Equal(RoomReturnCodes.PropertiesTooLarge, (await ann.SetPlayerPropertiesAsync(big)).ReturnCode);

        await using var bob = await server.ConnectAsync();
        Assert.True((await bob.JoinAsync(room)).IsOk);
        // Bob's snapshot on joining shows what the server holds, so it reveals whether a refused
        // change was kept after all.
        var kept = PropertyTableCodec.Decode(bob.Room!.Properties)!;
        Assert.Equal(["notes"], kept.Select(p => p.Key));
        Assert.Empty(PropertyTableCodec.Decode(bob.Room.Members.Single(m => m.ActorNumber == 1).Properties)!);
    }

    [Fact]
    public async Task A_connection_that_never_connects_is_closed_and_one_that_does_stays()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time, "--Rooms:ConnectTimeoutSeconds=3");
        // Only opens the hub connection, while the player below goes through ConnectAsync.
        await using var silent = await TestRoomClient.OpenAsync(server.Running.RoomsUrl);
        // Turns the Closed event into a task that can be awaited. The handler is attached before
        // the clock moves, so the closing cannot be missed.
        var closed = new TaskCompletionSource();
        silent.Hub.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        // Connected before the clock moves, so the same three seconds pass for both connections.
        await using var player = await server.ConnectAsync();

        time.Advance(TimeSpan.FromSeconds(3));

        // The closing reaches the client some real time after the fake clock has moved; the
        // timeout makes the test fail instead of hanging if it never comes.
        await closed.Task.WaitAsync(TestRoomClient.Timeout);
        Assert.Equal(HubConnectionState.Disconnected, silent.Hub.State);
        // Creating a room proves that the player's connection is still served.
        var room = await player.CreatedAsync(new RoomOptions(MaxPlayers: 2));
    }
}
