using Meldhall.Engine;

namespace TBController;

public partial class TBMultiplayerController
{
    /// <summary>How long the master lets the current player's client leave the turn timer unstarted before starting it itself.</summary>
    public const float TurnResyncGrace = 2f;
    public const string TurnCatchUpWarning = "Caught up with the room's turn: ";
    public const string TurnReannouncedWarning = "Started the turn timer for a player whose table did not: ";

    // Set while this table takes over a turn the room already runs, so it does not start it again.
    private bool adoptingRoomTurn;
    // A turn the room began that this table has still to compare with its own, and whose turn
    // this table had when it heard of it.
    private int pendingRoomTurn;
    private int currentAtRoomTurn;
    // Server time (ms) since which the room's turn has not been the current player's; 0 while it is.
    private long turnUnsyncedSince;

    /// <summary>The room began a turn: compared with this table's own turn at the next frame, once the event that began it is handled.</summary>
    private void NoteRoomTurn(int turn)
    {
        pendingRoomTurn = turn;
        currentAtRoomTurn = currentPlayerIdentifier;
    }

    /// <summary>
    /// Each table moves the turn on by itself, so a table whose loop stalled comes back with
    /// its own idea of whose turn it is. The room's turn timer names the owner of the turn it
    /// last began; when that differs from this table's current player and this table has not
    /// moved the turn on itself since, this table is the one behind and takes the room's turn
    /// over — the local player, if the turn is taken from them, loses a drawn card to the pile
    /// exactly as at a time-out.
    /// </summary>
    private void CatchUpWithRoomTurn()
    {
        if (pendingRoomTurn == 0) return;
        pendingRoomTurn = 0;
        var timer = networkController?.TurnManager;
        if (timer is null || GameState != TBGameState.WaitForPlayerInput || currentPlayerIdentifier != currentAtRoomTurn) return;
        var owner = timer.TurnOwner;
        if (owner < 0 || owner == currentPlayerIdentifier || players.Get(owner) is not { IsAvailable: true }) return;
        // A computer seat this table runs starts its own timer just before its turn is announced
        // here; that is this table leading, not lagging, and adopting it would start the turn twice.
        if (offlinePlayers.ContainsKey(owner)) return;
        Log.Warning(TurnCatchUpWarning + currentPlayerIdentifier + " -> " + owner);

        if (localPlayer is { HasTurn: true } && CurrentPlayer == localPlayer)
        {
            gameController?.DiscardPickedCardToOpenPile();
            canPassTurn = false;
            SetActive(PassButton, false);
        }

        if (owner == currentPlayerIdentifier) return;
        adoptingRoomTurn = true;
        try
        {
            ApplyLocally(TBEvent.PlayerTurnStarted, PlayerIdentifierContent(owner));
        }
        finally
        {
            adoptingRoomTurn = false;
        }

        if (owner != LocalIdentifier) SetActive(PassButton, false);
    }

    /// <summary>
    /// Every frame of a turn, at the master: the client of the player with the turn starts the
    /// room's timer. When it has not done so for a while (its loop stalled), the master starts the
    /// turn for it on the server clock, so every table's timer runs and the stalled table finds the
    /// turn waiting for it when it resumes.
    /// </summary>
    private void ReannounceStalledTurn()
    {
        var timer = networkController?.TurnManager;
        if (timer is null || networkController is null || !IsMasterClient || CurrentPlayer is not { IsAvailable: true } current ||
            current == localPlayer || offlinePlayers.ContainsKey(current.Identifier) || timer.TurnOwner == current.Identifier)
        {
            turnUnsyncedSince = 0;
            return;
        }

        var now = networkController.ServerTime;
        if (turnUnsyncedSince == 0)
        {
            turnUnsyncedSince = now;
            return;
        }

        if (now - turnUnsyncedSince < TurnResyncGrace * 1000) return;
        turnUnsyncedSince = 0;
        Log.Warning(TurnReannouncedWarning + current.Identifier);
        if (!timer.BeginTurn(current.Identifier)) timer.BeginTurn(-1);
    }
}
