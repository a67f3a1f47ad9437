/*
 * Runs one session with the room hub, from a single ConnectAsync to a single close. Operations go
 * out through Call, which refuses them until the handshake is done and turns a failed call into an
 * OperationReply. Messages from the server come the other way, through the hub handlers and
 * Deliver to Listener, so set Listener before connecting. The gate lock guards the state, the set
 * of unanswered calls and the clock estimate. A connection that has closed cannot be reopened; a
 * new attempt needs a new object.
 */
using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace TBNetwork;

/// <summary>
/// The connection we ship: SignalR with MessagePack framing to our server's room hub. SignalR
/// calls its handlers on the thread pool; every one of them is queued onto the game loop
/// before it touches anything of the game, in the order the server sent them.
/// </summary>
public sealed class SignalRRoomConnection : IRoomConnection
{
    /// <summary>How long opening the connection may take before the server counts as not there.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a disconnect waits for operations already sent to be answered.</summary>
    public static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(3);

    // Round trips used to learn the server clock; the quickest one gives the best estimate.
    private const int ClockSamples = 3;

    /// <summary>
    /// The answer Call gives without touching the hub when the state is not Connected.
    /// </summary>
    private static readonly OperationReply NotConnected =
        OperationReply.Failure(RoomReturnCodes.OperationNotAllowedInCurrentState, "Not connected to the room server");

    private readonly HubConnection hub;
    private readonly Action<Action> toGameLoop;
    private readonly TimeProvider time;
    private readonly object gate = new();
    /// <summary>
    /// Calls started and not yet answered. Call adds and removes them; DisconnectAsync waits for a
    /// snapshot of them.
    /// </summary>
    private readonly HashSet<Task> inFlight = [];

    private State state = State.New;
    /// <summary>
    /// Written by a hub handler and read by OnClosed, possibly on another thread and outside the
    /// lock, hence volatile.
    /// </summary>
    private volatile string? serverCause;
    /// <summary>
    /// Set before the hub is stopped or disposed from this side, so that OnClosed reports the
    /// client's own wish ahead of any other cause.
    /// </summary>
    private volatile bool closingByClient;

    // Server time at a local timestamp: the clock estimate is the server time then plus the
    // local time elapsed since.
    private long syncServerTime;
    /// <summary>
    /// Local timestamp in the ticks of the time provider, not milliseconds. Zero means that no
    /// sample has been taken yet.
    /// </summary>
    private long syncTimestamp;

    public SignalRRoomConnection(Uri address, Action<Action> toGameLoop, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(toGameLoop);
        Address = address;
        this.toGameLoop = toGameLoop;
        this.time = time ?? TimeProvider.System;
        // No automatic reconnect is configured, so a lost connection goes straight to Closed
        // instead of coming back under the same object.
        hub = new HubConnectionBuilder()
            .WithUrl(new Uri(address, RoomHubRoutes.Rooms))
            .AddMessagePackProtocol()
            .Build();

        // Handlers are registered before the hub starts, so a message sent right after connecting
        // finds one. The names come from IRoomClient, and the argument types and their order must
        // match what the server sends.
        hub.On<RoomSnapshot>(nameof(IRoomClient.OnJoinedRoom), room => Deliver(l => l.OnJoinedRoom(room)));
        hub.On<RoomMemberInfo>(nameof(IRoomClient.OnPlayerEntered), member => Deliver(l => l.OnPlayerEntered(member)));
        hub.On<int, bool>(nameof(IRoomClient.OnPlayerLeft), (actor, inactive) => Deliver(l => l.OnPlayerLeft(actor, inactive)));
        hub.On<int>(nameof(IRoomClient.OnMasterClientSwitched), actor => Deliver(l => l.OnMasterClientSwitched(actor)));
        hub.On<RoomEvent>(nameof(IRoomClient.OnEvent), roomEvent => Deliver(l => l.OnEvent(roomEvent)));
        hub.On<int, byte[], long>(nameof(IRoomClient.OnRoomPropertiesChanged),
            (sender, changes, serverTime) => Deliver(l => l.OnRoomPropertiesChanged(sender, changes, serverTime)));
        hub.On<int, byte[]>(nameof(IRoomClient.OnPlayerPropertiesChanged),
            (actor, changes) => Deliver(l => l.OnPlayerPropertiesChanged(actor, changes)));
        hub.On<int, string>(nameof(IRoomClient.OnPlayerNicknameChanged),
            (actor, nickname) => Deliver(l => l.OnPlayerNicknameChanged(actor, nickname)));
        hub.On<RoomSettings>(nameof(IRoomClient.OnRoomSettingsChanged), settings => Deliver(l => l.OnRoomSettingsChanged(settings)));

        // The server names its reason just before it closes; the close itself carries none.
        hub.On<string>(nameof(IRoomClient.OnDisconnecting), cause => serverCause = cause);
        hub.Closed += OnClosed;
    }

