/*
 * Checks how long a dropped player's seat and an empty room survive, by moving a FakeTimeProvider
 * up to and past the limit. Each test starts its own server, because the manual clock drives that
 * server's timers. A test first waits for the callback or reply showing that the player has gone,
 * and only then advances the time, so the countdown is already running.
 */
using Meldhall.Protocol;
using Microsoft.Extensions.Time.Testing;

namespace Meldhall.Server.Tests;

/// <summary>Times to live run on a manual clock, so the tests step past them instead of waiting.</summary>
public class TimeToLiveTests
{
    [Fact]
    public async Task An_inactive_seat_expires_after_the_player_time_to_live()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time);
        await using var ann = await server.ConnectAsync();
        var bob = await server.ConnectAsync();
        var room = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, PlayerTtl: 5_000));
        Assert.True((await bob.JoinAsync(room)).IsOk);
        // Dropping the connection without calling LeaveRoom leaves the seat inactive, which the
        // true in PlayerLeft reports.
        await bob.DisposeAsync();
        Assert.Equal(new PlayerLeft(2, true), await ann.NextAsync<PlayerLeft>());

        time.Advance(TimeSpan.FromMilliseconds(4_999));
        // One millisecond short of the limit; the flush makes sure an early expiry would already
        // be in the inbox.
        await ann.FlushAsync();
        Assert.Empty(ann.Drain<PlayerLeft>());

        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(new PlayerLeft(2, false), await ann.NextAsync<PlayerLeft>());
        // Same player id and the secret from the earlier entry, so the refusal can only come from
        // the seat being gone.
        await using var bobAgain = await server.ConnectAsync(playerId: bob.PlayerId);
        Assert.Equal(RoomReturnCodes.SeatNotFound, (await bobAgain.RejoinAsync(room, bob.Room!.RejoinSecret)).ReturnCode);
    }

    [Fact]
    public async Task A_rejoin_in_time_stops_the_seat_from_expiring()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time);
        await using var ann = await server.ConnectAsync();
        var bob = await server.ConnectAsync();
        var room = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, PlayerTtl: 5_000));
        Assert.True((await bob.JoinAsync(room)).IsOk);
        await bob.DisposeAsync();
        // Takes the notice of the drop out of the inbox, so that the later Drain sees only an
        // expiry.
        await ann.NextAsync<PlayerLeft>();

        time.Advance(TimeSpan.FromMilliseconds(3_000));
        await using var bobAgain = await server.ConnectAsync(playerId: bob.PlayerId);
        Assert.True((await bobAgain.RejoinAsync(room, bob.Room!.RejoinSecret)).IsOk);
        // 13,000 ms after the drop, well past the 5,000 ms limit: a timer still running would have
        // fired.
        time.Advance(TimeSpan.FromMilliseconds(10_000));

        await ann.FlushAsync();
        Assert.Empty(ann.Drain<PlayerLeft>());
        // The event reaching bob shows that the seat is live again, not merely still listed.
        Assert.True((await ann.RaiseAsync(111, null)).IsOk);
        Assert.Equal(111, (await bobAgain.NextAsync<ReceivedEvent>()).Code);
    }

    /// <summary>
    /// With a limit of 0 the room goes as soon as it empties; with 30,000 it is still there at
    /// 29,999 and gone at exactly 30,000.
    /// </summary>
    [Theory]
    [InlineData(0, 0, RoomReturnCodes.RoomMissing)]
    [InlineData(30_000, 29_999, RoomReturnCodes.Ok)]
    [InlineData(30_000, 30_000, RoomReturnCodes.RoomMissing)]
    public async Task An_empty_room_lasts_for_its_empty_room_time_to_live(int emptyRoomTtl, int elapsed, short expected)
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time);
        await using var ann = await server.ConnectAsync();
        await using var bob = await server.ConnectAsync();
        var hidden = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, EmptyRoomTtl: emptyRoomTtl));
        Assert.True((await ann.LeaveAsync()).IsOk);

        time.Advance(TimeSpan.FromMilliseconds(elapsed));
        var reply = await bob.JoinAsync(hidden);

        Assert.Equal(expected, reply.ReturnCode);
        if (expected == RoomReturnCodes.Ok)
        {
            // The room's numbering survives the empty spell.
            Assert.Equal(2, bob.ActorNumber);
        }
    }
}
