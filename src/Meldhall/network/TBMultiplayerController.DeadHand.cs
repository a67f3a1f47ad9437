using System.Collections;
using Meldhall.Engine;

namespace TBController;

public partial class TBMultiplayerController
{
    public const float DeadHandPause = 3f;
    public const string DeadHandText = "Dead hand: only two cards are left in the stock. No points this round.";
    public const string DeadHandLog = "Dead hand after the discard of player ";

    /// <summary>The banner that says the round ended as a dead hand.</summary>
    public Element? DeadHandPanel;

    /// <summary>
    /// A discard that leaves only the stock's last two cards ends the round with no points: every
    /// table holds the same stock and sees the same discard, so every table ends it here alike,
    /// says so, and after a pause goes on to the next round as after any other round.
    /// </summary>
    private void EndWithDeadHand(int acting)
    {
        Log.Info(DeadHandLog + acting);
        StopTimerAudio();
        SetActive(KnockButton, false);
        SetActive(GinButton, false);
        SetActive(PassButton, false);
        SetActive(FinishConfirmationPanel, false);
        foreach (var seat in playerList)
        {
            seat.HasTurn = false;
            seat.IsTimeProgressVisible = false;
            // The next round waits for every table to say it is ready again.
            seat.CanStartGame = false;
        }
        // The hand is left as it stands: this runs inside the discard that ended the round, which
        // still has to take its card out of the hand.
        if (PlayerHand is not null) PlayerHand.UserInteractionEnabled = false;
        GameState = TBGameState.WaitForNextRound;
        SetActive(DeadHandPanel, true);
        StartRoutine(NextRoundAfterDeadHand());
    }

    private IEnumerator NextRoundAfterDeadHand()
    {
        yield return new WaitSeconds(DeadHandPause);
        SetActive(DeadHandPanel, false);
        if (GameState == TBGameState.WaitForNextRound) gameController?.RestartGame();
    }
}
