namespace Meldhall.Protocol;

/// <summary>
/// A change of a room's settings by one of its members; every field left null stays as it is.
/// Meanings as in <see cref="RoomOptions"/>.
/// </summary>
public sealed record RoomUpdate(
    byte? MaxPlayers = null,
    bool? IsOpen = null,
    bool? IsVisible = null,
    int? EmptyRoomTtl = null,
    int? PlayerTtl = null);
