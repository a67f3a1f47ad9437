using System.Collections;
using Meldhall.Engine;
using Meldhall.Protocol;

namespace TBNetwork;

public partial class TBNetworkController
{
    /// <summary>How long an offline event takes to come back to its sender, in real seconds.</summary>
    public const float OfflineEventDelay = 0.1f;

    /// <summary>
    /// Sends an event reliably to every other member (<paramref name="excludeSender"/>) or to
    /// everyone including this client. Offline nobody else exists: with <paramref name="excludeSender"/>
    /// nothing is delivered; without it, the event comes back to the listener a moment later.
    /// </summary>
    public bool BroadcastEvent(byte eventCode, object? content, bool excludeSender)
    {
        if (!IsConnected)
        {
            return false;
        }

        if (offlineMode)
        {
            if (!excludeSender)
            {
                StartRoutine(DeliverOffline(eventCode, content));
            }

            return true;
        }

        return Raise(eventCode, content, excludeSender ? EventReceivers.Others : EventReceivers.All, null);
    }

    /// <summary>Sends an event reliably to the listed members only. False offline or without receivers.</summary>
    public bool SendEvent(byte eventCode, object? content, int[]? players)
    {
        if (!IsConnected || offlineMode || players is null || players.Length == 0)
        {
            return false;
        }

        return Raise(eventCode, content, EventReceivers.Actors, (int[])players.Clone());
    }

    /// <summary>
    /// Sends an event to an interest group. Our server knows no groups beyond group 0, the whole
    /// room, so any other group is refused rather than sent to nobody.
    /// </summary>
    public bool SendEvent(byte eventCode, object? content, byte groupIdentifier)
    {
        if (!IsConnected || offlineMode)
        {
            return false;
        }

        if (groupIdentifier != 0)
        {
            Log.Warning(GroupsNotSupported + groupIdentifier);
            return false;
        }

        return Raise(eventCode, content, EventReceivers.All, null);
    }

    private bool Raise(byte eventCode, object? content, EventReceivers receivers, int[]? targets)
    {
        if (room is null || connection is not { IsConnected: true } online)
        {
            return false;
        }

        if (content is not null and not PropertyTable)
        {
            Log.Warning(ContentNotATable + content.GetType().Name);
            return false;
        }

        var sending = online.RaiseEventAsync(eventCode, (content as PropertyTable)?.Clone(), receivers, targets);

        // A table the codec cannot carry (too large) is refused before anything is sent.
        if (sending.IsCompletedSuccessfully && !sending.Result.IsOk)
        {
            Log.Warning(OperationFailed + nameof(IRoomHub.RaiseEvent) + " " + eventCode + ": " + sending.Result.Message);
            return false;
        }

        Send(sending, nameof(IRoomHub.RaiseEvent) + " " + eventCode);
        return true;
    }

    private IEnumerator DeliverOffline(byte eventCode, object? content)
    {
        yield return new WaitRealSeconds(OfflineEventDelay);
        Notify(l => l.OnNetworkEvent(eventCode, content, PlayerIdentifier));
    }

    private void EventArrived(RoomEvent roomEvent)
    {
        if (room is null || !TryDecode(roomEvent.Content, "event " + roomEvent.Code + " of " + roomEvent.SenderActorNumber, out var content))
        {
            return;
        }

        if (roomEvent.Sequence > 0)
        {
            if (roomEvent.Sequence <= lastEventSequence)
            {
                return;
            }

            lastEventSequence = roomEvent.Sequence;
        }

        Notify(l => l.OnNetworkEvent(roomEvent.Code, content, roomEvent.SenderActorNumber));
    }
}
