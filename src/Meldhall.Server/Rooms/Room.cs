using Meldhall.Protocol;

namespace Meldhall.Server.Rooms;

/// <summary>
/// A room's state. Everything but the identity is guarded by <see cref="Gate"/>: one holder at a
/// time, so every change of the room and every callback it causes happen in one order, and
/// events from one sender leave in the order they came.
/// </summary>
public sealed class Room
{
    private readonly List<Seat> seats = [];
    private int lastActorNumber;
    private volatile int masterActorNumber;
    private volatile RelayTarget[] relayTargets = [];

    public Room(string gameVersion, string name, long sequence, RoomOptions options, PropertyTable properties, PlayerSession creator)
    {
        Creator = creator;
        GameVersion = gameVersion;
        Name = name;
        Sequence = sequence;
        MaxPlayers = options.MaxPlayers;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        EmptyRoomTtl = options.EmptyRoomTtl;
        PlayerTtl = options.PlayerTtl;
        Properties = properties;
    }

    public string GameVersion { get; }

    /// <summary>The session that created the room; its count of open rooms goes down when the room is removed.</summary>
    public PlayerSession Creator { get; }

    public string Name { get; }

    /// <summary>Creation order across the server; random joins fill older rooms first.</summary>
    public long Sequence { get; }

    public SemaphoreSlim Gate { get; } = new(1, 1);

    /// <summary>Set once the room has left the directory; a holder of the gate that finds it set treats the room as missing.</summary>
    public bool IsRemoved { get; set; }

    public byte MaxPlayers { get; set; }

    public bool IsOpen { get; set; }

    public bool IsVisible { get; set; }

    public int EmptyRoomTtl { get; set; }

    public int PlayerTtl { get; set; }

    public PropertyTable Properties { get; set; }

    /// <summary>The private code the room holds while it waits for a friend; null for none.</summary>
    public int? Code { get; set; }

    /// <summary>Actor number of the master client; 0 while no member is active. Written under the gate, read by the relay without it.</summary>
    public int MasterActorNumber
    {
        get => masterActorNumber;
        set => masterActorNumber = value;
    }

    /// <summary>
    /// The active members events are relayed to, read without the gate. Published under the gate
    /// once a member has been told it entered (so no event reaches it first) and as soon as a
    /// member leaves or drops.
    /// </summary>
    public RelayTarget[] RelayTargets => relayTargets;

    /// <summary>With the gate held: makes the relay see the seats as they are now.</summary>
    public void PublishRelayTargets()
    {
        var targets = new List<RelayTarget>(seats.Count);
        foreach (var seat in seats)
        {
            if (seat is { ConnectionId: { } connection, Client: { } client })
            {
                targets.Add(new RelayTarget(seat.ActorNumber, connection, client));
            }
        }

        relayTargets = [.. targets];
    }

    /// <summary>Removes the room once it has stood empty for its time to live.</summary>
    public ITimer? EmptyRoomTimer { get; set; }

    /// <summary>Counts the times the room stood empty, so a stale timer never removes a room that filled again.</summary>
    public int EmptyCount { get; set; }

    /// <summary>Seats in actor-number order, which is the order players first entered.</summary>
    public IReadOnlyList<Seat> Seats => seats;


    public bool HasFreeSeat => MaxPlayers == 0 || seats.Count < MaxPlayers;

    public Seat? FindSeat(string playerId)
    {
        foreach (var seat in seats)
        {
            if (seat.PlayerId == playerId)
            {
                return seat;
            }
        }

        return null;
    }

    /// <summary>The seat the connection sits in, or null.</summary>
    public Seat? BoundSeat(string connectionId)
    {
        foreach (var seat in seats)
        {
            if (seat.ConnectionId == connectionId)
            {
                return seat;
            }
        }

        return null;
    }

    /// <summary>The active member that has been in the room longest, or null.</summary>
    public Seat? FirstActiveSeat()
    {
        foreach (var seat in seats)
        {
            if (seat.IsActive)
            {
                return seat;
            }
        }

        return null;
    }

    /// <summary>Seats a player under the next actor number; numbers are never reused within a room.</summary>
    public Seat AddSeat(string playerId, string nickname, PropertyTable properties)
    {
        var seat = new Seat(++lastActorNumber, playerId, nickname, properties);
        seats.Add(seat);
        return seat;
    }

    public void RemoveSeat(Seat seat) => seats.Remove(seat);

    public RoomSettings Settings => new(MaxPlayers, IsOpen, IsVisible, EmptyRoomTtl, PlayerTtl);

    public bool Matches(PropertyTable? expected) => PropertyFilter.Matches(Properties, expected);

    /// <summary>The room as <paramref name="seat"/> enters it; only this snapshot carries that seat's rejoin secret.</summary>
    public RoomSnapshot Snapshot(Seat seat, bool created, long serverTime) => new(
        Name,
        seat.ActorNumber,
        created,
        Settings,
        PropertyTableCodec.Encode(Properties),
        MasterActorNumber,
        seats.Select(s => s.ToInfo(seat)).ToArray(),
        serverTime,
        seat.RejoinSecret,
        Code is { } code ? RoomCodes.Format(code) : string.Empty);
}
