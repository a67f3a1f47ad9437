namespace Meldhall.Protocol;

/// <summary>Where the room hub is served.</summary>
public static class RoomHubRoutes
{
    public const string Rooms = "/rooms";
}
