namespace Meldhall.Protocol;

/// <summary>A room's current settings, sent to members whenever one of them changes.</summary>
public sealed record RoomSettings(
    byte MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    int EmptyRoomTtl,
    int PlayerTtl);
