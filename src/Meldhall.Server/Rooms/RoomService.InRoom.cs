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
                return RefuseNonMaster(room, seat.ActorNumber, nameof(IRoomHub.SetRoomProperties), "room property \"" + key + "\"");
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
                return RefuseNonMaster(room, seat.ActorNumber, nameof(IRoomHub.UpdateRoom), "the room's settings");
            }

            room.MaxPlayers = update.MaxPlayers ?? room.MaxPlayers;
            room.IsOpen = update.IsOpen ?? room.IsOpen;
            room.IsVisible = update.IsVisible ?? room.IsVisible;
            room.EmptyRoomTtl = update.EmptyRoomTtl is int empty ? quotas.TimeToLive(empty) : room.EmptyRoomTtl;
            room.PlayerTtl = update.PlayerTtl is int players ? quotas.TimeToLive(players) : room.PlayerTtl;
            if (!room.IsOpen)
            {
                // A closed room waits for nobody: its code may serve another.
                ReleaseCode(room);
            }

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

        content ??= EncodedNull;
        if (RefuseEvent(session, content, receivers) is { } refused)
        {
            return refused;
        }

        var room = session.Room;
        if (room is null)
        {
            return NotInRoom;
        }

        // The relay is the hot path, and it takes no lock: it reads the members the room last
        // published, and queues the event on each member's connection. Each connection writes in
        // the order its writes were queued, so a sender's events (which the hub takes one at a
        // time) reach every member in the order sent, and a member only appears here once it has
        // been told it entered. Waiting for the writes to go out comes after.
        var targets = room.RelayTargets;
        var sender = FindTarget(targets, connectionId);
        if (sender is null || room.IsRemoved)
        {
            return NotInRoom;
        }

        if (code == MasterClientRules.StartGameEvent && room.MasterActorNumber != sender.ActorNumber)
        {
            return RefuseNonMaster(room, sender.ActorNumber, nameof(IRoomHub.RaiseEvent), "start a round (event " + code + ")");
        }

        var writing = QueueEvent(targets, sender, new RoomEvent(code, content, sender.ActorNumber, ServerTime), receivers, targetActors);

        // The sender hears back once its event is out, so a sender cannot run ahead of its room.
        await writing.WaitAsync(this);
        return OperationReply.Success;
    }

    /// <summary>
    /// Why an event may not be relayed, or null: content no member could decode (checked without
    /// building the table, since the relay only passes it on), an unknown addressing, or the
    /// sender's event budget spent.
    /// </summary>
    internal OperationReply? RefuseEvent(PlayerSession session, byte[] content, EventReceivers receivers)
    {
        if (!PropertyTableCodec.IsValid(content) || !Enum.IsDefined(receivers))
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Event content is not a valid property table");
        }

        return quotas.RefuseEvent(session);
    }

    /// <summary>The member of <paramref name="targets"/> on <paramref name="connectionId"/>, or null.</summary>
    internal static RelayTarget? FindTarget(RelayTarget[] targets, string connectionId)
    {
        foreach (var target in targets)
        {
            if (target.ConnectionId == connectionId)
            {
                return target;
            }
        }

        return null;
    }

    /// <summary>
    /// Queues the event on the connection of every member it is addressed to, in member order; each
    /// connection writes in the order its writes were queued. The writes still going are returned.
    /// </summary>
    internal static PendingWrites QueueEvent(RelayTarget[] targets, RelayTarget sender, RoomEvent roomEvent, EventReceivers receivers, int[]? targetActors)
    {
        var writing = new PendingWrites();
        foreach (var target in targets)
        {
            if (Receives(target.ActorNumber, sender.ActorNumber, receivers, targetActors))
            {
                writing.Add(target, StartSend(target, roomEvent));
            }
        }

        return writing;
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

    private OperationReply RefuseNonMaster(Room room, int actorNumber, string operation, string what)
    {
        log.LogWarning("Refused {Operation} of actor {Actor} in room {Room}: only the master client (actor {Master}) may change {What}",
            operation, actorNumber, room.Name, room.MasterActorNumber, what);
        return OperationReply.Failure(RoomReturnCodes.MasterClientOnly);
    }
}
