namespace Meldhall.Server.Cluster;

/// <summary>
/// A room grain's stored state, written on every change of the room and on every event it relays
/// (the event is kept for its receivers before it is sent).
/// </summary>
[GenerateSerializer]
public sealed class RoomGrainState
{
    /// <summary>False until the room is created, and again once it is removed.</summary>
    [Id(0)] public bool Exists { get; set; }

    [Id(1)] public long Sequence { get; set; }

    [Id(2)] public byte MaxPlayers { get; set; }

    [Id(3)] public bool IsOpen { get; set; }

    [Id(4)] public bool IsVisible { get; set; }

    [Id(5)] public int EmptyRoomTtl { get; set; }

    [Id(6)] public int PlayerTtl { get; set; }

    /// <summary>The room's custom properties, encoded.</summary>
    [Id(7)] public byte[] Properties { get; set; } = [];

    /// <summary>Actor number of the master client; 0 while no member is active.</summary>
    [Id(8)] public int MasterActorNumber { get; set; }

    /// <summary>Actor numbers are never reused within a room.</summary>
    [Id(9)] public int LastActorNumber { get; set; }

    /// <summary>Seats in actor-number order, which is the order players first entered.</summary>
    [Id(10)] public List<SeatState> Seats { get; set; } = [];

    /// <summary>Counts the times the room stood empty, so a stale timer never removes a room that filled again.</summary>
    [Id(11)] public int EmptyCount { get; set; }

    /// <summary>
    /// Set when the room's activation was put to rest in good order (idle): its members' connections
    /// were not lost with it. Unset, an activation finds the state of a node that died.
    /// </summary>
    [Id(12)] public bool PutToRest { get; set; }

    /// <summary>The private code the room holds while it waits for a friend; null for none.</summary>
    [Id(13)] public int? Code { get; set; }

    /// <summary>Counts the room's activations; an activation's event sequence starts above every earlier one's.</summary>
    [Id(14)] public long EventEpoch { get; set; }

    /// <summary>
    /// The events each seat (by actor number) was sent lately, oldest first: stored before they are
    /// sent, so one the sender was told went out survives the death of any node, and is handed to
    /// the seat when it rejoins.
    /// </summary>
    [Id(15)] public Dictionary<int, List<KeptEvent>> Kept { get; set; } = [];
}
