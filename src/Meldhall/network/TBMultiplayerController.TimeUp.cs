using System.Collections;
using Meldhall.Engine;
using TBModel;
using TBUtilities;

namespace TBController;

public partial class TBMultiplayerController
{
    public const float TimeUpDuration = 3f;
    public const string TimeUpPassText = "Time's up: up-card passed";
    public const string TimeUpNoDrawWarning = "Time ran out and no card could be drawn; the turn ends without one";
    // How long a turn that ran out waits for the stock to open (a card of the other side still
    // flying onto the pile) and for its drawn card to land, before it gives up.
    public const float TimeUpPatience = 3f;

    /// <summary>The banner that tells the player the turn timer ran out, and what it did.</summary>
    public Element? TimeUpPanel;

    /// <summary>"Time's up: 7♠ was discarded": the card the player drew was thrown.</summary>
    public static string TimeUpDiscardText(TBCard card) => "Time's up: " + TBCardNames.Short(card) + " was discarded";

    /// <summary>"Time's up: drew 7♠, threw it": nothing was drawn, so the stock's card was drawn and thrown.</summary>
    public static string TimeUpDrawnText(TBCard card) => "Time's up: drew " + TBCardNames.Short(card) + ", threw it";

    /// <summary>
    /// Each round: online the turns run on the room's clock of <c>PlayerTurnDuration</c>; against the
    /// computer there is no clock unless <c>OfflineTurnDuration</c> sets one, and that clock, this
    /// table's own, stands still while a panel covers the table.
    /// </summary>
    private void ConfigureTurnClock()
    {
        if (networkController?.TurnManager is not { } timer) return;
        if (IsOffline)
        {
            timer.TurnDuration = TBRemoteSettings.Settings.OfflineTurnDuration.ValueOrDefault;
            var host = Host;
            timer.HoldWhile = () => TBTableCover.IsTableCovered(host);
        }
        else
        {
            timer.TurnDuration = TBRemoteSettings.Settings.PlayerTurnDuration.ValueOrDefault;
            timer.HoldWhile = null;
        }
    }

    /// <summary>
    /// The local player's time ran out: the turn is played out as the rules allow and a tap could.
    /// On the up-card it is passed (exactly as PASS, which opens the stock); with nothing drawn yet a
    /// card is drawn from the stock and thrown; a card already drawn is thrown. The banner says which.
    /// </summary>
    private IEnumerator PlayOutTimedOutTurn()
    {
        var game = gameController;
        var hand = PlayerHand;
        var local = localPlayer;
        if (game is null || hand is null || local is null) yield break;
        bool StillOurs() => !local.IsDestroyed && local.HasTurn && CurrentPlayer == local && GameState == TBGameState.WaitForPlayerInput;

        var drewNow = false;
        if (local.CanDrawCard)
        {
            if (!game.CanDrawCardFromDeck)
            {
                PassTurn();
                ShowTimeUp(TimeUpPassText);
                yield break;
            }

            // Wait for a card of the other side still flying onto the pile, then draw.
            var waited = 0f;
            while (StillOurs() && local.CanDrawCard && !game.CanDrawCard && waited < TimeUpPatience)
            {
                waited += Time.DeltaTime;
                yield return null;
            }

            if (!StillOurs()) yield break;
            if (local.CanDrawCard) game.PickCardFromDeck();
            if (local.CanDrawCard)
            {
                // The stock would not give a card: the turn still ends, on every table.
                Log.Warning(TimeUpNoDrawWarning);
                canPassTurn = false;
                SetActive(PassButton, false);
                BroadcastAndApply(TBEvent.PlayerTurnEnded, PlayerIdentifierContent(local.Identifier));
                yield break;
            }

            drewNow = true;
        }

        // The drawn card is thrown once it has landed in the hand.
        var drawn = hand.PickedCard;
        if (drawn is null) yield break;
        var landing = 0f;
        while (StillOurs() && hand.PickedCard == drawn && !hand.CanDiscard && landing < TimeUpPatience)
        {
            landing += Time.DeltaTime;
            yield return null;
        }

        if (!StillOurs() || hand.PickedCard != drawn || drawn.Card is not { } card) yield break;
        canPassTurn = false;
        SetActive(PassButton, false);
        game.DiscardPickedCardToOpenPile();
        ShowTimeUp(drewNow ? TimeUpDrawnText(card) : TimeUpDiscardText(card));
    }

    private void ShowTimeUp(string text)
    {
        if (TimeUpPanel is null) return;
        if (TimeUpPanel.GetComponentInChildren<Meldhall.Engine.UI.Text>(true) is { } label) label.Content = text;
        SetActive(TimeUpPanel, true);
        CancelInvoke(nameof(HideTimeUp));
        Invoke(nameof(HideTimeUp), TimeUpDuration);
    }

    public void HideTimeUp() => SetActive(TimeUpPanel, false);
}
