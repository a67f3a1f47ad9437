using Meldhall.Protocol;
using Meldhall.Server.Rooms;

namespace Meldhall.Server.Cluster;

/// <summary>
/// The members of one room that this node may relay events to without asking the room's grain.
/// The grain shows them only while nothing about the room is changing and every active member is
/// connected to this node; otherwise the relay is shut and events go through the grain as any
/// other call does. Queuing an event and showing or shutting the view hold the same lock, so once
/// the grain has shut or changed the view, no write of the earlier members is still to be queued.
/// </summary>
internal sealed class RelayView
{
    private readonly Lock gate = new();

    // Null while shut.
    private RelayTarget[]? targets;

    public void Show(RelayTarget[]? members)
    {
        lock (gate)
        {
            targets = members;
        }
    }

    /// <summary>
    /// Queues the event on each addressed member's connection, or answers false (queuing nothing)
    /// when the view is shut or the sender is not one of its members: then the grain must decide.
    /// </summary>
    public bool TryRelay(string senderConnection, byte code, byte[] content, EventReceivers receivers, int[]? targetActors,
        long serverTime, out PendingWrites writing)
    {
        writing = default;
        lock (gate)
        {
            if (targets is null)
            {
                return false;
            }

            if (RoomService.FindTarget(targets, senderConnection) is not { } sender)
            {
                return false;
            }

            // Every connection writes in the order its writes were queued, and they are all
            // queued here under the lock: each member hears the room's events in one order.
            writing = RoomService.QueueEvent(targets, sender, new RoomEvent(code, content, sender.ActorNumber, serverTime), receivers, targetActors);
            return true;
        }
    }
}
