namespace Meldhall.Server.Cluster;

/// <summary>
/// The private codes of one game version (the grain's key) across the cluster: which waiting room
/// holds which code (<see cref="Rooms.RoomCodeBook"/> keeps the same for the rooms of one process).
/// </summary>
public interface IRoomCodeGrain : IGrainWithStringKey
{
    /// <summary>A free code, now held by the room; null when every code is held.</summary>
    Task<int?> Claim(string roomName);

    /// <summary>The name of the room holding the code, or null.</summary>
    Task<string?> Find(int code);

    /// <summary>Frees the code when the room still holds it.</summary>
    Task Release(int code, string roomName);
}
