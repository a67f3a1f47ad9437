using Meldhall.Protocol;
using Meldhall.Server.Rooms;

namespace Meldhall.Server.Cluster;

/// <summary>
/// The room directory of one game version. The rooms themselves keep their rules; this grain only
/// remembers which rooms exist, their creation order and what a random join's filter looks at, so
/// matchmaking can try the oldest matching rooms first without asking every room.
/// </summary>
public sealed class RoomDirectoryGrain(
    [PersistentState("directory", ClusterSetup.StorageName)] IPersistentState<RoomDirectoryState> stored)
    : Grain, IRoomDirectoryGrain
{
    // Decoded once per change rather than on every random join.
    private readonly Dictionary<string, PropertyTable> decoded = [];

    public async Task<long> Add(string name, DirectoryEntry entry)
    {
        entry.Sequence = ++stored.State.LastSequence;
        stored.State.Rooms[name] = entry;
        decoded.Remove(name);
        await stored.WriteStateAsync();
        return entry.Sequence;
    }

    public async Task Update(string name, DirectoryEntry entry)
    {
        if (!stored.State.Rooms.TryGetValue(name, out var listed))
        {
            return;
        }

        entry.Sequence = listed.Sequence;
        stored.State.Rooms[name] = entry;
        decoded.Remove(name);
        await stored.WriteStateAsync();
    }

    public async Task Remove(string name)
    {
        decoded.Remove(name);
        if (stored.State.Rooms.Remove(name))
        {
            await stored.WriteStateAsync();
        }
    }

    public Task<string[]> Candidates(byte[]? filter)
    {
        var expected = filter is null ? null : PropertyTableCodec.Decode(filter);
        var names = stored.State.Rooms
            .Where(r => r.Value.TakesRandomJoins && PropertyFilter.Matches(Decoded(r.Key, r.Value), expected))
            .OrderBy(r => r.Value.Sequence)
            .Select(r => r.Key)
            .ToArray();
        return Task.FromResult(names);
    }

    public Task<string[]> Listed(string[] names) => Task.FromResult(names.Where(stored.State.Rooms.ContainsKey).ToArray());

    private PropertyTable Decoded(string name, DirectoryEntry entry)
    {
        if (!decoded.TryGetValue(name, out var table))
        {
            table = StoredTable.Decode(entry.Properties);
            decoded[name] = table;
        }

        return table;
    }
}
