using Meldhall.Protocol;

namespace TBNetwork;

/// <summary>What a room is created (or updated) with; every field left unset keeps the server's choice.</summary>
public record TBNRoomOptions
{
    /// <summary>Seats in the room.</summary>
    public byte? MaximumPlayers { get; set; }

    /// <summary>A private room is invisible to random matchmaking and joined by name only.</summary>
    public bool? IsPrivate { get; set; }

    /// <summary>Seconds the server keeps the room after its last member left.</summary>
    public int? EmptyRoomTTL { get; set; }

    /// <summary>Seconds a member that dropped out keeps its seat for a rejoin.</summary>
    public int? PlayersTTL { get; set; }

    /// <summary>The room's initial properties, or null.</summary>
    public PropertyTable? CustomRoomProperties { get; set; }
}
