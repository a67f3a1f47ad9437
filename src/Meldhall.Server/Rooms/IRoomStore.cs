namespace Meldhall.Server.Rooms;

/// <summary>
/// The directory of rooms, per game version. Kept behind this interface so that a shared
/// directory can take over when rooms are spread over several servers.
/// </summary>
public interface IRoomStore
{
    Room? Find(string gameVersion, string name);

    /// <summary>Adds the room unless its version already has a room of that name.</summary>
    bool TryAdd(Room room);

    /// <summary>Removes exactly this room (not a newer one of the same name).</summary>
    bool TryRemove(Room room);

    /// <summary>The rooms of one version, oldest first.</summary>
    IReadOnlyList<Room> List(string gameVersion);

    /// <summary>A number that grows with every call, for the creation order of rooms.</summary>
    long NextSequence();
}
