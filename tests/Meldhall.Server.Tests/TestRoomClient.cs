using System.Threading.Channels;
using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Meldhall.Server.Tests;

/// <summary>
/// IsInactive is true while the seat is still held for a rejoin and false once it is given up, so
/// one player can cause two of these: (2, true) on disconnecting and (2, false) when the seat
/// expires.
/// </summary>
public sealed record PlayerLeft(int ActorNumber, bool IsInactive);

public sealed record MasterSwitched(int ActorNumber);

public sealed record RoomPropertiesChanged(int SenderActorNumber, PropertyTable Changes, long ServerTime);

public sealed record PlayerPropertiesChanged(int ActorNumber, PropertyTable Changes);

public sealed record NicknameChanged(int ActorNumber, string Nickname);

public sealed record Disconnecting(string Cause);

/// <summary>A decoded event as a test looks at it.</summary>
public sealed record ReceivedEvent(byte Code, PropertyTable? Content, int SenderActorNumber, long ServerTime, long Sequence = 0);

/// <summary>
/// A raw SignalR client of the room hub that files every callback by its kind, so a test can
/// await the next one with a timeout instead of sleeping.
/// </summary>
public sealed class TestRoomClient : IAsyncDisposable
{
    /// <summary>
    /// Limits each single wait in real time; advancing a test's FakeTimeProvider does not bring it
    /// closer.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Keyed by the runtime type of the filed item. SignalR callbacks and the test reach it from
    /// different threads, so go through Inbox, which takes the lock.
    /// </summary>
    private readonly Dictionary<Type, Channel<object>> inboxes = [];

    private TestRoomClient(HubConnection hub)
    {
        Hub = hub;
        Register<RoomSnapshot>(nameof(IRoomClient.OnJoinedRoom), r => r);
        Register<RoomMemberInfo>(nameof(IRoomClient.OnPlayerEntered), m => m);
        Hub.On<int, bool>(nameof(IRoomClient.OnPlayerLeft), (a, i) => Post(new PlayerLeft(a, i)));
        Hub.On<int>(nameof(IRoomClient.OnMasterClientSwitched), a => Post(new MasterSwitched(a)));
        Register<RoomEvent>(nameof(IRoomClient.OnEvent),
            e =>
            {
                // As the game's client does: the highest sequence had goes back with a rejoin.
                LastEventSequence = Math.Max(LastEventSequence, e.Sequence);
                return new ReceivedEvent(e.Code, PropertyTableCodec.Decode(e.Content), e.SenderActorNumber, e.ServerTime, e.Sequence);
            });
        Hub.On<int, byte[], long>(nameof(IRoomClient.OnRoomPropertiesChanged),
            (a, c, t) => Post(new RoomPropertiesChanged(a, PropertyTableCodec.Decode(c)!, t)));
        Hub.On<int, byte[]>(nameof(IRoomClient.OnPlayerPropertiesChanged),
            (a, c) => Post(new PlayerPropertiesChanged(a, PropertyTableCodec.Decode(c)!)));
        Hub.On<int, string>(nameof(IRoomClient.OnPlayerNicknameChanged), (a, n) => Post(new NicknameChanged(a, n)));
        Register<RoomSettings>(nameof(IRoomClient.OnRoomSettingsChanged), s => s);
        Hub.On<string>(nameof(IRoomClient.OnDisconnecting), c => Post(new Disconnecting(c)));
    }

    public HubConnection Hub { get; }

    /// <summary>
    /// Empty until TestServer.ConnectAsync stores the id from the server's reply. A second client
    /// can pass that id to take over the seat.
    /// </summary>
    public string PlayerId { get; set; } = string.Empty;

    /// <summary>The last room this client entered.</summary>
    public RoomSnapshot? Room { get; private set; }

    /// <summary>
    /// Is -1 before the first successful entry. Leaving does not clear Room, so afterwards this is
    /// still the number of the last seat.
    /// </summary>
    public int ActorNumber => Room?.ActorNumber ?? -1;

    /// <summary>The highest <see cref="RoomEvent.Sequence"/> this client has had.</summary>
    public long LastEventSequence { get; private set; }

