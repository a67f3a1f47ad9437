using System.Collections.Concurrent;
using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR.Client;

namespace Meldhall.Server.Tests;

/// <summary>
/// A member comes and goes, again and again, while another sends numbered events without pause.
/// Each time it is in, it must hear every event raised after its entry was answered, each once and
/// in order, and none raised after its leave was answered; a member who stays hears the whole sequence.
/// </summary>
internal static class JoinLeaveRace
{
    private const int Entered = -1;

    public static async Task RunAsync(TestRoomClient sender, TestRoomClient stayer, TestRoomClient comer, string room, int rounds)
    {
        // The client hands callbacks on one at a time in the order they came (an answer may
        // overtake them): what the member heard during one stay is what came between the
        // snapshot of that entry and the snapshot of the next.
        var arrivals = new ConcurrentQueue<int>();
        // As the game's client does, an event handed over again at a rejoin that it already had is dropped.
        long lastSequence = 0;
        comer.Hub.On<RoomEvent>(nameof(IRoomClient.OnEvent), e =>
        {
            if (e.Sequence > 0 && e.Sequence <= lastSequence)
            {
                return;
            }

            lastSequence = Math.Max(lastSequence, e.Sequence);
            arrivals.Enqueue((int)PropertyTableCodec.Decode(e.Content)!["n"]!);
        });
        comer.Hub.On<RoomSnapshot>(nameof(IRoomClient.OnJoinedRoom), _ => arrivals.Enqueue(Entered));

        var launched = 0;
        var answered = 0;
        using var stop = new CancellationTokenSource();
        var sending = Task.Run(async () =>
        {
            var n = 0;
            while (!stop.IsCancellationRequested)
            {
                Volatile.Write(ref launched, n + 1);
                var reply = await sender.RaiseAsync(1, new PropertyTable { ["n"] = n });
                Assert.True(reply.IsOk, reply.Message);
                Volatile.Write(ref answered, ++n);
            }

            return n;
        });

        var random = new Random(15);
        var keptSeat = false;
        var stays = new List<(int From, int UpTo, int AfterLeave)>();
        for (var round = 0; round < rounds; round++)
        {
            var entered = keptSeat ? await comer.RejoinAsync(room) : await comer.JoinAsync(room);
            Assert.True(entered.IsOk, entered.Message);
            var from = Volatile.Read(ref launched);
            await Task.Delay(random.Next(0, 15));
            var upTo = Volatile.Read(ref answered);
            keptSeat = round % 2 == 0;
            Assert.True((await comer.LeaveAsync(becomeInactive: keptSeat)).IsOk);
            stays.Add((from, upTo, Volatile.Read(ref launched)));
        }

        // One more entry, elsewhere, closes the last stay.
        Assert.True((await comer.CreateAsync(new RoomOptions(MaxPlayers: 1))).IsOk);
        await stop.CancelAsync();
        var sent = await sending;

        var heardPerStay = Split(arrivals.ToList());
        Assert.Empty(heardPerStay[0]);
        for (var i = 0; i < rounds; i++)
        {
            var (from, upTo, afterLeave) = stays[i];
            var heard = heardPerStay[i + 1];
            var what = $"stay {i} (entered before event {from}, left after {upTo - 1}, answered before {afterLeave}) heard [{string.Join(",", heard)}]";
            if (heard.Count > 0)
            {
                Assert.True(heard.SequenceEqual(Enumerable.Range(heard[0], heard.Count)), what);
                Assert.True(heard[^1] < afterLeave, what);
            }

            Assert.True(Enumerable.Range(from, Math.Max(0, upTo - from)).All(heard.Contains), what);
        }

        var all = await stayer.NextAsync<ReceivedEvent>(sent);
        Assert.Equal(Enumerable.Range(0, sent), all.Select(e => (int)e.Content!["n"]!));
        await stayer.FlushAsync();
        Assert.Empty(stayer.Drain<ReceivedEvent>());
    }

    /// <summary>The events before the first entry, then those of each stay.</summary>
    private static List<List<int>> Split(List<int> arrivals)
    {
        var stays = new List<List<int>> { new() };
        foreach (var arrival in arrivals)
        {
            if (arrival == Entered)
            {
                stays.Add([]);
            }
            else
            {
                stays[^1].Add(arrival);
            }
        }

        return stays;
    }
}
