namespace Meldhall.Server.Cluster;

/// <summary>One seat of a room grain, as it is stored: everything a seat needs to come back after its node died.</summary>
[GenerateSerializer]
public sealed class SeatState
{
    [Id(0)] public int ActorNumber { get; set; }

    [Id(1)] public string PlayerId { get; set; } = string.Empty;

    /// <summary>Handed only to the seat's own connection; proves a rejoin is the same player.</summary>
    [Id(2)] public string RejoinSecret { get; set; } = string.Empty;

    [Id(3)] public string Nickname { get; set; } = string.Empty;

    /// <summary>The seat's custom properties, encoded.</summary>
    [Id(4)] public byte[] Properties { get; set; } = [];

    /// <summary>The connection in the seat (on whichever node it is), or null while the seat is inactive.</summary>
    [Id(5)] public string? ConnectionId { get; set; }

    /// <summary>Counts drops, so a timer of an earlier drop never expires a later one.</summary>
    [Id(6)] public int DropCount { get; set; }

    /// <summary>
    /// The connection and its count of the last event this seat raised: a call tried again after
    /// the node holding the room died is known, and not relayed twice.
    /// </summary>
    [Id(7)] public string? LastEventConnection { get; set; }

    [Id(8)] public long LastEventCall { get; set; }

    public bool IsActive => ConnectionId is not null;
}
