/*
 * Receives a client's calls over SignalR and passes them, keyed by connection id, to the room
 * operations it was given, which may keep the rooms in this process or elsewhere. A connection is
 * announced when it opens, gets its session through Connect, may then prove an account with
 * Authenticate, and is cleaned up when it drops. Operations that answer with an OperationReply run
 * inside a try block, and an exception there goes to Failed, which logs it and picks the return
 * code. The hub keeps no state per connection in its own fields; that lives in the session
 * registry and behind the room operations.
 */
using Meldhall.Protocol;
using Meldhall.Server.Identity;
using Microsoft.AspNetCore.SignalR;

namespace Meldhall.Server.Rooms;

/// <summary>
/// The room hub. It only translates calls into <see cref="RoomService"/> and keeps a failure
/// of one call from reaching the client as anything but a return code. Which account a connection
/// plays for is settled here, against the sign-in's tokens, the same for either kind of rooms.
/// </summary>
public sealed class RoomHub(IRoomOperations rooms, SessionRegistry sessions, AccessTokens tokens, ILogger<RoomHub> log)
    : Hub<IRoomClient>, IRoomHub
{
    public override Task OnConnectedAsync()
    {
        // SignalR completes this method before it dispatches the connection's first call, so the
        // rooms hear of a connection ahead of anything it asks for.
        rooms.Opened(Context);
        return base.OnConnectedAsync();
    }

    public Task<ConnectReply> Connect(string gameVersion, string playerId) =>
        Task.FromResult(rooms.Connect(Context, gameVersion, playerId));

    /// <summary>
    /// Binds an account to the session. A refused token leaves AccountId null, so the client may
    /// try again on the same connection; once one is accepted, further calls are turned down.
    /// </summary>
    public Task<OperationReply> Authenticate(string sessionToken) =>
        Guard(nameof(Authenticate), async () =>
        {
            if (sessions.Find(Context.ConnectionId) is not { } session)
            {
                return OperationReply.Failure(RoomReturnCodes.OperationNotAllowedInCurrentState, "Connect first");
            }

            // One account per connection: switching to another would start its counts afresh.
            if (session.AccountId is not null)
            {
                return OperationReply.Failure(RoomReturnCodes.OperationNotAllowedInCurrentState, "Already authenticated");
            }

            // The check is given the connection's abort token, so it can stop when the client goes
            // away; an exception from that ends in Guard like any other.
            var check = await tokens.CheckAsync(sessionToken, Context.ConnectionAborted);
            if (check.UserId is null)
            {
                log.LogDebug("Connection {Connection} showed a session token that was refused ({Reason})", Context.ConnectionId, check.Reason);
                // The check's reason code goes in the message, so an expired token's text ends in
                // "(TokenExpired)" while the return code stays the same for each kind of refusal.
                return OperationReply.Failure(RoomReturnCodes.SessionTokenRefused,
                    RoomReturnCodes.Describe(RoomReturnCodes.SessionTokenRefused) + " (" + check.Reason + ")");
            }

            session.AccountId = check.UserId;
            log.LogDebug("Connection {Connection} plays for account {Account}", Context.ConnectionId, check.UserId);
            return OperationReply.Success;
        });

    public Task<long> GetServerTime() => Task.FromResult(rooms.ServerTime);

    public Task<OperationReply> SetNickname(string nickname) =>
        Guard(nameof(SetNickname), () => rooms.SetNicknameAsync(Context.ConnectionId, nickname));

    public Task<OperationReply> SetPlayerProperties(byte[] properties) =>
        Guard(nameof(SetPlayerProperties), () => rooms.SetPlayerPropertiesAsync(Context.ConnectionId, properties));

    public Task<OperationReply> CreateRoom(RoomOptions options) =>
        Guard(nameof(CreateRoom), () => rooms.CreateRoomAsync(Context.ConnectionId, options));

    public Task<OperationReply> JoinRoom(string roomName) =>
        Guard(nameof(JoinRoom), () => rooms.JoinRoomAsync(Context.ConnectionId, roomName));

    public Task<OperationReply> JoinRandomRoom(byte[]? expectedProperties) =>
        Guard(nameof(JoinRandomRoom), () => rooms.JoinRandomRoomAsync(Context.ConnectionId, expectedProperties));

    public Task<OperationReply> JoinRoomByCode(string code) =>
        Guard(nameof(JoinRoomByCode), () => rooms.JoinRoomByCodeAsync(Context.ConnectionId, code));

    public Task<OperationReply> RejoinRoom(string roomName, string rejoinSecret, long lastEventSequence) =>
        Guard(nameof(RejoinRoom), () => rooms.RejoinRoomAsync(Context.ConnectionId, roomName, rejoinSecret, lastEventSequence));

    public Task<OperationReply> LeaveRoom(bool becomeInactive) =>
        Guard(nameof(LeaveRoom), () => rooms.LeaveRoomAsync(Context.ConnectionId, becomeInactive));

    public Task<OperationReply> SetRoomProperties(byte[] properties) =>
        Guard(nameof(SetRoomProperties), () => rooms.SetRoomPropertiesAsync(Context.ConnectionId, properties));

    public Task<OperationReply> UpdateRoom(RoomUpdate update) =>
        Guard(nameof(UpdateRoom), () => rooms.UpdateRoomAsync(Context.ConnectionId, update));

    // The one call made thousands of times a second: guarded inline, without a closure per event.
    public async Task<OperationReply> RaiseEvent(byte code, byte[]? content, EventReceivers receivers, int[]? targetActors)
    {
        try
        {
            // The await must stay inside the try: returning the task itself would let an
            // asynchronous failure slip past the catch.
            return await rooms.RaiseEventAsync(Context.ConnectionId, code, content, receivers, targetActors);
        }
        catch (Exception error)
        {
            return Failed(nameof(RaiseEvent), error);
        }
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        try
        {
            await rooms.DisconnectedAsync(Context.ConnectionId);
        }
        catch (Exception error)
        {
            // No caller waits for a reply here, so a failed cleanup is only logged, and the base
            // method still runs.
            log.LogError(error, "Cleaning up after connection {Connection} failed", Context.ConnectionId);
        }

        await base.OnDisconnectedAsync(exception);
    }

    /// <summary>
    /// Starts the operation within the try and awaits it there, so both an exception thrown before
    /// the first await and a faulted task become a reply.
    /// </summary>
    private async Task<OperationReply> Guard(string operation, Func<Task<OperationReply>> run)
    {
        try
        {
            return await run();
        }
        catch (Exception error)
        {
            return Failed(operation, error);
        }
    }

    /// <summary>
    /// Static because SignalR creates a hub object per call, so the limit spans all connections of
    /// the process. Half of MinValue lets the first subtraction pass the test without overflowing.
    /// </summary>
    private static long lastUnavailableLine = long.MinValue / 2;

    private OperationReply Failed(string operation, Exception error)
    {
        if (StorageFaults.IsUnavailable(error))
        {
            // Every call fails alike while the storage is away: one line a second says so.
            var now = Environment.TickCount64;
            var last = Interlocked.Read(ref lastUnavailableLine);
            // With last at 5000, a failure at 5999 stays silent. Two at 6200 both pass the time
            // test, but only the first exchange still finds 5000, so one line is written.
            if (now - last >= 1000 && Interlocked.CompareExchange(ref lastUnavailableLine, now, last) == last)
            {
                log.LogWarning("{Operation} of connection {Connection} refused: the rooms' storage cannot be reached ({Error})",
                    operation, Context.ConnectionId, error.GetBaseException().Message);
            }

            return OperationReply.Failure(RoomReturnCodes.RoomsUnavailable);
        }

        log.LogError(error, "{Operation} of connection {Connection} failed", operation, Context.ConnectionId);
        return OperationReply.Failure(RoomReturnCodes.InternalServerError);
    }
}