    /// <summary>
    /// States only move forward. A failed handshake goes from Connecting to Closed without passing
    /// Connected, and that is how OnClosed knows there is nothing to report.
    /// </summary>
    private enum State
    {
        New,
        Connecting,
        Connected,
        Closed,
    }

    /// <summary>
    /// Read when a queued delivery runs, not when the message arrives: a listener set in between
    /// gets the message, and with null it is dropped.
    /// </summary>
    public IRoomConnectionListener? Listener { get; set; }

    public Uri Address { get; }

    /// <summary>
    /// True only once the handshake and the clock samples are complete. It stays true while
    /// DisconnectAsync waits for answers, until OnClosed runs.
    /// </summary>
    public bool IsConnected
    {
        get
        {
            lock (gate)
            {
                return state == State.Connected;
            }
        }
    }

    /// <summary>
    /// Estimated server clock in milliseconds, or 0 before the first sample. With a sample of
    /// 50,000 paired with a local moment, a read 250 ms after that moment gives 50,250.
    /// </summary>
    public long ServerTime
    {
        get
        {
            lock (gate)
            {
                return syncTimestamp == 0 ? 0 : syncServerTime + (long)time.GetElapsedTime(syncTimestamp).TotalMilliseconds;
            }
        }
    }

    /// <summary>
    /// Opens the transport, introduces the player, samples the clock and only then allows
    /// operations. Failures along the way come back as a reply with an error code, so callers check
    /// IsOk instead of catching.
    /// </summary>
    public async Task<ConnectReply> ConnectAsync(string gameVersion, string playerId)
    {
        lock (gate)
        {
            if (state != State.New)
            {
                return new ConnectReply(RoomReturnCodes.OperationNotAllowedInCurrentState, "A connection is opened once", playerId, 0);
            }

            state = State.Connecting;
        }

        try
        {
            // One time budget covers the start, the Connect call and the clock samples together,
            // not each of them.
            using var timeout = new CancellationTokenSource(ConnectTimeout);
            await hub.StartAsync(timeout.Token).ConfigureAwait(false);
            // Taken after the start, so the time spent opening the transport does not inflate the
            // measured round trip.
            var sentAt = time.GetTimestamp();
            var reply = await hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), gameVersion, playerId, timeout.Token).ConfigureAwait(false);
            if (!reply.IsOk)
            {
                await CloseQuietlyAsync().ConfigureAwait(false);
                return reply;
            }

            // The Connect reply already carries a server time and counts as the first sample; the
            // loop adds the other two.
            Sync(reply.ServerTime, sentAt, time.GetTimestamp());
            for (var i = 1; i < ClockSamples; i++)
            {
                var before = time.GetTimestamp();
                var serverTime = await hub.InvokeAsync<long>(nameof(IRoomHub.GetServerTime), timeout.Token).ConfigureAwait(false);
                Sync(serverTime, before, time.GetTimestamp());
            }

            // OnClosed may have run during the awaits above. Without this check a dead connection
            // would be marked Connected and accept calls.
            lock (gate)
            {
                if (state != State.Connecting)
                {
                    // Closed while the handshake ran.
                    return new ConnectReply(RoomReturnCodes.InternalServerError, "The connection closed during the handshake", playerId, 0);
                }

                state = State.Connected;
            }

