namespace Meldhall.Protocol;

/// <summary>
/// What a room is created with. Times to live are milliseconds. A room lives while it has any
/// seat, active or inactive; once the last seat is gone it is kept for <c>EmptyRoomTtl</c>.
/// </summary>
/// <param name="MaxPlayers">Seats in the room; 0 means no limit. Inactive seats count as taken.</param>
/// <param name="IsOpen">Whether players may join (a rejoin is allowed even when closed).</param>
/// <param name="IsVisible">Whether random joins may find the room; an invisible room is joined by name only.</param>
/// <param name="EmptyRoomTtl">How long the room is kept once its last seat is gone; 0 removes it at once.</param>
/// <param name="PlayerTtl">
/// How long a player who dropped (or left as inactive) keeps the seat for a rejoin; 0 keeps no
/// seat. Negative times to live are refused.
/// </param>
/// <param name="CustomProperties">Encoded initial room properties (<see cref="PropertyTableCodec"/>), or null.</param>
public sealed record RoomOptions(
    byte MaxPlayers = 0,
    bool IsOpen = true,
    bool IsVisible = true,
    int EmptyRoomTtl = 0,
    int PlayerTtl = 0,
    byte[]? CustomProperties = null);
