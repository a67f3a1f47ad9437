using Meldhall.Protocol;
using TBController;
using TBNetwork;

namespace Meldhall.Tests.Network;

/// <summary>Events and the shared turn timer between real session layers.</summary>
public class EventAndTurnTests
{
    /// <summary>
    /// One seat more than the tests fill, so a room with two players is not yet full.
    /// </summary>
    private static readonly TBNRoomOptions ThreeSeats = new() { MaximumPlayers = 3 };

    [Fact]
    public async Task Events_arrive_in_the_order_sent_with_their_sender_and_only_in_their_own_room()
    {
        await using var table = await NetworkTable.StartAsync();
        var ann = table.Creator("Ann", "TBIR1111", ThreeSeats);
        var bob = table.Joiner("Bob", "TBIR1111");
        var cid = table.Creator("Cid", "TBIR2222", ThreeSeats);
        var dan = table.Joiner("Dan", "TBIR2222");
        const int count = 60;

        for (var i = 0; i < count; i++)
        {
            // A for loop has a single i for all its passes; the copy gives each lambda a number of
            // its own.
            var seq = i;
            Assert.True(ann.Do(n => n.BroadcastEvent((byte)TBMultiplayerController.TBEvent.PlayerDealtCard,
                new PropertyTable { ["seq"] = seq, [TBMultiplayerController.KeyCardSet] = new[] { "H_" + seq } }, excludeSender: true)));
            // Bob sends in the same pass as Ann, so the two numbered streams cross in opposite
            // directions through one room.
            Assert.True(bob.Do(n => n.BroadcastEvent((byte)TBMultiplayerController.TBEvent.PlayerPickedCard,
                new PropertyTable { ["seq"] = seq }, excludeSender: true)));
        }

        // Cid's room is busy at the same time. With excludeSender false he must receive his own
        // event as well as Dan.
        Assert.True(cid.Do(n => n.BroadcastEvent(107, null, excludeSender: false)));
        Assert.True(table.RunUntil(() =>
            bob.Recorder.All<EventReceived>().Count() == count && ann.Recorder.All<EventReceived>().Count() == count
            && dan.Recorder.Has<EventReceived>() && cid.Recorder.Has<EventReceived>()));

        var atBob = bob.Recorder.All<EventReceived>().ToList();
        // Code 104 is PlayerDealtCard and sender 1 is Ann, the first in her room. Bob's own events
        // would show up here with another code, so this also proves that excludeSender held.
        Assert.All(atBob, e => Assert.Equal((104, 1), (e.Code, e.SenderId)));
        // Compares the whole sequence 0 to 59, so a lost, doubled or swapped event fails here.
        Assert.Equal(Enumerable.Range(0, count), atBob.Select(e => (int)((PropertyTable)e.Content!)["seq"]!));
        Assert.Equal(["H_7"], (string[])((PropertyTable)atBob[7].Content!)[TBMultiplayerController.KeyCardSet]!);
        Assert.Equal(Enumerable.Range(0, count), ann.Recorder.All<EventReceived>().Select(e => (int)((PropertyTable)e.Content!)["seq"]!));

        // The other room's event without content, sent to everyone there including its sender.
        Assert.Equal([new EventReceived(107, null, 1)], dan.Recorder.All<EventReceived>());
        // Cid is sender 1 as Ann is in her room: player numbers are given per room.
        Assert.Equal([new EventReceived(107, null, 1)], cid.Recorder.All<EventReceived>());

        // The wait above ends as soon as the counts are reached, so a late duplicate or a stray
        // from the other room needs this extra time to appear.
        table.RunFor(0.3);
        Assert.Equal(count, bob.Recorder.All<EventReceived>().Count());
        Assert.Single(dan.Recorder.All<EventReceived>());

        // Content the wire cannot carry is refused on the spot instead of vanishing on the way.
        var huge = new PropertyTable { [TBMultiplayerController.KeyCardSet] = Enumerable.Repeat(new string('x', 4000), 8).ToArray() };
        Assert.False(ann.Do(n => n.BroadcastEvent(104, huge, excludeSender: true)));
    }

    [Fact]
    public async Task A_turn_runs_out_on_every_member_at_the_same_moment_of_the_server_clock()
    {
        await using var table = await NetworkTable.StartAsync();
        var ann = table.Creator("Ann", "TBIR3333", ThreeSeats);
        var bob = table.Joiner("Bob", "TBIR3333");
        // The tables' clock moves a frame per millisecond or so while a message is on its way, so a
        // busy machine can cost a turn a second of it before Bob hears: the turn is long enough that
        // what Bob is left with still shows it was counted from the room's start, not from his hearing.
        const float duration = 6f;
        foreach (var client in new[] { ann, bob })
        {
            client.Network.TurnManager!.TurnDuration = duration;
        }

        var annTurns = ann.Network.TurnManager!;
        Assert.True(ann.Do(_ => annTurns.BeginTurn(1)));

        // Starting the same player's turn again while it runs is refused; a turn without owner is not.
        Assert.False(ann.Do(_ => annTurns.BeginTurn(1)));
        Assert.Contains(TBTurnManager.RefusedRunningTurn + 1, ann.Log.Messages());
        Assert.True(table.RunUntil(() => bob.Recorder.Has<TurnBegan>()));
        Assert.Equal(1, bob.Network.TurnManager!.TurnOwner);
        Assert.InRange(bob.Network.TurnManager.RemainingSecondsInTurn, 2f, duration);

        Assert.True(table.RunUntil(() => ann.Recorder.Has<TurnTimeEnded>() && bob.Recorder.Has<TurnTimeEnded>()));
        var annEnd = ann.Recorder.Last<TurnTimeEnded>()!;
        var bobEnd = bob.Recorder.Last<TurnTimeEnded>()!;
        Assert.Equal((1, 1), (annEnd.Turn, bobEnd.Turn));
        var start = annTurns.TurnStartTime;
        Assert.Equal(start, bob.Network.TurnManager.TurnStartTime);
        Assert.InRange(annEnd.ServerTime - start, (long)(duration * 1000), (long)(duration * 1000) + 500);
        Assert.InRange(Math.Abs(annEnd.ServerTime - bobEnd.ServerTime), 0, 250);
        Assert.Equal([1], ann.Recorder.All<TurnBegan>().Select(t => t.Turn));

        // Once the time is up the same player may be given a new turn; the end comes once per turn.
        table.RunFor(0.3);
        Assert.Single(bob.Recorder.All<TurnTimeEnded>());
        Assert.True(ann.Do(_ => annTurns.BeginTurn(1)));
        Assert.True(table.RunUntil(() => bob.Recorder.Has<TurnBegan>(t => t.Turn == 2)));
        Assert.True(ann.Do(_ => annTurns.BeginTurn(-1)));
        Assert.True(table.RunUntil(() => bob.Recorder.Has<TurnBegan>(t => t.Turn == 3)));
        Assert.Equal(-1, bob.Network.TurnManager.TurnOwner);
    }

    [Fact]
    public async Task A_turn_is_refused_outside_a_room()
    {
        await using var table = await NetworkTable.StartAsync();
        var ann = table.Connected("Ann");
        // Even the ownerless turn, which a room accepts at any time in the test above, is refused
        // while the client is connected but in no room.
        Assert.False(ann.Do(n => n.TurnManager!.BeginTurn(-1)));
        Assert.Contains(TBTurnManager.RefusedWithoutRoom, ann.Log.Messages());
        Assert.Equal(0f, ann.Network.TurnManager!.RemainingSecondsInTurn);
    }
}
