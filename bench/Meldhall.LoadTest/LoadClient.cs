using System.Diagnostics;
using System.Globalization;
using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Meldhall.LoadTest;

/// <summary>
/// One player of the load: a real SignalR client with MessagePack framing that sends numbered
/// events to its partner through the server and checks what its partner's events look like when
/// they arrive. Every event carries its send time (this process's clock, which the partner shares).
/// </summary>
public sealed class LoadClient : IAsyncDisposable
{
    public const byte EventCode = 104;
    public const string KeySequence = "seq";
    public const string KeySentAt = "sentAt";

    // About the size of the game's discard event: the card and the hand's card sets.
    private static readonly PropertyTable Card = new() { ["suit"] = 2, ["rank"] = 11, ["joker"] = false };
    private static readonly string[] CardSet = ["H_2;H_3;H_4;", "S_9;D_9;C_9;", "D_12;", "C_1;S_13;"];

    private readonly HubConnection hub;
    private readonly SequenceTracker tracker = new();
    private readonly List<int> latencyMicroseconds = [];
    private long windowStart = long.MinValue;
    private long windowEnd = long.MaxValue;
    private int nextSequence;
    private int sent;
    private int accepted;
    private int refused;
    private int failed;
    private int delivered;
    private int deliveredInWindow;

    private readonly TaskCompletionSource<string> enteredRoom = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private LoadClient(HubConnection hub, Uri url)
    {
        this.hub = hub;
        Url = url;
        hub.On<RoomEvent>(nameof(IRoomClient.OnEvent), Received);
        // The room is sent before the answer to the entry, though its handler may run after the answer is seen.
        hub.On<RoomSnapshot>(nameof(IRoomClient.OnJoinedRoom), room => enteredRoom.TrySetResult(room.Name));
    }

    /// <summary>The server this client is connected to.</summary>
    public Uri Url { get; }

    public int Sent => Volatile.Read(ref sent);

    public int Accepted => Volatile.Read(ref accepted);

    public int Refused => Volatile.Read(ref refused);

    public int Failed => Volatile.Read(ref failed);

    /// <summary>Calls sent and not answered yet.</summary>
    public int Pending => Sent - Accepted - Refused - Failed;

    public int Delivered => Volatile.Read(ref delivered);

    public int DeliveredInWindow => Volatile.Read(ref deliveredInWindow);

    public SequenceTracker Tracker => tracker;

    /// <summary>A copy of the delivery latencies so far; late deliveries may still be coming in.</summary>
    public int[] LatencyMicroseconds()
    {
        lock (latencyMicroseconds)
        {
            return [.. latencyMicroseconds];
        }
    }

    public static async Task<LoadClient> OpenAsync(Uri hubUrl, CancellationToken cancel)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(hubUrl)
            .AddMessagePackProtocol()
            .Build();
        var client = new LoadClient(hub, hubUrl);
        await hub.StartAsync(cancel);
        return client;
    }

    /// <summary>
    /// Into the room as the real client gets there: Connect, then create (the server names the
    /// room) or join by name; for the relay, its group. Answers the name of the room entered.
    /// </summary>
    public async Task<string> EnterAsync(ServerKind kind, string room, bool create, CancellationToken cancel)
    {
        OperationReply reply;
        if (kind == ServerKind.Relay)
        {
            reply = await hub.InvokeAsync<OperationReply>(RelayHub.JoinMethod, room, cancel);
        }
        else
        {
            var connect = await hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), "load", "", cancel);
            if (!connect.IsOk)
            {
                throw new InvalidOperationException("Connect refused: " + connect.Message);
            }

            reply = create
                ? await hub.InvokeAsync<OperationReply>(nameof(IRoomHub.CreateRoom), new RoomOptions(MaxPlayers: 2), cancel)
                : await hub.InvokeAsync<OperationReply>(nameof(IRoomHub.JoinRoom), room, cancel);
        }

        if (!reply.IsOk)
        {
            throw new InvalidOperationException("Entering " + room + " refused: " + reply.ReturnCode + " " + reply.Message);
        }

        return kind == ServerKind.Relay ? room : await enteredRoom.Task.WaitAsync(TimeSpan.FromSeconds(30), cancel);
    }

    /// <summary>
    /// The measured window (<see cref="Stopwatch"/> timestamps): latencies count for events sent in it,
    /// throughput for deliveries in it. What comes before is warm-up.
    /// </summary>
    public void MeasureBetween(long start, long end)
    {
        Volatile.Write(ref windowStart, start);
        Volatile.Write(ref windowEnd, end);
    }

    /// <summary>Sends the next event without waiting for its answer, as the game does; <paramref name="answered"/> runs when it comes.</summary>
    public void SendNext(Action? answered = null)
    {
        var sequence = nextSequence++;
        var content = new PropertyTable
        {
            [KeySequence] = sequence,
            [KeySentAt] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture),
            ["card"] = Card,
            ["cardset"] = CardSet,
        };
        Interlocked.Increment(ref sent);
        var call = hub.InvokeAsync<OperationReply>(nameof(IRoomHub.RaiseEvent), EventCode, PropertyTableCodec.Encode(content),
            EventReceivers.Others, (int[]?)null);
        call.ContinueWith(done =>
        {
            if (!done.IsCompletedSuccessfully)
            {
                Interlocked.Increment(ref failed);
            }
            else if (done.Result.IsOk)
            {
                Interlocked.Increment(ref accepted);
            }
            else
            {
                Interlocked.Increment(ref refused);
            }

            answered?.Invoke();
        }, TaskScheduler.Default);
    }

    /// <summary>Keeps <paramref name="inFlight"/> calls unanswered until <paramref name="stop"/>: as fast as the server answers.</summary>
    public async Task SendFlatOutAsync(int inFlight, CancellationToken stop)
    {
        using var slots = new SemaphoreSlim(inFlight);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await slots.WaitAsync(stop);
                SendNext(() => slots.Release());
            }
        }
        catch (OperationCanceledException)
        {
        }

        // The slots must outlive every answer that releases one.
        while (Pending > 0)
        {
            await Task.Delay(10, CancellationToken.None);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await hub.DisposeAsync();
        }
        catch (Exception)
        {
        }
    }

    private void Received(RoomEvent roomEvent)
    {
        var now = Stopwatch.GetTimestamp();
        var content = PropertyTableCodec.Decode(roomEvent.Content);
        if (content is null || !content.TryGetValue(KeySequence, out var sequenceValue) || sequenceValue is not int sequence
            || !content.TryGetValue(KeySentAt, out var sentValue) || sentValue is not string sentText
            || !long.TryParse(sentText, NumberStyles.None, CultureInfo.InvariantCulture, out var sentAt))
        {
            tracker.Received(-1);
            return;
        }

        tracker.Received(sequence);
        Interlocked.Increment(ref delivered);
        if (sentAt < Volatile.Read(ref windowStart))
        {
            return;
        }

        lock (latencyMicroseconds)
        {
            latencyMicroseconds.Add((int)Math.Min(int.MaxValue, (now - sentAt) * 1_000_000 / Stopwatch.Frequency));
        }

        if (now <= Volatile.Read(ref windowEnd))
        {
            Interlocked.Increment(ref deliveredInWindow);
        }
    }
}
