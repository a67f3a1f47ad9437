using Meldhall.Protocol;
using Meldhall.Server.Rooms;

namespace Meldhall.Server.Cluster;

/// <summary>
/// The room directory of one game version. The rooms themselves keep their rules; this grain only
/// remembers the rooms that take random joins, their creation order and what a random join's
/// filter looks at, so matchmaking can try the oldest matching rooms first without asking every room.
/// </summary>
public sealed class RoomDirectoryGrain(
    [PersistentState("directory", ClusterSetup.StorageName)] IPersistentState<RoomDirectoryState> stored)
    : Grain, IRoomDirectoryGrain
{
    // Decoded once per change rather than on every random join.
    private readonly Dictionary<string, PropertyTable> decoded = [];

    public async Task<long> NextSequence()
    {
        var sequence = ++stored.State.LastSequence;
        await stored.WriteStateAsync();
        return sequence;
    }

    public async Task Update(string name, DirectoryEntry entry)
    {
        decoded.Remove(name);
        if (entry.TakesRandomJoins)
        {
            stored.State.Rooms[name] = entry;
        }
        else if (!stored.State.Rooms.Remove(name))
        {
            return;
        }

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