    public static async Task<TestRoomClient> OpenAsync(Uri url)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(url)
            .AddMessagePackProtocol()
            .Build();
        // The constructor registers the handlers, so it has to run before StartAsync, or an early
        // callback would find no handler.
        var client = new TestRoomClient(hub);
        await hub.StartAsync().WaitAsync(Timeout);
        return client;
    }

    /// <summary>Creates a room; the server names it (<see cref="Room"/> holds the name once it succeeded).</summary>
    public Task<OperationReply> CreateAsync(RoomOptions options) =>
        EnterAsync(Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.CreateRoom), options));

    /// <summary>Creates a room, which must succeed, and answers the name the server gave it.</summary>
    public async Task<string> CreatedAsync(RoomOptions options)
    {
        var reply = await CreateAsync(options);
        Assert.True(reply.IsOk, reply.Message);
        return Room!.Name;
    }

    public Task<OperationReply> JoinByCodeAsync(string code) =>
        EnterAsync(Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.JoinRoomByCode), code));

    public Task<OperationReply> JoinAsync(string name) =>
        EnterAsync(Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.JoinRoom), name));

    /// <summary>
    /// No filter is sent as null, which is different from sending an encoded empty table.
    /// </summary>
    public Task<OperationReply> JoinRandomAsync(PropertyTable? filter = null) =>
        EnterAsync(Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.JoinRandomRoom), filter is null ? null : PropertyTableCodec.Encode(filter)));

    /// <summary>
    /// A rejoin with <paramref name="secret"/>, by default the one this client's own last entry was
    /// given, having had the room's events up to <paramref name="lastEventSequence"/> (by default the
    /// last this client had).
    /// </summary>
    public Task<OperationReply> RejoinAsync(string name, string? secret = null, long? lastEventSequence = null) =>
        EnterAsync(Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.RejoinRoom), name, secret ?? Room?.RejoinSecret ?? string.Empty,
            lastEventSequence ?? LastEventSequence));

    /// <summary>
    /// Room stays set after leaving, so RejoinAsync can still fall back on its secret.
    /// </summary>
    public Task<OperationReply> LeaveAsync(bool becomeInactive = false) =>
        Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.LeaveRoom), becomeInactive).WaitAsync(Timeout);

    public Task<OperationReply> SetNicknameAsync(string nickname) =>
        Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.SetNickname), nickname).WaitAsync(Timeout);

    public Task<OperationReply> SetPlayerPropertiesAsync(PropertyTable changes) =>
        Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.SetPlayerProperties), PropertyTableCodec.Encode(changes)).WaitAsync(Timeout);

    public Task<OperationReply> SetRoomPropertiesAsync(PropertyTable changes) =>
        Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.SetRoomProperties), PropertyTableCodec.Encode(changes)).WaitAsync(Timeout);

    public Task<OperationReply> UpdateRoomAsync(RoomUpdate update) =>
        Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.UpdateRoom), update).WaitAsync(Timeout);

    public Task<OperationReply> RaiseAsync(byte code, PropertyTable? content, EventReceivers receivers = EventReceivers.Others, int[]? actors = null) =>
        RaiseRawAsync(code, PropertyTableCodec.Encode(content), receivers, actors);

    /// <summary>
    /// Sends the bytes as given, so a test can also raise content that PropertyTableCodec would not
    /// produce.
    /// </summary>
    public Task<OperationReply> RaiseRawAsync(byte code, byte[]? content, EventReceivers receivers = EventReceivers.Others, int[]? actors = null) =>
        Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.RaiseEvent), code, content, receivers, actors).WaitAsync(Timeout);

    public Task<long> ServerTimeAsync() => Hub.InvokeAsync<long>(nameof(IRoomHub.GetServerTime)).WaitAsync(Timeout);

    /// <summary>
    /// A round trip through the server. The server answers after everything it sent this client
    /// before, and the client handles messages in order, so afterwards every callback caused
    /// earlier has been filed: an empty inbox then really means nothing came.
    /// </summary>
    public Task FlushAsync() => ServerTimeAsync();

    /// <summary>
    /// Takes the oldest unread item of exactly this type; items of other types stay queued in their
    /// own inboxes, so order between types is not visible here.
    /// </summary>
    public async Task<T> NextAsync<T>()
    {
        try
        {
            return (T)await Inbox(typeof(T)).Reader.ReadAsync().AsTask().WaitAsync(Timeout);
        }
        catch (TimeoutException)
        {
            // Thrown anew because the plain timeout would not tell which callback was missing or
            // for which player.
            throw new TimeoutException($"No {typeof(T).Name} for player {PlayerId} within {Timeout.TotalSeconds} s");
        }
    }

    /// <summary>
    /// Each item gets the full timeout of its own, so waiting for 3 items may take up to 30 s
    /// before it fails.
    /// </summary>
    public async Task<List<T>> NextAsync<T>(int count)
    {
        var items = new List<T>(count);
        for (var i = 0; i < count; i++)
        {
            items.Add(await NextAsync<T>());
        }

        return items;
    }

    /// <summary>Callbacks of this kind filed so far and not yet taken.</summary>
    public List<T> Drain<T>()
    {
        var items = new List<T>();
        // TryRead does not wait, so a callback still on its way is missed; call FlushAsync first
        // when an empty result has to prove something.
        while (Inbox(typeof(T)).Reader.TryRead(out var item))
        {
            items.Add((T)item);
        }

        return items;
    }

    /// <summary>
    /// Closes only the connection. PlayerId and Room remain readable, and tests use them to rejoin
    /// from a new client.
    /// </summary>
    public async ValueTask DisposeAsync() => await Hub.DisposeAsync();

    /// <summary>
    /// Common end of the create, join and rejoin calls. After a refusal no snapshot is awaited,
    /// since that would only run into the timeout, and Room keeps its earlier value.
    /// </summary>
    private async Task<OperationReply> EnterAsync(Task<OperationReply> call)
    {
        var reply = await call.WaitAsync(Timeout);
        if (reply.IsOk)
        {
            // The room snapshot is sent before the reply, so it has been filed by now.
            Room = await NextAsync<RoomSnapshot>();
        }

        return reply;
    }

    /// <summary>
    /// T is the type SignalR reads from the message, while the type of what convert returns decides
    /// the inbox.
    /// </summary>
    private void Register<T>(string method, Func<T, object> convert) => Hub.On<T>(method, value => Post(convert(value)));

    /// <summary>
    /// The channels are unbounded and never completed, so TryWrite succeeds at once and a handler
    /// never blocks on a slow test.
    /// </summary>
    private void Post(object item) => Inbox(item.GetType()).Writer.TryWrite(item);

    /// <summary>
    /// Creates the inbox on first use from either side, so a test may start waiting before the
    /// first callback of that type arrives and both still share one channel.
    /// </summary>
    private Channel<object> Inbox(Type type)
    {
        lock (inboxes)
        {
            if (!inboxes.TryGetValue(type, out var inbox))
            {
                inboxes[type] = inbox = Channel.CreateUnbounded<object>();
            }

            return inbox;
        }
    }
}
