/*
 * Holds rooms in one concurrent dictionary keyed by version and name, so equal names in different
 * versions never collide and callers need no lock.
 */
using System.Collections.Concurrent;

namespace Meldhall.Server.Rooms;

/// <summary>The room directory of a single server.</summary>
public sealed class InMemoryRoomStore : IRoomStore
{
    private readonly ConcurrentDictionary<(string Version, string Name), Room> rooms = new();
    private long sequence;

    public Room? Find(string gameVersion, string name) =>
        rooms.TryGetValue((gameVersion, name), out var room) ? room : null;

    public bool TryAdd(Room room) => rooms.TryAdd((room.GameVersion, room.Name), room);

    /// <summary>
    /// Matches key and value together; Room has no equality of its own, so only the same instance
    /// is removed.
    /// </summary>
    public bool TryRemove(Room room) =>
        rooms.TryRemove(new KeyValuePair<(string, string), Room>((room.GameVersion, room.Name), room));

    /// <summary>
    /// Sorts a copy, so rooms added or removed later do not show in it.
    /// </summary>
    public IReadOnlyList<Room> List(string gameVersion) =>
        rooms.Values.Where(r => r.GameVersion == gameVersion).OrderBy(r => r.Sequence).ToList();

    public long NextSequence() => Interlocked.Increment(ref sequence);
}
