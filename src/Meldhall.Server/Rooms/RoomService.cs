using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Meldhall.Server.Rooms;

/// <summary>
/// The rules of rooms: who may enter, seats and actor numbers, the master client, the times
/// to live, property merges and the relay of events. Every change of a room happens while
/// its gate is held, and the callbacks it causes are sent (and awaited) before the gate is
/// released, so each member sees the room's changes in one order and a sender's events in
/// the order it sent them.
/// </summary>
public sealed class RoomService(
    IRoomStore store,
    SessionRegistry sessions,
    ServerClock clock,
    IHubContext<RoomHub, IRoomClient> hub,
    ILogger<RoomService> log)
{
    public const int MaxNameLength = 128;
    public const int MaxGameVersionLength = 32;

    // A join or create can lose a race with a room being created or removed at the same
    // moment; a few attempts always settle it.
    private const int JoinOrCreateAttempts = 4;

    private static readonly OperationReply NotConnected =
        OperationReply.Failure(RoomReturnCodes.OperationNotAllowedInCurrentState, "Connect first");

    private static readonly OperationReply NotInRoom =
        OperationReply.Failure(RoomReturnCodes.OperationNotAllowedInCurrentState, "Not in a room");

    private static readonly OperationReply AlreadyInRoom =
        OperationReply.Failure(RoomReturnCodes.OperationNotAllowedInCurrentState, "Already in a room; leave it first");

    public long ServerTime => clock.NowMilliseconds;

    public ConnectReply Connect(HubCallerContext context, string? gameVersion, string? playerId)
    {
        if (sessions.Find(context.ConnectionId) is not null)
        {
            return new ConnectReply(RoomReturnCodes.OperationNotAllowedInCurrentState, "Already connected", string.Empty, ServerTime);
        }

        if (string.IsNullOrWhiteSpace(gameVersion) || gameVersion.Length > MaxGameVersionLength
            || (playerId?.Length ?? 0) > MaxNameLength)
        {
            return new ConnectReply(RoomReturnCodes.InvalidArguments, "Invalid game version or player id", string.Empty, ServerTime);
        }

        var id = string.IsNullOrEmpty(playerId) ? Guid.NewGuid().ToString("N") : playerId;
        sessions.TryAdd(new PlayerSession(context, gameVersion, id));
        log.LogDebug("Connection {Connection} is player {Player} of game version {Version}", context.ConnectionId, id, gameVersion);
        return new ConnectReply(RoomReturnCodes.Ok, RoomReturnCodes.Describe(RoomReturnCodes.Ok), id, ServerTime);
    }

    public async Task DisconnectedAsync(string connectionId)
    {
        var session = sessions.Remove(connectionId);
        var room = session?.Room;
        if (room is null)
        {
            return;
        }

        await room.Gate.WaitAsync();
        try
        {
            var seat = BoundSeat(room, connectionId);
            if (seat is not null)
            {
                // A dropped connection is not a decision to leave: keep the seat when the room allows it.
                await DetachAsync(room, seat, keepInactive: room.PlayerTtl > 0);
            }
        }
        finally
        {
            room.Gate.Release();
        }
    }

    public async Task<OperationReply> SetNicknameAsync(string connectionId, string? nickname)
    {
        var session = sessions.Find(connectionId);
        if (session is null)
        {
            return NotConnected;
        }

        if (nickname is null || nickname.Length > MaxNameLength)
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Invalid nickname");
        }

        session.Nickname = nickname;
        if (session.Room is null)
        {
            return OperationReply.Success;
        }

        return await InCurrentRoomAsync(session, allowOutside: true, async (room, seat) =>
        {
            seat.Nickname = nickname;
            await SendAsync(Others(room, seat), c => c.OnPlayerNicknameChanged(seat.ActorNumber, nickname));
            return OperationReply.Success;
        });
    }

    public async Task<OperationReply> SetPlayerPropertiesAsync(string connectionId, byte[]? encoded)
    {
        var session = sessions.Find(connectionId);
        if (session is null)
        {
            return NotConnected;
        }

        if (!TryDecode(encoded, out var changes) || changes is null)
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Properties are not a valid property table");
        }

        if (!TryMerge(session.Properties, changes, out var mergedOwn))
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Properties would grow past the size limit");
        }

        if (session.Room is null)
        {
            session.Properties = mergedOwn;
            return OperationReply.Success;
        }

        return await InCurrentRoomAsync(session, allowOutside: true, async (room, seat) =>
        {
            if (!TryMerge(seat.Properties, changes, out var mergedSeat))
            {
                return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Properties would grow past the size limit");
            }

            session.Properties = mergedOwn;
            seat.Properties = mergedSeat;
            await SendAsync(room.ActiveSeats, c => c.OnPlayerPropertiesChanged(seat.ActorNumber, encoded!));
            return OperationReply.Success;
        }, outside: () =>
        {
            session.Properties = mergedOwn;
            return OperationReply.Success;
        });
    }

    public async Task<OperationReply> CreateRoomAsync(string connectionId, string? roomName, RoomOptions? options)
    {
        var session = sessions.Find(connectionId);
        if (session is null)
        {
            return NotConnected;
        }

        if (await IsInRoomAsync(session))
        {
            return AlreadyInRoom;
        }

        return await CreateAsync(session, roomName, options);
    }

    public Task<OperationReply> JoinRoomAsync(string connectionId, string? roomName) =>
        EnterNamedRoomAsync(connectionId, roomName, async (session, name) =>
        {
            var room = store.Find(session.GameVersion, name);
            return room is null ? OperationReply.Failure(RoomReturnCodes.RoomMissing) : await JoinAsync(session, room);
        });

    /// <summary>
    /// The checks every entry into a room by its name shares: a connected session, a name, and not
    /// being in a room already; then <paramref name="enter"/> does the entering.
    /// </summary>
    private async Task<OperationReply> EnterNamedRoomAsync(string connectionId, string? roomName,
        Func<PlayerSession, string, Task<OperationReply>> enter)
    {
        var session = sessions.Find(connectionId);
        if (session is null)
        {
            return NotConnected;
        }

        if (string.IsNullOrEmpty(roomName))
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "A room name is needed");
        }

        if (await IsInRoomAsync(session))
        {
            return AlreadyInRoom;
        }

        return await enter(session, roomName);
    }

    public Task<OperationReply> JoinOrCreateRoomAsync(string connectionId, string? roomName, RoomOptions? options) =>
        EnterNamedRoomAsync(connectionId, roomName, (session, name) => JoinOrCreateCoreAsync(session, name, options));

    private async Task<OperationReply> JoinOrCreateCoreAsync(PlayerSession session, string roomName, RoomOptions? options)
    {

        var reply = OperationReply.Failure(RoomReturnCodes.RoomMissing);
        for (var attempt = 0; attempt < JoinOrCreateAttempts; attempt++)
        {
            var room = store.Find(session.GameVersion, roomName);
            reply = room is null ? await CreateAsync(session, roomName, options) : await JoinAsync(session, room);
            var lostRace = room is null
                ? reply.ReturnCode == RoomReturnCodes.RoomNameTaken
                : reply.ReturnCode == RoomReturnCodes.RoomMissing;
            if (!lostRace)
            {
                break;
            }
        }

        return reply;
    }

    public async Task<OperationReply> JoinRandomRoomAsync(string connectionId, byte[]? expectedProperties)
    {
        var session = sessions.Find(connectionId);
        if (session is null)
        {
            return NotConnected;
        }

        PropertyTable? filter = null;
        if (expectedProperties is not null && !TryDecode(expectedProperties, out filter))
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "The filter is not a valid property table");
        }

        if (await IsInRoomAsync(session))
        {
            return AlreadyInRoom;
        }

        foreach (var room in store.List(session.GameVersion))
        {
            // A look without the gate to skip the obvious misses; the real test is under it.
            if (!room.IsOpen || !room.IsVisible || room.IsRemoved)
            {
                continue;
            }

            await room.Gate.WaitAsync();
            try
            {
                if (room.IsRemoved || !room.IsOpen || !room.IsVisible || !room.HasFreeSeat
                    || room.FindSeat(session.PlayerId) is not null || !room.Matches(filter))
                {
                    continue;
                }

                return await EnterAsync(session, room, NewSeat(room, session), created: false);
            }
            finally
            {
                room.Gate.Release();
            }
        }

        return OperationReply.Failure(RoomReturnCodes.NoRandomRoomFound);
    }

    public Task<OperationReply> RejoinRoomAsync(string connectionId, string? roomName, string? rejoinSecret) =>
        EnterNamedRoomAsync(connectionId, roomName, (session, name) => RejoinCoreAsync(session, name, rejoinSecret));

    private async Task<OperationReply> RejoinCoreAsync(PlayerSession session, string roomName, string? rejoinSecret)
    {

        var room = store.Find(session.GameVersion, roomName);
        if (room is null)
        {
            return OperationReply.Failure(RoomReturnCodes.RoomMissing);
        }

        await room.Gate.WaitAsync();
        try
        {
            if (room.IsRemoved)
            {
                return OperationReply.Failure(RoomReturnCodes.RoomMissing);
            }

            var seat = room.FindSeat(session.PlayerId);
            if (seat is null)
            {
                return OperationReply.Failure(RoomReturnCodes.SeatNotFound);
            }

            // Every member sees which seats exist and who holds them; only the seat's own
            // connections were ever given its secret.
            if (!seat.IsRejoinedWith(rejoinSecret))
            {
                log.LogWarning("Rejoin of seat {Actor} in room {Room} refused: the rejoin secret does not match", seat.ActorNumber, room.Name);
                return OperationReply.Failure(RoomReturnCodes.RejoinRefused);
            }

            if (seat.IsActive)
            {
                // The player's earlier connection still holds the seat: the server has not yet
                // noticed that it died. The newer connection wins; the old one is closed.
                await TakeOverAsync(seat.ConnectionId!);
                seat.ConnectionId = session.ConnectionId;
                session.Room = room;
                await SendAsync([seat], c => c.OnJoinedRoom(room.Snapshot(seat, false, ServerTime)));
                return OperationReply.Success;
            }

            seat.ExpiryTimer?.Dispose();
            seat.ExpiryTimer = null;
            seat.ConnectionId = session.ConnectionId;
            return await EnterAsync(session, room, seat, created: false);
        }
        finally
        {
            room.Gate.Release();
        }
    }

    public async Task<OperationReply> LeaveRoomAsync(string connectionId, bool becomeInactive)
    {
        var session = sessions.Find(connectionId);
        if (session is null)
        {
            return NotConnected;
        }

        return await InCurrentRoomAsync(session, allowOutside: false, async (room, seat) =>
        {
            session.Room = null;
            await DetachAsync(room, seat, keepInactive: becomeInactive && room.PlayerTtl > 0);
            return OperationReply.Success;
        });
    }

    public async Task<OperationReply> SetRoomPropertiesAsync(string connectionId, byte[]? encoded)
    {
        var session = sessions.Find(connectionId);
        if (session is null)
        {
            return NotConnected;
        }

        if (!TryDecode(encoded, out var changes) || changes is null)
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Properties are not a valid property table");
        }

        return await InCurrentRoomAsync(session, allowOutside: false, async (room, seat) =>
        {
            if (!TryMerge(room.Properties, changes, out var merged))
            {
                return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Properties would grow past the size limit");
            }

            room.Properties = merged;
            var now = ServerTime;
            await SendAsync(room.ActiveSeats, c => c.OnRoomPropertiesChanged(seat.ActorNumber, encoded!, now));
            return OperationReply.Success;
        });
    }

    public async Task<OperationReply> UpdateRoomAsync(string connectionId, RoomUpdate? update)
    {
        var session = sessions.Find(connectionId);
        if (session is null)
        {
            return NotConnected;
        }

        if (update is null || update.EmptyRoomTtl < 0 || update.PlayerTtl < 0)
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Invalid room update");
        }

        return await InCurrentRoomAsync(session, allowOutside: false, async (room, _) =>
        {
            room.MaxPlayers = update.MaxPlayers ?? room.MaxPlayers;
            room.IsOpen = update.IsOpen ?? room.IsOpen;
            room.IsVisible = update.IsVisible ?? room.IsVisible;
            room.EmptyRoomTtl = update.EmptyRoomTtl ?? room.EmptyRoomTtl;
            room.PlayerTtl = update.PlayerTtl ?? room.PlayerTtl;
            var settings = room.Settings;
            await SendAsync(room.ActiveSeats, c => c.OnRoomSettingsChanged(settings));
            return OperationReply.Success;
        });
    }

    public async Task<OperationReply> RaiseEventAsync(
        string connectionId, byte code, byte[]? content, EventReceivers receivers, int[]? targetActors)
    {
        var session = sessions.Find(connectionId);
        if (session is null)
        {
            return NotConnected;
        }

        // Checked here so that no member ever receives content it cannot decode.
        content ??= PropertyTableCodec.Encode(null);
        if (!TryDecode(content, out _) || !Enum.IsDefined(receivers))
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Event content is not a valid property table");
        }

        return await InCurrentRoomAsync(session, allowOutside: false, async (room, seat) =>
        {
            var targets = receivers switch
            {
                EventReceivers.All => room.ActiveSeats,
                EventReceivers.Actors => room.ActiveSeats.Where(s => targetActors?.Contains(s.ActorNumber) == true),
                _ => Others(room, seat),
            };
            var roomEvent = new RoomEvent(code, content, seat.ActorNumber, ServerTime);
            await SendAsync(targets, c => c.OnEvent(roomEvent));
            return OperationReply.Success;
        });
    }

    private async Task<OperationReply> CreateAsync(PlayerSession session, string? roomName, RoomOptions? options)
    {
        if (options is null || options.EmptyRoomTtl < 0 || options.PlayerTtl < 0 || (roomName?.Length ?? 0) > MaxNameLength)
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Invalid room name or options");
        }

        PropertyTable? properties = null;
        if (options.CustomProperties is not null && !TryDecode(options.CustomProperties, out properties))
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Room properties are not a valid property table");
        }

        var name = string.IsNullOrEmpty(roomName) ? Guid.NewGuid().ToString("N") : roomName;
        var room = new Room(session.GameVersion, name, store.NextSequence(), options, properties ?? new PropertyTable());

        // The creator takes the gate and the first seat before the room can be found, so
        // nobody can get in ahead of it or hear about the room before the creator does.
        await room.Gate.WaitAsync();
        try
        {
            var seat = NewSeat(room, session);
            if (!store.TryAdd(room))
            {
                return OperationReply.Failure(RoomReturnCodes.RoomNameTaken);
            }

            log.LogInformation("Room {Room} ({Version}) created by player {Player}", name, session.GameVersion, session.PlayerId);
            return await EnterAsync(session, room, seat, created: true);
        }
        finally
        {
            room.Gate.Release();
        }
    }

    private async Task<OperationReply> JoinAsync(PlayerSession session, Room room)
    {
        await room.Gate.WaitAsync();
        try
        {
            if (room.IsRemoved)
            {
                return OperationReply.Failure(RoomReturnCodes.RoomMissing);
            }

            var held = room.FindSeat(session.PlayerId);
            if (held is not null)
            {
                return OperationReply.Failure(held.IsActive ? RoomReturnCodes.AlreadyActiveInRoom : RoomReturnCodes.InactiveSeatHeld);
            }

            if (!room.IsOpen)
            {
                return OperationReply.Failure(RoomReturnCodes.RoomClosed);
            }

            if (!room.HasFreeSeat)
            {
                return OperationReply.Failure(RoomReturnCodes.RoomFull);
            }

            return await EnterAsync(session, room, NewSeat(room, session), created: false);
        }
        finally
        {
            room.Gate.Release();
        }
    }

    private static Seat NewSeat(Room room, PlayerSession session)
    {
        var seat = room.AddSeat(session.PlayerId, session.Nickname, session.Properties.Clone());
        seat.ConnectionId = session.ConnectionId;
        return seat;
    }

    /// <summary>Finishes an entry into a room whose gate is held: the seat is already bound to the session's connection.</summary>
    private async Task<OperationReply> EnterAsync(PlayerSession session, Room room, Seat seat, bool created)
    {
        room.EmptyCount++;
        room.EmptyRoomTimer?.Dispose();
        room.EmptyRoomTimer = null;
        session.Room = room;
        if (room.MasterActorNumber == 0)
        {
            room.MasterActorNumber = seat.ActorNumber;
        }

        await SendAsync([seat], c => c.OnJoinedRoom(room.Snapshot(seat, created, ServerTime)));
        var member = seat.ToInfo(viewer: null);
        await SendAsync(Others(room, seat), c => c.OnPlayerEntered(member));
        return OperationReply.Success;
    }

    /// <summary>Takes a player out of its seat, with the room's gate held: keeps the seat inactive or gives it up.</summary>
    private async Task DetachAsync(Room room, Seat seat, bool keepInactive)
    {
        seat.ConnectionId = null;
        if (keepInactive)
        {
            var drop = ++seat.DropCount;
            seat.ExpiryTimer = clock.After(room.PlayerTtl, () => _ = ExpireSeatAsync(room, seat, drop));
        }
        else
        {
            room.RemoveSeat(seat);
        }

        await SendAsync(room.ActiveSeats, c => c.OnPlayerLeft(seat.ActorNumber, keepInactive));

        if (room.MasterActorNumber == seat.ActorNumber)
        {
            // The next master is the active member that has been in the room longest.
            var next = room.ActiveSeats.FirstOrDefault();
            room.MasterActorNumber = next?.ActorNumber ?? 0;
            if (next is not null)
            {
                await SendAsync(room.ActiveSeats, c => c.OnMasterClientSwitched(next.ActorNumber));
            }
        }

        WhenEmpty(room);
    }

    private async Task ExpireSeatAsync(Room room, Seat seat, int drop)
    {
        try
        {
            await room.Gate.WaitAsync();
            try
            {
                if (room.IsRemoved || seat.IsActive || seat.DropCount != drop || !room.Seats.Contains(seat))
                {
                    return;
                }

                seat.ExpiryTimer?.Dispose();
                seat.ExpiryTimer = null;
                room.RemoveSeat(seat);
                await SendAsync(room.ActiveSeats, c => c.OnPlayerLeft(seat.ActorNumber, false));
                WhenEmpty(room);
            }
            finally
            {
                room.Gate.Release();
            }
        }
        catch (Exception error)
        {
            log.LogError(error, "Expiring seat {Actor} of room {Room} failed", seat.ActorNumber, room.Name);
        }
    }

    /// <summary>With the gate held: once the last seat is gone, the room is removed after its empty-room time to live.</summary>
    private void WhenEmpty(Room room)
    {
        if (room.Seats.Count > 0)
        {
            return;
        }

        if (room.EmptyRoomTtl <= 0)
        {
            Remove(room);
            return;
        }

        var empty = ++room.EmptyCount;
        room.EmptyRoomTimer?.Dispose();
        room.EmptyRoomTimer = clock.After(room.EmptyRoomTtl, () => _ = RemoveIfStillEmptyAsync(room, empty));
    }

    private async Task RemoveIfStillEmptyAsync(Room room, int empty)
    {
        await room.Gate.WaitAsync();
        try
        {
            if (!room.IsRemoved && room.Seats.Count == 0 && room.EmptyCount == empty)
            {
                Remove(room);
            }
        }
        finally
        {
            room.Gate.Release();
        }
    }

    private void Remove(Room room)
    {
        room.IsRemoved = true;
        room.EmptyRoomTimer?.Dispose();
        room.EmptyRoomTimer = null;
        store.TryRemove(room);
        log.LogInformation("Room {Room} ({Version}) removed", room.Name, room.GameVersion);
    }

    private async Task TakeOverAsync(string oldConnectionId)
    {
        var old = sessions.Find(oldConnectionId);
        if (old is null)
        {
            return;
        }

        old.Room = null;
        await hub.Clients.Client(oldConnectionId).OnDisconnecting(DisconnectCauses.DisconnectByServerLogic);
        old.Context.Abort();
    }

    /// <summary>Whether the session is really in a room; clears a stale hint left by a takeover.</summary>
    private async Task<bool> IsInRoomAsync(PlayerSession session)
    {
        var room = session.Room;
        if (room is null)
        {
            return false;
        }

        await room.Gate.WaitAsync();
        try
        {
            if (!room.IsRemoved && BoundSeat(room, session.ConnectionId) is not null)
            {
                return true;
            }

            session.Room = null;
            return false;
        }
        finally
        {
            room.Gate.Release();
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the gate of the session's room held and its seat found.
    /// When the session turns out not to be in a room, answers <see cref="NotInRoom"/>, or runs
    /// <paramref name="outside"/> for operations that also make sense outside a room.
    /// </summary>
    private static async Task<OperationReply> InCurrentRoomAsync(
        PlayerSession session,
        bool allowOutside,
        Func<Room, Seat, Task<OperationReply>> action,
        Func<OperationReply>? outside = null)
    {
        var room = session.Room;
        if (room is not null)
        {
            await room.Gate.WaitAsync();
            try
            {
                var seat = room.IsRemoved ? null : BoundSeat(room, session.ConnectionId);
                if (seat is not null)
                {
                    return await action(room, seat);
                }

                session.Room = null;
            }
            finally
            {
                room.Gate.Release();
            }
        }

        return allowOutside && outside is not null ? outside() : allowOutside ? OperationReply.Success : NotInRoom;
    }

    private static Seat? BoundSeat(Room room, string connectionId) =>
        room.Seats.FirstOrDefault(s => s.ConnectionId == connectionId);

    private static IEnumerable<Seat> Others(Room room, Seat seat) => room.ActiveSeats.Where(s => s != seat);

    private async Task SendAsync(IEnumerable<Seat> seats, Func<IRoomClient, Task> call)
    {
        var ids = seats.Select(s => s.ConnectionId).OfType<string>().ToList();
        if (ids.Count == 0)
        {
            return;
        }

        try
        {
            await call(hub.Clients.Clients(ids));
        }
        catch (Exception error)
        {
            // A connection that broke while being written to is about to be disconnected; that
            // must not undo the room change the others have already been told about.
            log.LogWarning(error, "Sending a room callback to {Count} connections failed", ids.Count);
        }
    }

    private static bool TryDecode(byte[]? encoded, out PropertyTable? table)
    {
        table = null;
        if (encoded is null)
        {
            return false;
        }

        try
        {
            table = PropertyTableCodec.Decode(encoded);
            return true;
        }
        catch (PropertyTableFormatException)
        {
            return false;
        }
    }

    /// <summary>A merged copy, refused when the result no longer fits the codec's limits (members must always be able to read it).</summary>
    private static bool TryMerge(PropertyTable current, PropertyTable changes, out PropertyTable merged)
    {
        merged = current.Clone();
        merged.Merge(changes);
        try
        {
            PropertyTableCodec.Encode(merged);
            return true;
        }
        catch (PropertyTableFormatException)
        {
            return false;
        }
    }
}
