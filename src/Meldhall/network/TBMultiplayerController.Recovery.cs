using Meldhall.Engine;
using TBModel;

namespace TBController;

public partial class TBMultiplayerController
{
    public const float ReconnectInterval = 2f;
    public const int ReconnectAttempts = 30;
    public const string ReconnectingText = "The connection to the game server was lost.\nReconnecting . . .";
    public const string MatchLostText = "The game server lost this match.\nNo coins were taken.";
    public const string ReconnectAttemptLog = "Reconnecting to the room server, attempt ";

    // The match was cut by the connection, not by the player: leaving then costs nothing.
    private bool connectionLost;
    private ReconnectPhase reconnectPhase;
    private int reconnectAttempt;

    // ---- scene references (optional) ----
    public Element? ServerLostPanel;
    public Meldhall.Engine.UI.Text? ServerLostText;

    private enum ReconnectPhase
    {
        None,
        Reconnecting,
        MatchLost,
    }

    public bool ConnectionLost => connectionLost;

    /// <summary>
    /// Leaving costs the stake in a random match from the deal until the game is decided: during
    /// play while the player has not declared, and between rounds too, or a player about to lose
    /// could leave at the results for free. A match that the connection ended costs nothing.
    /// </summary>
    private bool StakeIsAtRisk
    {
        get
        {
            if (GameMode != TBGameMode.Multiplayer || connectionLost || localPlayer is null) return false;
            if (ResultController is { HasGameEnded: true }) return false;
            return GameState switch
            {
                >= TBGameState.DealCards and <= TBGameState.GameOver => !localPlayer.HasFinishedGame,
                TBGameState.DisplayResults or TBGameState.WaitForNextRound => localPlayer.IsAvailable,
                _ => false,
            };
        }
    }

    // ================= a player leaves between rounds =================

    /// <summary>
    /// An opponent who leaves at the results ends the match as a leaver does during play: the
    /// seat reads as left, and the one player still at the table wins the game. Without this the
    /// readiness count for the next round could never complete.
    /// </summary>
    private void PlayerLeftBetweenRounds(TBPlayer seat)
    {
        seat.IsAvailable = false;
        if (ResultController is { HasGameEnded: true }) return;
        PlayAudio(TBAudioType.PlayerLeft);
        if (NetworkPlayerCount > 1)
        {
            // Others are still here: the next round starts without the leaver once they are ready.
            if (GameState == TBGameState.WaitForNextRound && !playerList.Any(p => p.IsAvailable && !p.CanStartGame)) StartGame();
            return;
        }

        SetActive(WaitForGamePanel, false);
        ResultController?.OpponentLeft(localPlayer, seat, GameState != TBGameState.WaitForNextRound);
    }

    // ================= the server is lost =================

    /// <summary>Whether a match is under way that the loss of the connection interrupts.</summary>
    private bool MatchInProgress =>
        GameState is >= TBGameState.StartGame and <= TBGameState.WaitForNextRound && ResultController is not { HasGameEnded: true };

    /// <summary>
    /// The connection dropped during a match. The player did nothing wrong: the table says the
    /// server was lost, keeps trying to get back in, and never takes the stake for it.
    /// </summary>
    private bool ConnectionLostDuringMatch()
    {
        if (IsOffline || networkController is null) return false;
        if (reconnectPhase == ReconnectPhase.MatchLost) return true;
        if (reconnectPhase == ReconnectPhase.None)
        {
            if (!MatchInProgress) return false;
            connectionLost = true;
            reconnectPhase = ReconnectPhase.Reconnecting;
            reconnectAttempt = 0;
            SetActive(NoNetworkPanel, false);
            SetActive(DeclareErrorPanel, false);
            SetActive(WaitForGamePanel, false);
            if (ServerLostText is not null) ServerLostText.Content = ReconnectingText;
            SetActive(ServerLostPanel, true);
        }

        if (reconnectAttempt >= ReconnectAttempts)
        {
            MatchLost();
            return true;
        }

        Invoke(nameof(TryReconnect), ReconnectInterval);
        return true;
    }

    /// <summary>One attempt to reach the server again and take back this client's seat in its room.</summary>
    public void TryReconnect()
    {
        if (reconnectPhase != ReconnectPhase.Reconnecting || networkController is null) return;
        reconnectAttempt++;
        Log.Info(ReconnectAttemptLog + reconnectAttempt);
        if (networkController.ReconnectAndRejoin()) return;
        // No room to go back to: once connected, the room is asked for by name.
        if (activeRoomName.Length > 0) shouldRejoinRoom = true;
        if (!networkController.Reconnect() || networkController.IsConnected) MatchLost();
    }

    /// <summary>The seat could not be taken back (the room is gone): the match is over, for free.</summary>
    private void MatchLost()
    {
        reconnectPhase = ReconnectPhase.MatchLost;
        shouldRejoinRoom = false;
        StopTimerAudio();
        if (PlayerHand is not null) PlayerHand.UserInteractionEnabled = false;
        if (ServerLostText is not null) ServerLostText.Content = MatchLostText;
        SetActive(ServerLostPanel, true);
    }

    /// <summary>A failed rejoin while reconnecting means the room is gone.</summary>
    private bool RejoinFailed()
    {
        if (reconnectPhase != ReconnectPhase.Reconnecting) return false;
        MatchLost();
        return true;
    }

    /// <summary>Back in the room after a reconnect: play goes on where it was.</summary>
    private bool Rejoined()
    {
        if (reconnectPhase != ReconnectPhase.Reconnecting) return false;
        reconnectPhase = ReconnectPhase.None;
        connectionLost = false;
        SetActive(ServerLostPanel, false);
        return true;
    }

    private void ClearReconnect()
    {
        CancelInvoke(nameof(TryReconnect));
        reconnectPhase = ReconnectPhase.None;
        connectionLost = false;
        reconnectAttempt = 0;
        SetActive(ServerLostPanel, false);
    }
}
