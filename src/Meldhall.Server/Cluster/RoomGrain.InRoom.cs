using Meldhall.Protocol;
using Meldhall.Server.Rooms;

namespace Meldhall.Server.Cluster;

public sealed partial class RoomGrain
{
    public async Task<GrainReply> SetNickname(string connectionId, string nickname)
    {
        var seat = Member(connectionId);
        if (seat is null)
        {
            return GrainReply.NotInRoom;
        }

        seat.Nickname = nickname;
        await stored.WriteStateAsync();
        // The caller's seat is passed to be left out, where the property changes pass null to
        // reach the caller too.
        await SendToMembersAsync(seat, c => c.OnPlayerNicknameChanged(seat.ActorNumber, nickname));
        return GrainReply.Ok;
    }

    public async Task<GrainReply> SetPlayerProperties(string connectionId, byte[] changes)
    {
        var seat = Member(connectionId);
        if (seat is null)
        {
            return GrainReply.NotInRoom;
        }

        // A null merge returns before the assignment below, so an oversized change leaves the
        // seat's table as it was.
        if (Merge(seat.Properties, changes, quotas.Limits.MaxPlayerPropertiesBytes) is not { } merged)
        {
            return TooLarge(quotas.Limits.MaxPlayerPropertiesBytes);
        }

        seat.Properties = merged;
        await stored.WriteStateAsync();
        // Members receive only the changes, while the state holds the whole merged table.
        await SendToMembersAsync(null, c => c.OnPlayerPropertiesChanged(seat.ActorNumber, changes));
        return GrainReply.Ok;
    }

    public async Task<GrainReply> SetRoomProperties(string connectionId, byte[] changes)
    {
        var seat = Member(connectionId);
        if (seat is null)
        {
            return GrainReply.NotInRoom;
        }

        var table = StoredTable.Decode(changes);
        // One master-only key refuses the whole call for anyone else; its other keys are not
        // merged either.
        if (Room.MasterActorNumber != seat.ActorNumber && RoomService.FirstKeyOnlyTheMasterWrites(table) is { } key)
        {
            return RefuseNonMaster(seat, nameof(IRoomHub.SetRoomProperties), "room property \"" + key + "\"");
        }

        if (Merge(Room.Properties, changes, quotas.Limits.MaxRoomPropertiesBytes) is not { } merged)
        {
            return TooLarge(quotas.Limits.MaxRoomPropertiesBytes);
        }

        Room.Properties = merged;
        await SaveAsync();
        // Read once outside the lambda, so every member is given the same time for this change.
        var now = clock.NowMilliseconds;
        await SendToMembersAsync(null, c => c.OnRoomPropertiesChanged(seat.ActorNumber, changes, now));
        return GrainReply.Ok;
    }

    public async Task<GrainReply> Update(string connectionId, RoomChange change)
    {
        var seat = Member(connectionId);
        if (seat is null)
        {
            return GrainReply.NotInRoom;
        }

        if (Room.MasterActorNumber != seat.ActorNumber)
        {
            return RefuseNonMaster(seat, nameof(IRoomHub.UpdateRoom), "the room's settings");
        }

        Room.MaxPlayers = change.MaxPlayers ?? Room.MaxPlayers;
        Room.IsOpen = change.IsOpen ?? Room.IsOpen;
        Room.IsVisible = change.IsVisible ?? Room.IsVisible;
        Room.EmptyRoomTtl = change.EmptyRoomTtl is int empty ? quotas.TimeToLive(empty) : Room.EmptyRoomTtl;
        Room.PlayerTtl = change.PlayerTtl is int players ? quotas.TimeToLive(players) : Room.PlayerTtl;
        if (!Room.IsOpen)
        {
            // A closed room waits for nobody: its code may serve another.
            await ReleaseCodeAsync();
        }

        await SaveAsync();
        var settings = Settings;
        await SendToMembersAsync(null, c => c.OnRoomSettingsChanged(settings));
        return GrainReply.Ok;
    }

