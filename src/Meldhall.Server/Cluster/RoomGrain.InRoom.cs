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

        if (Merge(seat.Properties, changes, quotas.Limits.MaxPlayerPropertiesBytes) is not { } merged)
        {
            return TooLarge(quotas.Limits.MaxPlayerPropertiesBytes);
        }

        seat.Properties = merged;
        await stored.WriteStateAsync();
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
    /// The relay, the hot path: nothing is stored, the writes to all receivers are queued before
    /// any is awaited, and the call returns once they are out, so a sender cannot run ahead of its room.
    /// </summary>
    public async Task<GrainReply> RaiseEvent(string connectionId, byte code, byte[] content, byte receivers, int[]? targetActors)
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
                && RoomService.Receives(target.ActorNumber, seat.ActorNumber, (EventReceivers)receivers, targetActors)))
        {
            return GrainReply.Failure(RoomReturnCodes.RoomsUnavailable);
        }

        var roomEvent = new RoomEvent(code, content, seat.ActorNumber, clock.NowMilliseconds, NextSequence());
        List<SeatState>? receivedBy = null;
        Task<bool>? first = null;
        List<Task<bool>>? more = null;
        foreach (var target in Room.Seats)
        {
            if (target.ConnectionId is { } id && RoomService.Receives(target.ActorNumber, seat.ActorNumber, (EventReceivers)receivers, targetActors))
            {
                (receivedBy ??= []).Add(target);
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
        }

        // A member on another node is reached through Redis; while it cannot be, the event is
        // refused, and since nothing waits to send it later, it is never delivered after all.
        var reached = first is null || await first;
        if (more is not null)
        {
            reached &= (await Task.WhenAll(more)).All(ok => ok);
        }

        if (!reached)
        {
            return GrainReply.Failure(RoomReturnCodes.RoomsUnavailable);
        }

        // Acknowledged only as sent and kept: a receiver whose node dies before passing it on is
        // handed it again when it rejoins.
        foreach (var target in receivedBy ?? [])
        {
            KeepForRejoin(target, roomEvent);
        }

        return GrainReply.Ok;
    }

    /// <summary>The merged table encoded, or null when it would no longer fit.</summary>
    private static byte[]? Merge(byte[] current, byte[] changes, int maxBytes)
    {
        var reply = RoomService.TryMerge(StoredTable.Decode(current), StoredTable.Decode(changes), maxBytes, out var merged);
        return reply is null ? PropertyTableCodec.Encode(merged) : null;
    }

    private static GrainReply TooLarge(int maxBytes) =>
        GrainReply.From(OperationReply.Failure(RoomReturnCodes.PropertiesTooLarge, $"Properties would grow past {maxBytes} bytes"));

    private GrainReply RefuseNonMaster(SeatState seat, string operation, string what)
    {
        log.LogWarning("Refused {Operation} of actor {Actor} in room {Room}: only the master client (actor {Master}) may change {What}",
            operation, seat.ActorNumber, Name, Room.MasterActorNumber, what);
        return GrainReply.Failure(RoomReturnCodes.MasterClientOnly);
    }
}