            return reply;
        }
        catch (Exception error)
        {
            // Also reached when the time budget runs out. The caller learns of the failure from
            // the reply alone, as no OnDisconnected follows.
            await CloseQuietlyAsync().ConfigureAwait(false);
            return new ConnectReply(RoomReturnCodes.InternalServerError, error.GetType().Name + ": " + error.Message, playerId, 0);
        }
    }

    /// <summary>
    /// Waits a limited time for unanswered calls, then stops the hub; OnClosed then tells the
    /// listener. Calls made after the snapshot are not waited for.
    /// </summary>
    public async Task DisconnectAsync()
    {
        closingByClient = true;
        Task[] drain;
        lock (gate)
        {
            drain = [.. inFlight];
        }

        // Tasks from Guarded do not fault, so the time limit is what can end this wait early. The
        // stop then goes ahead with calls still unanswered.
        try
        {
            // What was sent before the disconnect (a last event, a leave) still goes out and is answered.
            await Task.WhenAll(drain).WaitAsync(DrainTimeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
        }

        try
        {
            await hub.StopAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Stopping a connection that already broke has nothing left to do.
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cleared first, so neither deliveries still queued nor the close caused by disposing
        // reach the old listener.
        Listener = null;
        closingByClient = true;
        try
        {
            await hub.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
        }
    }

    public Task<OperationReply> AuthenticateAsync(string sessionToken) => Call(nameof(IRoomHub.Authenticate), sessionToken);

    public Task<OperationReply> SetNicknameAsync(string nickname) => Call(nameof(IRoomHub.SetNickname), nickname);

    /// <summary>
    /// The table is encoded before the connection is checked, so a table that cannot be encoded is
    /// refused with InvalidArguments even while disconnected.
    /// </summary>
    public Task<OperationReply> SetPlayerPropertiesAsync(PropertyTable changes) =>
        TryEncode(changes, out var bytes, out var refused) ? Call(nameof(IRoomHub.SetPlayerProperties), bytes) : refused;

    public Task<OperationReply> CreateRoomAsync(RoomOptions options) => Call(nameof(IRoomHub.CreateRoom), options);

    public Task<OperationReply> JoinRoomAsync(string roomName) => Call(nameof(IRoomHub.JoinRoom), roomName);

    public Task<OperationReply> JoinRoomByCodeAsync(string code) => Call(nameof(IRoomHub.JoinRoomByCode), code);

    public Task<OperationReply> JoinRandomRoomAsync(PropertyTable? expectedProperties)
    {
        if (expectedProperties is null)
        {
            // The array is spelled out because a bare null would become the params array itself,
            // not one null argument.
            return Call(nameof(IRoomHub.JoinRandomRoom), new object?[] { null });
        }

        return TryEncode(expectedProperties, out var bytes, out var refused) ? Call(nameof(IRoomHub.JoinRandomRoom), bytes) : refused;
    }

    public Task<OperationReply> RejoinRoomAsync(string roomName, string rejoinSecret, long lastEventSequence) =>
        Call(nameof(IRoomHub.RejoinRoom), roomName, rejoinSecret, lastEventSequence);

    public Task<OperationReply> LeaveRoomAsync(bool becomeInactive) => Call(nameof(IRoomHub.LeaveRoom), becomeInactive);

    public Task<OperationReply> SetRoomPropertiesAsync(PropertyTable changes) =>
        TryEncode(changes, out var bytes, out var refused) ? Call(nameof(IRoomHub.SetRoomProperties), bytes) : refused;

    public Task<OperationReply> UpdateRoomAsync(RoomUpdate update) => Call(nameof(IRoomHub.UpdateRoom), update);

    /// <summary>
    /// The arguments are passed by position and must stay in the order the hub method declares.
    /// </summary>
    public Task<OperationReply> RaiseEventAsync(byte code, PropertyTable? content, EventReceivers receivers, int[]? targetActors) =>
        TryEncode(content, out var bytes, out var refused)
            ? Call(nameof(IRoomHub.RaiseEvent), code, bytes, receivers, targetActors)
            : refused;

    /// <summary>
    /// Both out values are set on either path; callers use refused only when the result is false.
    /// Only a format error becomes a refusal, and other exceptions reach the caller.
    /// </summary>
    private static bool TryEncode(PropertyTable? table, out byte[] bytes, out Task<OperationReply> refused)
    {
        try
        {
            bytes = PropertyTableCodec.Encode(table);
            refused = Task.FromResult(OperationReply.Success);
            return true;
        }
        catch (PropertyTableFormatException error)
        {
            bytes = [];
            refused = Task.FromResult(OperationReply.Failure(RoomReturnCodes.InvalidArguments, error.Message));
            return false;
        }
    }

    private Task<OperationReply> Call(string method, params object?[] args)
    {
        if (!IsConnected)
        {
            return Task.FromResult(NotConnected);
        }

        // Started here, on the caller's thread, so calls leave in the order they were made.
        var call = Guarded(hub.InvokeCoreAsync<OperationReply>(method, args));
        // Added before the continuation is attached, so even a call that has already finished
        // cannot be removed first and then stay in the set.
        lock (gate)
        {
            inFlight.Add(call);
        }

        _ = call.ContinueWith(done =>
        {
            lock (gate)
            {
                inFlight.Remove(done);
            }
        }, TaskScheduler.Default);
        return call;
    }

    /// <summary>
    /// Turns an exception or a null reply into an InternalServerError reply, so callers and the
    /// wait in DisconnectAsync need no handling for faulted tasks.
    /// </summary>
    private static async Task<OperationReply> Guarded(Task<OperationReply> call)
    {
        try
        {
            return await call.ConfigureAwait(false) ?? OperationReply.Failure(RoomReturnCodes.InternalServerError, "No reply");
        }
        catch (Exception error)
        {
            // A broken connection fails its calls; the close that follows reports the cause.
            return OperationReply.Failure(RoomReturnCodes.InternalServerError, error.GetType().Name + ": " + error.Message);
        }
    }

    /// <summary>
    /// Keeps the sample with the shortest round trip; a tie keeps the earlier one. With round trips
    /// of 80, 50 and 60 ms, the second replaces the first and the third is dropped.
    /// </summary>
    private void Sync(long serverTime, long sentAt, long answeredAt)
    {
        var roundTrip = time.GetElapsedTime(sentAt, answeredAt);
        lock (gate)
        {
            if (syncTimestamp != 0 && roundTrip >= bestRoundTrip)
            {
                return;
            }

            // The server read its clock about half-way through the round trip.
            bestRoundTrip = roundTrip;
            syncServerTime = serverTime;
            // Sent at 0 ms and answered at 80 ms with server time 1000, the sample pairs 1000 with
            // local 40 ms, so ServerTime reads 1040 when the answer arrives.
            syncTimestamp = sentAt + (answeredAt - sentAt) / 2;
        }
    }

    /// <summary>
    /// Guarded by gate, and meaningful only once syncTimestamp is set.
    /// </summary>
    private TimeSpan bestRoundTrip;

    /// <summary>
    /// Ends an attempt that never reached Connected. The state becomes Closed before the stop, so
    /// OnClosed finds no standing connection and stays silent.
    /// </summary>
    private async Task CloseQuietlyAsync()
    {
        lock (gate)
        {
            state = State.Closed;
        }

        closingByClient = true;
        try
        {
            await hub.StopAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// Reads and replaces the state under one lock, so the listener is told at most once, even if a
    /// close is seen twice.
    /// </summary>
    private Task OnClosed(Exception? error)
    {
        bool wasConnected;
        lock (gate)
        {
            wasConnected = state == State.Connected;
            state = State.Closed;
        }

        if (wasConnected)
        {
            // The client's own wish wins, then the reason the server named, then the kind of
            // error. A server reason followed by a TimeoutException therefore still reports the
            // server's reason.
            var cause = closingByClient
                ? DisconnectCauses.DisconnectByClientLogic
                : serverCause ?? error switch
                {
                    null => DisconnectCauses.DisconnectByServerLogic,
                    TimeoutException => DisconnectCauses.ServerTimeout,
                    _ => DisconnectCauses.Exception,
                };
            Deliver(l => l.OnDisconnected(cause));
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// The listener is copied to a local, so the null check and the call see the same object even
    /// if DisposeAsync clears the property meanwhile.
    /// </summary>
    private void Deliver(Action<IRoomConnectionListener> call) => toGameLoop(() =>
    {
        if (Listener is { } listener)
        {
            call(listener);
        }
    });
}
