using Meldhall.Protocol;

namespace Meldhall.Server.Rooms;

public sealed partial class RoomService
{
    internal static readonly byte[] EncodedNull = PropertyTableCodec.Encode(null);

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
            if (room.MasterActorNumber != seat.ActorNumber && FirstKeyOnlyTheMasterWrites(changes) is { } key)
            {
                return RefuseNonMaster(room, seat, nameof(IRoomHub.SetRoomProperties), "room property \"" + key + "\"");
            }

            if (TryMerge(room.Properties, changes, quotas.Limits.MaxRoomPropertiesBytes, out var merged) is { } tooLarge)
            {
                return tooLarge;
            }

            room.Properties = merged;
            var now = ServerTime;
            await SendToMembersAsync(room, except: null, c => c.OnRoomPropertiesChanged(seat.ActorNumber, encoded!, now));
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

        return await InCurrentRoomAsync(session, allowOutside: false, async (room, seat) =>
        {
            if (room.MasterActorNumber != seat.ActorNumber)
            {
                return RefuseNonMaster(room, seat, nameof(IRoomHub.UpdateRoom), "the room's settings");
            }

            room.MaxPlayers = update.MaxPlayers ?? room.MaxPlayers;
            room.IsOpen = update.IsOpen ?? room.IsOpen;
            room.IsVisible = update.IsVisible ?? room.IsVisible;
            room.EmptyRoomTtl = update.EmptyRoomTtl is int empty ? quotas.TimeToLive(empty) : room.EmptyRoomTtl;
            room.PlayerTtl = update.PlayerTtl is int players ? quotas.TimeToLive(players) : room.PlayerTtl;
            var settings = room.Settings;
            await SendToMembersAsync(room, except: null, c => c.OnRoomSettingsChanged(settings));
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

        // Checked here so that no member ever receives content it cannot decode; checked without
        // building the table, since the relay only passes it on.
        content ??= EncodedNull;
        if (!PropertyTableCodec.IsValid(content) || !Enum.IsDefined(receivers))
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Event content is not a valid property table");
        }

        if (quotas.RefuseEvent(session) is { } refused)
        {
            return refused;
        }

        var room = session.Room;
        if (room is null)
        {
            return NotInRoom;
        }

        // The relay is the hot path: no lookups beyond the room's own seats, no allocation but the
        // event itself, and the gate held only while the writes are queued. Each connection writes
        // in the order its writes were queued, so whatever is queued under the gate still reaches
        // every member in the room's one order; waiting for the writes to go out happens after.
        var writing = new PendingWrites();
        await room.Gate.WaitAsync();
        try
        {
            var seat = room.IsRemoved ? null : room.BoundSeat(connectionId);
            if (seat is null)
            {
                session.Room = null;
                return NotInRoom;
            }

            if (code == MasterClientRules.StartGameEvent && room.MasterActorNumber != seat.ActorNumber)
            {
                return RefuseNonMaster(room, seat, nameof(IRoomHub.RaiseEvent), "start a round (event " + code + ")");
            }

            var roomEvent = new RoomEvent(code, content, seat.ActorNumber, ServerTime);
            var seats = room.Seats;
            for (var i = 0; i < seats.Count; i++)
            {
                var target = seats[i];
                if (target.IsActive && Receives(target.ActorNumber, seat.ActorNumber, receivers, targetActors))
                {
                    writing.Add(target, StartSend(target, roomEvent));
                }
            }
        }
        finally
        {
            room.Gate.Release();
        }

        // The sender hears back once its event is out, so a sender cannot run ahead of its room.
        await writing.WaitAsync(this);
        return OperationReply.Success;
    }

    /// <summary>Whether the member with actor number <paramref name="target"/> hears an event of <paramref name="sender"/>.</summary>
    internal static bool Receives(int target, int sender, EventReceivers receivers, int[]? targetActors) => receivers switch
    {
        EventReceivers.All => true,
        EventReceivers.Actors => targetActors is not null && Array.IndexOf(targetActors, target) >= 0,
        _ => target != sender,
    };

    internal static string? FirstKeyOnlyTheMasterWrites(PropertyTable changes)
    {
        foreach (var (key, _) in changes)
        {
            if (!MasterClientRules.AnyMemberMayWrite(key))
            {
                return key;
            }
        }

        return null;
    }

    private OperationReply RefuseNonMaster(Room room, Seat seat, string operation, string what)
    {
        log.LogWarning("Refused {Operation} of actor {Actor} in room {Room}: only the master client (actor {Master}) may change {What}",
            operation, seat.ActorNumber, room.Name, room.MasterActorNumber, what);
        return OperationReply.Failure(RoomReturnCodes.MasterClientOnly);
    }
}
