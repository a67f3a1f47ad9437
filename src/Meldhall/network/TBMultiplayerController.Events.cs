using Meldhall.Engine;
using Meldhall.Protocol;

namespace TBController;

public partial class TBMultiplayerController
{
    public const string OutOfOrderWarning = "Dropped an event that does not fit the table's state: ";

    /// <summary>An event of the room: the common receiving steps, the computer players, then its own handling.</summary>
    public void OnNetworkEvent(byte eventCode, object? content, int senderId)
    {
        // A computer player run here hands its own events over directly; they need no peer checks.
        if (offlinePlayers.ContainsKey(senderId) && IsMasterClient)
        {
            DeliverOfflinePlayerEvent(eventCode, content as PropertyTable, senderId);
            return;
        }

        var master = networkController?.MasterClientIdentifier ?? -1;
        if (!TryReceive(eventCode, content, senderId, LocalIdentifier, master, out var received)) return;
        Handle(received);
    }

    /// <summary>Runs the receiving handler for an event this client itself sends, with itself as the sender.</summary>
    protected void ApplyLocally(TBEvent code, PropertyTable? content)
    {
        var acting = LocalIdentifier;
        if (content is not null && content.TryGetValue(KeyOfflinePlayerIdentifier, out var raw) && raw is int offline) acting = offline;
        Log.Info(OnNetworkEventLog + EventName((byte)code));
        Handle(new TBReceivedEvent((byte)code, content, LocalIdentifier, acting, code != TBEvent.PlayerComment || acting == LocalIdentifier));
    }

    private void Handle(TBReceivedEvent received)
    {
        if (received.PassToOfflinePlayers)
        {
            foreach (var computer in offlinePlayers.Values.ToList())
                computer.Brain?.OnNetworkEvent(received.Code, received.Content, received.SenderId);
        }

        if (!received.IsGameEvent) return;
        switch (received.Event)
        {
            case TBEvent.StartGame: ReceiveStartGame(received); break;
            case TBEvent.PlayerTurnStarted: ReceiveTurnStarted(received); break;
            case TBEvent.PlayerTurnPassed: ReceiveTurnPassed(received); break;
            case TBEvent.PlayerPickedCard: ReceivePickedCard(received); break;
            case TBEvent.PlayerDealtCard: ReceiveDealtCard(received); break;
            case TBEvent.PlayerTurnEnded: ReceiveTurnEnded(received); break;
            case TBEvent.PlayerDeclaredHand: ReceiveDeclaredHand(received); break;
            case TBEvent.GameOver: ReceiveGameOver(received); break;
            case TBEvent.PlayerComment: ReceiveComment(received); break;
            case TBEvent.OfflinePlayerJoined: ReceiveOfflinePlayerJoined(received); break;
            case TBEvent.PlayerDropped: ReceivePlayerDropped(received); break;
            case TBEvent.PlayerWaitingForNextRound: ReceiveWaitingForNextRound(received); break;
        }
    }

    /// <summary>Whether the table is in a round (dealt or being dealt) and not yet over.</summary>
    protected bool IsInRound => GameState is >= TBGameState.DealCards and <= TBGameState.WaitForPlayersToDeclare;

    /// <summary>Drops (and logs) an event that comes when it cannot apply.</summary>
    protected bool Fits(TBReceivedEvent received, bool fits)
    {
        if (!fits) Log.Warning(OutOfOrderWarning + EventName(received.Code) + " from " + received.SenderId + " in " + GameState);
        return fits;
    }
}
