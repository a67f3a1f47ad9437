using Meldhall.Protocol;

namespace Meldhall.Server.Rooms;

public sealed partial class RoomService
{
    private Seat NewSeat(Room room, PlayerSession session)
    {
        var seat = room.AddSeat(session.PlayerId, session.Nickname, session.Properties.Clone());
        Bind(seat, session);
        return seat;
    }

    private void Bind(Seat seat, PlayerSession session) => seat.Bind(session.ConnectionId, hub.Clients.Client(session.ConnectionId));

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

        await SendAsync(seat, c => c.OnJoinedRoom(room.Snapshot(seat, created, ServerTime)));
        room.PublishRelayTargets();
        var member = seat.ToInfo(viewer: null);
        await SendToMembersAsync(room, except: seat, c => c.OnPlayerEntered(member));
        return OperationReply.Success;
    }

    /// <summary>Takes a player out of its seat, with the room's gate held: keeps the seat inactive or gives it up.</summary>
    private async Task DetachAsync(Room room, Seat seat, bool keepInactive)
    {
        seat.Unbind();
        room.PublishRelayTargets();
        if (keepInactive)
        {
            var drop = ++seat.DropCount;
            seat.ExpiryTimer = clock.After(room.PlayerTtl, () => _ = ExpireSeatAsync(room, seat, drop));
        }
        else
        {
            room.RemoveSeat(seat);
        }

        await SendToMembersAsync(room, except: null, c => c.OnPlayerLeft(seat.ActorNumber, keepInactive));

        if (room.MasterActorNumber == seat.ActorNumber)
        {
            // The next master is the active member that has been in the room longest.
            var next = room.FirstActiveSeat();
            room.MasterActorNumber = next?.ActorNumber ?? 0;
            if (next is not null)
            {
                await SendToMembersAsync(room, except: null, c => c.OnMasterClientSwitched(next.ActorNumber));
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
                await SendToMembersAsync(room, except: null, c => c.OnPlayerLeft(seat.ActorNumber, false));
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
        ReleaseCode(room);
        quotas.Removed(room.Creator);
        log.LogInformation("Room {Room} ({Version}) removed", room.Name, room.GameVersion);
    }

    /// <summary>With the gate held: the room's private code is free for another room.</summary>
    private void ReleaseCode(Room room)
    {
        if (room.Code is { } code)
        {
            codes.Release(room.GameVersion, code, room.Name);
            room.Code = null;
        }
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
    private static async Task<bool> IsInRoomAsync(PlayerSession session)
    {
        var room = session.Room;
        if (room is null)
        {
            return false;
        }

        await room.Gate.WaitAsync();
        try
        {
            if (!room.IsRemoved && room.BoundSeat(session.ConnectionId) is not null)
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
                var seat = room.IsRemoved ? null : room.BoundSeat(session.ConnectionId);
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

    /// <summary>Sends to every active member but <paramref name="except"/>, one connection at a time, in seat order.</summary>
    private async Task SendToMembersAsync(Room room, Seat? except, Func<IRoomClient, Task> call)
    {
        var seats = room.Seats;
        for (var i = 0; i < seats.Count; i++)
        {
            var seat = seats[i];
            if (seat != except && seat.IsActive)
            {
                await SendAsync(seat, call);
            }
        }
    }

    private async Task SendAsync(Seat seat, Func<IRoomClient, Task> call)
    {
        if (seat.Client is not { } client)
        {
            return;
        }

        try
        {
            await call(client);
        }
        catch (Exception error)
        {
            SendFailed(seat, error);
        }
    }

    /// <summary>Queues an event on the member's connection; the task completes once it is written.</summary>
    private static Task StartSend(RelayTarget target, RoomEvent roomEvent)
    {
        try
        {
            return target.Client.OnEvent(roomEvent);
        }
        catch (Exception error)
        {
            return Task.FromException(error);
        }
    }

    // A connection that broke while being written to is about to be disconnected; that must not
    // undo the room change the others have already been told about.
    internal void SendFailed(Seat seat, Exception error) => SendFailed(seat.ConnectionId, error);

    internal void SendFailed(string? connectionId, Exception error) =>
        log.LogWarning(error, "Sending a room callback to connection {Connection} failed", connectionId);

    internal static bool TryDecode(byte[]? encoded, out PropertyTable? table)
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

    /// <summary>A merged copy; the refusal when it would no longer fit <paramref name="maxBytes"/> or the codec's limits (members must always be able to read it).</summary>
    internal static OperationReply? TryMerge(PropertyTable current, PropertyTable changes, int maxBytes, out PropertyTable merged)
    {
        merged = current.Clone();
        merged.Merge(changes);
        try
        {
            if (PropertyTableCodec.Encode(merged).Length <= maxBytes)
            {
                return null;
            }
        }
        catch (PropertyTableFormatException)
        {
        }

        return OperationReply.Failure(RoomReturnCodes.PropertiesTooLarge, $"Properties would grow past {maxBytes} bytes");
    }
}