    /// <summary>
    /// The relay through the grain: the event is kept for its receivers in the stored state, then
    /// the writes to all of them are queued before any is awaited, and the call returns once they
    /// are out, so a sender cannot run ahead of its room.
    /// </summary>
    public async Task<GrainReply> RaiseEvent(string connectionId, long call, byte code, byte[] content, byte receiverKinds, int[]? targetActors)
    {
        var seat = Member(connectionId);
        if (seat is null)
        {
            return GrainReply.NotInRoom;
        }

        if (code == MasterClientRules.StartGameEvent && Room.MasterActorNumber != seat.ActorNumber)
        {
            return RefuseNonMaster(seat, nameof(IRoomHub.RaiseEvent), "start a round (event " + code + ")");
        }

        // Refused before anyone hears it when a receiver on another node cannot be reached for sure.
        if (!backplane.CanReachOtherNodes && Room.Seats.Any(target => target.ConnectionId is { } id && sessions.Find(id) is null
                && RoomService.Receives(target.ActorNumber, seat.ActorNumber, (EventReceivers)receiverKinds, targetActors)))
        {
            return GrainReply.Failure(RoomReturnCodes.RoomsUnavailable);
        }

        // Tried again after the node that held the room died: it was kept (and sent) the first time.
        if (seat.LastEventConnection == connectionId && call <= seat.LastEventCall)
        {
            return GrainReply.Ok;
        }

        var roomEvent = new RoomEvent(code, content, seat.ActorNumber, clock.NowMilliseconds, NextSequence());
        var receivers = Room.Seats.Where(target => target.ConnectionId is not null
            && RoomService.Receives(target.ActorNumber, seat.ActorNumber, (EventReceivers)receiverKinds, targetActors)).ToList();
        if (receivers.Count == 0)
        {
            return GrainReply.Ok;
        }

        // Held for its receivers in the stored state before anyone hears it: acknowledged, it
        // survives any node; refused because the state cannot be written, it was sent to nobody.
        foreach (var target in receivers)
        {
            KeepForRejoin(target, roomEvent);
        }

        (seat.LastEventConnection, seat.LastEventCall) = (connectionId, call);
        await stored.WriteStateAsync();

        // The writes to all receivers are queued before any is awaited.
        Task<bool>? first = null;
        List<Task<bool>>? more = null;
        foreach (var target in receivers)
        {
            var id = target.ConnectionId!;
            var write = Delivered(target, () => hub.Clients.Client(id).OnEvent(roomEvent));
            if (first is null)
            {
                first = write;
            }
            else
            {
                (more ??= []).Add(write);
            }
        }

        // A member on another node is reached through Redis; a send that fails there was never
        // made (nothing waits to send it later), so the event is refused and no longer kept.
        var reached = await first!;
        if (more is not null)
        {
            reached &= (await Task.WhenAll(more)).All(ok => ok);
        }

        if (reached)
        {
            return GrainReply.Ok;
        }

        foreach (var list in Room.Kept.Values)
        {
            list.RemoveAll(e => e.Sequence == roomEvent.Sequence);
        }

        try
        {
            await stored.WriteStateAsync();
        }
        catch (Exception error) when (StorageFaults.IsUnavailable(error))
        {
            // The next write that succeeds stores it without the event.
        }

        return GrainReply.Failure(RoomReturnCodes.RoomsUnavailable);
    }

    /// <summary>The merged table encoded, or null when it would no longer fit.</summary>
    private static byte[]? Merge(byte[] current, byte[] changes, int maxBytes)
    {
        // A null reply from TryMerge means success; only then is the merged table encoded.
        var reply = RoomService.TryMerge(StoredTable.Decode(current), StoredTable.Decode(changes), maxBytes, out var merged);
        return reply is null ? PropertyTableCodec.Encode(merged) : null;
    }

    private static GrainReply TooLarge(int maxBytes) =>
        GrainReply.From(OperationReply.Failure(RoomReturnCodes.PropertiesTooLarge, $"Properties would grow past {maxBytes} bytes"));

    /// <summary>
    /// Callers return this before touching any state, so a refusal leaves only a log entry.
    /// </summary>
    private GrainReply RefuseNonMaster(SeatState seat, string operation, string what)
    {
        log.LogWarning("Refused {Operation} of actor {Actor} in room {Room}: only the master client (actor {Master}) may change {What}",
            operation, seat.ActorNumber, Name, Room.MasterActorNumber, what);
        return GrainReply.Failure(RoomReturnCodes.MasterClientOnly);
    }
}
