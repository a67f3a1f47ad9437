using System.Collections.Concurrent;
using Meldhall.Protocol;
using Meldhall.Server.Rooms;

namespace Meldhall.Server.Cluster;

/// <summary>
/// The rooms whose events this node relays itself, by room key (<see cref="RelayView"/>). A call
/// to the room's grain for every event costs a copy of its content and a hop onto the grain's
/// scheduler and back; the relay of a room whose members all sit on this node needs neither.
/// Only the room's grain, on this node, shows or shuts a room's view.
/// </summary>
public sealed class RoomRelays
{
    private readonly ConcurrentDictionary<string, RelayView> views = new();

    public void Show(string roomKey, RelayTarget[] members) => views.GetOrAdd(roomKey, _ => new RelayView()).Show(members);

    /// <summary>Shuts the room's view, which stays to be shown again after the grain's call.</summary>
    public void Shut(string roomKey)
    {
        if (views.TryGetValue(roomKey, out var view))
        {
            view.Show(null);
        }
    }

    /// <summary>Shuts the room's view and forgets it, as its grain leaves this node.</summary>
    public void Remove(string roomKey)
    {
        if (views.TryRemove(roomKey, out var view))
        {
            view.Show(null);
        }
    }

    /// <summary>Relays the event from the room's view; false when the room's grain must do it.</summary>
    internal bool TryRelay(string roomKey, string senderConnection, byte code, byte[] content, EventReceivers receivers,
        int[]? targetActors, long serverTime, out PendingWrites writing)
    {
        writing = default;
        return views.TryGetValue(roomKey, out var view)
            && view.TryRelay(senderConnection, code, content, receivers, targetActors, serverTime, out writing);
    }
}
