using Meldhall.Server.Rooms;

namespace Meldhall.Server.Cluster;

/// <summary>
/// Hands out and looks up the private codes of one game version. The table holds only the rooms
/// waiting for a friend now, at most one entry per code, so writing it whole stays small.
/// </summary>
public sealed class RoomCodeGrain(
    [PersistentState("codes", ClusterSetup.StorageName)] IPersistentState<RoomCodeState> stored)
    : Grain, IRoomCodeGrain
{
    public async Task<int?> Claim(string roomName)
    {
        if (RoomCodeBook.Pick(stored.State.Rooms) is not { } code)
        {
            return null;
        }

        stored.State.Rooms[code] = roomName;
        try
        {
            await stored.WriteStateAsync();
        }
        catch
        {
            // Not stored, not handed out: the next claim may draw it again.
            stored.State.Rooms.Remove(code);
            throw;
        }

        return code;
    }

    public Task<string?> Find(int code) => Task.FromResult(stored.State.Rooms.GetValueOrDefault(code));

    public async Task Release(int code, string roomName)
    {
        if (stored.State.Rooms.TryGetValue(code, out var holder) && holder == roomName)
        {
            stored.State.Rooms.Remove(code);
            await stored.WriteStateAsync();
        }
    }
}
