using Meldhall.Protocol;

namespace Meldhall.Server.Rooms;

/// <summary>
/// One player's place in a room. It outlives the player's connection while the room's player
/// time to live keeps it, so a player who dropped out comes back under the same actor number.
/// Guarded by the room's gate.
/// </summary>
public sealed class Seat(int actorNumber, string playerId, string nickname, PropertyTable properties)
{
    public int ActorNumber { get; } = actorNumber;

    public string PlayerId { get; } = playerId;

    public string Nickname { get; set; } = nickname;

    public PropertyTable Properties { get; set; } = properties;

    /// <summary>The connection in the seat, or null while the seat is inactive.</summary>
    public string? ConnectionId { get; set; }

    public bool IsActive => ConnectionId is not null;

    /// <summary>Runs out the seat of a player who dropped out; null while active.</summary>
    public ITimer? ExpiryTimer { get; set; }

    /// <summary>Counts drops, so a timer of an earlier drop never expires a later one.</summary>
    public int DropCount { get; set; }

    public RoomMemberInfo ToInfo() =>
        new(ActorNumber, PlayerId, Nickname, PropertyTableCodec.Encode(Properties), !IsActive);
}
