using System.Collections.Concurrent;
using System.Diagnostics;
using Meldhall.Protocol;
using Meldhall.Testing;
using Microsoft.AspNetCore.SignalR.Client;
using Xunit.Abstractions;

namespace Meldhall.Server.Tests;

/// <summary>
/// Nodes on one Redis that goes away and comes back: what a node answered as delivered arrives,
/// what it refused never does, the cluster works as before once Redis is back (rooms made and
/// joined, a node killed afterwards declared dead and its room back elsewhere), and a node asked
/// to stop while Redis is away goes within five seconds.
/// </summary>
public sealed class RedisOutageTests(ITestOutputHelper output) : RedisClusterTest("meldhall-outage-")
{
    [RedisFact]
    public async Task A_redis_restart_mid_run_loses_no_acknowledged_event_and_delivers_no_refused_one()
    {
        var ann = await ConnectAsync(nodes[0], "ann");
        var bob = await ConnectAsync(nodes[1], "bob");
        var room = await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, PlayerTtl: 60_000));
        Assert.True((await bob.JoinAsync(room)).IsOk);
        await ann.NextAsync<RoomMemberInfo>();

        // Each sends numbered events to the other, one after the other, and notes how each was answered.
        using var stop = new CancellationTokenSource();
        var answers = new ConcurrentDictionary<(string Sender, int N), short>();
        async Task SendAsync(TestRoomClient sender, string who)
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                short code;
                try
                {
                    code = (await sender.RaiseAsync(1, new PropertyTable { ["n"] = n })).ReturnCode;
                }
                catch (TimeoutException)
                {
                    code = short.MinValue;
                }

                answers[(who, n)] = code;
                await Task.Delay(5);
            }
        }

        var sending = Task.WhenAll(SendAsync(ann, "ann"), SendAsync(bob, "bob"));
        await Task.Delay(1000);
        await redis!.StopAsync();
        var down = Stopwatch.StartNew();
        await Task.Delay(3000);
        await redis.StartAgainAsync();
        output.WriteLine($"Redis was down {down.Elapsed.TotalSeconds:0.0} s");

        // Sending goes on until both have had events accepted again for a while.
        var back = Stopwatch.StartNew();
        while (back.Elapsed < TimeSpan.FromSeconds(30) && !(Recent(answers, "ann") && Recent(answers, "bob")))
        {
            await Task.Delay(200);
        }

        await Task.Delay(1000);
        await stop.CancelAsync();
        await sending;
        await Task.Delay(1000);
        await ann.FlushAsync();
        await bob.FlushAsync();

        var heardByBob = bob.Drain<ReceivedEvent>().Select(e => (int)e.Content!["n"]!).ToList();
        var heardByAnn = ann.Drain<ReceivedEvent>().Select(e => (int)e.Content!["n"]!).ToList();
        foreach (var (sender, heard) in new[] { ("ann", heardByBob), ("bob", heardByAnn) })
        {
            var acknowledged = answers.Where(a => a.Key.Sender == sender && a.Value == RoomReturnCodes.Ok).Select(a => a.Key.N).ToHashSet();
            var refused = answers.Where(a => a.Key.Sender == sender && a.Value != RoomReturnCodes.Ok).ToList();
            output.WriteLine($"{sender}: {answers.Count(a => a.Key.Sender == sender)} sent, {acknowledged.Count} acknowledged, " +
                             $"refused: {string.Join(", ", refused.GroupBy(r => r.Value).Select(g => g.Key + " x" + g.Count()))}; {heard.Count} heard");
            Assert.Empty(acknowledged.Except(heard));
            Assert.Equal(heard.Count, heard.Distinct().Count());
            Assert.Empty(heard.Intersect(refused.Select(r => r.Key.N)));
            Assert.All(refused, r => Assert.Equal(RoomReturnCodes.RoomsUnavailable, r.Value));
        }

        // The cluster works as before: a new room is created on one node and joined from the other.
        var cid = await ConnectAsync(nodes[1], "cid");
        var dan = await ConnectAsync(nodes[0], "dan");
        var second = await cid.CreatedAsync(new RoomOptions(MaxPlayers: 2, IsVisible: false));
        Assert.True((await dan.JoinByCodeAsync(cid.Room!.Code)).IsOk);
        Assert.Equal(second, dan.Room!.Name);

        // The membership is kept again: the node holding the first room dies, is declared dead, and
        // the room comes back on a living node, where its player rejoins.
        var secret = ann.Room!.RejoinSecret;
        nodes[0].Kill();
        var clock = Stopwatch.StartNew();
        Assert.True((await bob.RaiseAsync(1, new PropertyTable { ["n"] = -1 }).WaitAsync(TimeSpan.FromSeconds(20))).IsOk);
        var annAgain = await ConnectAsync(nodes[2], "ann");
        Assert.True((await annAgain.RejoinAsync(room, secret, ann.LastEventSequence)).IsOk);
        Assert.Equal(-1, (await annAgain.NextAsync<ReceivedEvent>()).Content!["n"]);
        output.WriteLine($"after the restart, a killed node's room was back and its player in within {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [RedisFact]
    public async Task A_node_asked_to_stop_while_redis_is_away_stops_within_five_seconds()
    {
        var ann = await ConnectAsync(nodes[0], "ann");
        await ann.CreatedAsync(new RoomOptions(MaxPlayers: 2, PlayerTtl: 60_000));
        await redis!.StopAsync();
        await Task.Delay(1000);

        var took = await nodes[1].TerminateAsync(TimeSpan.FromSeconds(15));
        output.WriteLine($"stopped in {took?.TotalSeconds:0.00} s");
        Assert.NotNull(took);
        Assert.True(took < TimeSpan.FromSeconds(5), $"the node took {took?.TotalSeconds:0.0} s to stop");
        Assert.Equal(0, nodes[1].ExitCode);
    }

    private static bool Recent(ConcurrentDictionary<(string Sender, int N), short> answers, string sender)
    {
        var last = answers.Keys.Where(k => k.Sender == sender).Select(k => k.N).DefaultIfEmpty(-1).Max();
        return Enumerable.Range(Math.Max(0, last - 20), Math.Min(20, last + 1)).All(n => answers.GetValueOrDefault((sender, n), short.MinValue) == RoomReturnCodes.Ok);
    }
}
