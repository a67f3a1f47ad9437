using Meldhall.Protocol;

namespace Meldhall.Server.Rooms;

public sealed partial class RoomService
{
    public async Task<OperationReply> CreateRoomAsync(string connectionId, RoomOptions? options)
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

        return await CreateAsync(session, options);
    }

    public Task<OperationReply> JoinRoomAsync(string connectionId, string? roomName) =>
        EnterNamedRoomAsync(connectionId, roomName, countFailures: true, async (session, name) =>
        {
            var room = store.Find(session.GameVersion, name);
            return room is null ? OperationReply.Failure(RoomReturnCodes.RoomMissing) : await JoinAsync(session, room);
        });

    public async Task<OperationReply> JoinRoomByCodeAsync(string connectionId, string? code)
    {
        if (RoomCodes.Parse(code) is not { } number)
        {
            return sessions.Find(connectionId) is null ? NotConnected
                : OperationReply.Failure(RoomReturnCodes.InvalidArguments, "A private code is " + RoomCodes.Digits + " digits");
        }

        // The lookup and the join count as one: a code that finds no room is one failed join.
        return await EnterNamedRoomAsync(connectionId, code, countFailures: true, async (session, _) =>
        {
            var room = codes.Find(session.GameVersion, number) is { } name ? store.Find(session.GameVersion, name) : null;
            return room is null ? OperationReply.Failure(RoomReturnCodes.RoomMissing) : await JoinAsync(session, room);
        });
    }

    // One process keeps no events for a rejoin: a connection it lost was its own, and nothing of it was acknowledged unsent.
    public Task<OperationReply> RejoinRoomAsync(string connectionId, string? roomName, string? rejoinSecret, long lastEventSequence) =>
        EnterNamedRoomAsync(connectionId, roomName, countFailures: true, (session, name) => RejoinCoreAsync(session, name, rejoinSecret));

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

    /// <summary>
    /// The checks every entry into a room by its name shares: a connected session, a name, not
    /// being in a room already and, where a failure would tell a guesser whether a room exists, not
    /// having failed too often; then <paramref name="enter"/> does the entering.
    /// </summary>
    private async Task<OperationReply> EnterNamedRoomAsync(string connectionId, string? roomName, bool countFailures,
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

        if (countFailures && quotas.RefuseJoinByName(session) is { } refused)
        {
            return refused;
        }

        var reply = await enter(session, roomName);
        if (countFailures)
        {
            quotas.JoinAnswered(session, reply);
        }

        return reply;
    }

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

                // Nothing more for the old connection, and nothing for the new one before it hears it entered.
                seat.Unbind();
                room.PublishRelayTargets();
                Bind(seat, session);
                session.Room = room;
                await SendAsync(seat, c => c.OnJoinedRoom(room.Snapshot(seat, false, ServerTime)));
                room.PublishRelayTargets();
                return OperationReply.Success;
            }

            seat.ExpiryTimer?.Dispose();
            seat.ExpiryTimer = null;
            Bind(seat, session);
            return await EnterAsync(session, room, seat, created: false);
        }
        finally
        {
            room.Gate.Release();
        }
    }

    private async Task<OperationReply> CreateAsync(PlayerSession session, RoomOptions? options)
    {
        if (options is null || options.EmptyRoomTtl < 0 || options.PlayerTtl < 0)
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Invalid room options");
        }

        PropertyTable? properties = null;
        if (options.CustomProperties is not null && !TryDecode(options.CustomProperties, out properties))
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Room properties are not a valid property table");
        }

        if (options.CustomProperties?.Length > quotas.Limits.MaxRoomPropertiesBytes)
        {
            return OperationReply.Failure(RoomReturnCodes.PropertiesTooLarge, $"Room properties are larger than {quotas.Limits.MaxRoomPropertiesBytes} bytes");
        }

        if (quotas.RefuseCreate(session) is { } refused)
        {
            return refused;
        }

        // The server names every room, so no answer here depends on anybody else's room.
        var name = RoomNames.New();
        options = options with { EmptyRoomTtl = quotas.TimeToLive(options.EmptyRoomTtl), PlayerTtl = quotas.TimeToLive(options.PlayerTtl) };
        var room = new Room(session.GameVersion, name, store.NextSequence(), options, properties ?? new PropertyTable(), session);
        if (!options.IsVisible)
        {
            if (codes.Claim(session.GameVersion, name) is not { } code)
            {
                return OperationReply.Failure(RoomReturnCodes.NoRoomCodeFree);
            }

            room.Code = code;
        }

        // The creator takes the gate and the first seat before the room can be found, so
        // nobody can get in ahead of it or hear about the room before the creator does.
        await room.Gate.WaitAsync();
        try
        {
            var seat = NewSeat(room, session);
            if (!store.TryAdd(room))
            {
                // 128 random bits do not meet twice; a server that sees it anyway says so.
                ReleaseCode(room);
                return OperationReply.Failure(RoomReturnCodes.InternalServerError, "Room name drawn twice");
            }

            quotas.Created(session);
            quotas.Opened(session);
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
}
