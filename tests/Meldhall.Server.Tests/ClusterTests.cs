using System.Diagnostics;
using Meldhall.Protocol;
using Meldhall.Testing;
using Microsoft.AspNetCore.SignalR.Client;
using Xunit.Abstractions;

namespace Meldhall.Server.Tests;

/// <summary>
/// Nodes of one cluster as separate processes on one Redis: members on different nodes hear each
/// other in order, and a room outlives the node that held it.
/// </summary>
public sealed class ClusterTests(ITestOutputHelper output) : RedisClusterTest("meldhall-cluster-")
{
    private static PropertyTable Numbered(int n) => new() { ["n"] = n };

    [RedisFact]
    public async Task Members_on_different_nodes_hear_every_event_once_and_in_order_and_a_random_join_finds_a_room_of_another_node()
    {
        var version = TestServer.IsolatedVersion();
        var ann = await TestRoomClient.OpenAsync(nodes[0].RoomsUrl);
        var bob = await TestRoomClient.OpenAsync(nodes[1].RoomsUrl);
        clients.AddRange([ann, bob]);
        Assert.True((await ann.Hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), version, "ann")).IsOk);
        Assert.True((await bob.Hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), version, "bob")).IsOk);

        var table = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2));
        var joined = await bob.JoinRandomAsync();
        Assert.True(joined.IsOk, joined.Message);
        Assert.Equal(table, bob.Room!.Name);
        Assert.Contains(bob.Room.Members, m => m.ActorNumber == ann.ActorNumber);
        await ann.NextAsync<RoomMemberInfo>();

        // Both send at once, interleaved; each must hear the other's whole sequence once, in order.
        const int count = 200;
        await Task.WhenAll(
            Task.Run(async () => { for (var i = 0; i < count; i++) Assert.True((await ann.RaiseAsync(1, Numbered(i))).IsOk); }),
            Task.Run(async () => { for (var i = 0; i < count; i++) Assert.True((await bob.RaiseAsync(1, Numbered(i))).IsOk); }));
        foreach (var (receiver, sender) in new[] { (bob, ann), (ann, bob) })
        {
            var heard = await receiver.NextAsync<ReceivedEvent>(count);
            Assert.All(heard, e => Assert.Equal(sender.ActorNumber, e.SenderActorNumber));
            Assert.Equal(Enumerable.Range(0, count), heard.Select(e => (int)e.Content!["n"]!));
            await receiver.FlushAsync();
            Assert.Empty(receiver.Drain<ReceivedEvent>());
        }
    }

    [RedisFact]
    public async Task A_room_outlives_the_node_that_held_it_and_the_player_of_that_node_rejoins_through_another()
    {
        var ann = await ConnectAsync(nodes[0], "ann");
        var bob = await ConnectAsync(nodes[1], "bob");
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, PlayerTtl: 60_000, EmptyRoomTtl: 60_000));
        Assert.True((await bob.JoinAsync(name)).IsOk);
        Assert.True((await ann.RaiseAsync(1, Numbered(0))).IsOk);
        Assert.Equal(0, (await bob.NextAsync<ReceivedEvent>()).Content!["n"]);
        var secret = ann.Room!.RejoinSecret;

        // The room was placed on the node of the connection that created it.
        Assert.True(nodes[0].Printed("Room " + name), "the room did not start on the creator's node");
        nodes[0].Kill();
        var clock = Stopwatch.StartNew();

        // Bob, on a node that lives, plays on: the room comes back on a living node.
        Assert.True((await bob.RaiseAsync(1, Numbered(1)).WaitAsync(TimeSpan.FromSeconds(15))).IsOk);
        var bobPlayed = clock.Elapsed;

        // Ann's client comes back through the third node with her seat's secret.
        var annAgain = await ConnectAsync(nodes[2], "ann");
        var rejoined = await annAgain.RejoinAsync(name, secret);
        Assert.True(rejoined.IsOk, rejoined.Message);
        var back = clock.Elapsed;
        Assert.Equal(ann.ActorNumber, annAgain.ActorNumber);
        Assert.Equal(2, annAgain.Room!.Members.Length);

        // What Bob raised while she was away reaches her once, and play goes on both ways.
        Assert.Equal(1, (await annAgain.NextAsync<ReceivedEvent>()).Content!["n"]);
        Assert.True((await annAgain.RaiseAsync(1, Numbered(2))).IsOk);
        Assert.Equal(2, (await bob.NextAsync<ReceivedEvent>()).Content!["n"]);
        Assert.True((await bob.RaiseAsync(1, Numbered(3))).IsOk);
        Assert.Equal(3, (await annAgain.NextAsync<ReceivedEvent>()).Content!["n"]);
        await annAgain.FlushAsync();
        Assert.Empty(annAgain.Drain<ReceivedEvent>());
        output.WriteLine($"after the kill: Bob's event went through in {bobPlayed.TotalSeconds:0.00} s, Ann was back in {back.TotalSeconds:0.00} s");
        Assert.True(back < TimeSpan.FromSeconds(10), $"Ann took {back.TotalSeconds:0.0} s to get back");
    }

    [RedisFact]
    public async Task A_member_of_another_node_coming_and_going_hears_every_event_raised_while_it_is_in_and_none_after()
    {
        var ann = await ConnectAsync(nodes[0], "ann");
        var bob = await ConnectAsync(nodes[0], "bob");
        var cid = await ConnectAsync(nodes[1], "cid");
        var name = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 3, PlayerTtl: 60_000));
        Assert.True((await bob.JoinAsync(name)).IsOk);

        await JoinLeaveRace.RunAsync(ann, bob, cid, name, rounds: 20);
    }

    public enum Killed
    {
        ReceiverAndRoom,
        ReceiverOnly,
    }

    /// <summary>
    /// A sender plays on while the node of its opponent is killed (SIGKILL), once with the room's
    /// grain on that node and once elsewhere; the opponent comes back through a third node with
    /// its seat's secret and the last event it had. Every event the sender was told went out
    /// reaches the opponent, on the old connection or the new one, once.
    /// </summary>
    [RedisTheory]
    [InlineData(Killed.ReceiverAndRoom)]
    [InlineData(Killed.ReceiverOnly)]
    public async Task A_node_killed_mid_run_loses_no_acknowledged_event(Killed killed)
    {
        // The room starts on its creator's node: the receiver's own for the first case, the sender's for the second.
        var receiverNode = killed == Killed.ReceiverAndRoom ? 0 : 1;
        var senderNode = 1 - receiverNode;
        var receiver = await ConnectAsync(nodes[receiverNode], "ann");
        var sender = await ConnectAsync(nodes[senderNode], "bob");
        var creator = killed == Killed.ReceiverAndRoom ? receiver : sender;
        var joiner = creator == receiver ? sender : receiver;
        var name = await creator.CreatedAsync(new RoomOptions(MaxPlayers: 2, PlayerTtl: 60_000, EmptyRoomTtl: 60_000));
        Assert.True((await joiner.JoinAsync(name)).IsOk);
        var secret = receiver.Room!.RejoinSecret;

        using var stop = new CancellationTokenSource();
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<int>();
        var sending = Task.Run(async () =>
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                try
                {
                    if ((await sender.RaiseAsync(1, Numbered(n)).WaitAsync(TimeSpan.FromSeconds(20))).IsOk)
                    {
                        acknowledged.Add(n);
                    }
                }
                catch (TimeoutException)
                {
                }

                await Task.Delay(5);
            }
        });

        await Task.Delay(1000);
        nodes[receiverNode].Kill();
        var clock = Stopwatch.StartNew();
        var before = receiver.Drain<ReceivedEvent>();
        var lastSequence = before.Count == 0 ? 0 : before.Max(e => e.Sequence);

        // Back through the third node, as the game moves on to its next server.
        var again = await ConnectAsync(nodes[2], "ann");
        var rejoined = await again.RejoinAsync(name, secret, lastSequence).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(rejoined.IsOk, rejoined.Message);
        var back = clock.Elapsed;
        await Task.Delay(1500);
        await stop.CancelAsync();
        await sending;
        await Task.Delay(500);
        await again.FlushAsync();

        var heard = before.Concat(receiver.Drain<ReceivedEvent>()).Concat(again.Drain<ReceivedEvent>()).Select(e => (int)e.Content!["n"]!).ToList();
        var missing = acknowledged.Except(heard).Order().ToList();
        output.WriteLine($"{killed}: {acknowledged.Count} acknowledged, {heard.Count} heard ({before.Count} before the kill), back in {back.TotalSeconds:0.00} s; " +
                         $"missing: {string.Join(",", missing)}");
        Assert.Empty(missing);
        Assert.Equal(heard.Count, heard.Distinct().Count());
        Assert.True(acknowledged.Count > before.Count, "nothing was acknowledged after the kill");
    }
}
