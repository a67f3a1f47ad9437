/*
 * Ends a round at this table: the finish, the exchange of declared hands, a player leaving midway
 * and the flight of the coins. PrepareToFinish opens the finish, DeclareGame sends the local hand,
 * and ReceiveDeclaredHand marks each seat as finished, draws an answer from the local seat and
 * applies GameOver once no available seat is still to declare. The shared declaredPlayerIdentifier
 * is 0 until someone declares, and it separates a knock, which must be low enough, from a forced
 * answer, which need not be. Coin badges made by DisplayDeclaredCoinView wait in declaredCoinViews
 * until CollectCoins empties that list and pays the winner.
 */
using System.Collections;
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Protocol;
using TBModel;
using TBView;

namespace TBController;

public partial class TBMultiplayerController
{
    public const string NoCoinLocationLog = "Unable to identify location for declared coin view";
    /// <summary>
    /// Also the length of the counter's animation and of the wait in CollectCoins, so the badges,
    /// the running total and the next step stay in time.
    /// </summary>
    public const float CoinFlightTime = 1.5f;
    public const float CollectedCoinFlightTime = 0.8f;
    public const float CollectPause = 1.6f;

    // ================= finishing and declaring =================

    public override bool CanGoOut => true;

    public override void PrepareToFinish()
    {
        // Ignored unless the local seat has the turn, so a late press cannot move the state.
        if (localPlayer is not { HasTurn: true }) return;
        GameState = TBGameState.DeclareHand;
        localPlayer.IsTimeProgressVisible = true;
        StopTimerAudio();
    }

    public override void DeclareGame()
    {
        // A hand is sent once a round; a second call, by button or through ReceiveDeclaredHand,
        // stops here.
        if (PlayerHand is null || localPlayer is null || localPlayer.HasFinishedGame) return;
        // The value is worked out afresh only for a knock, where it decides the outcome; an answer
        // to a rival is accepted at any value.
        if (PlayerHand.Value != 0 && declaredPlayerIdentifier == 0) PlayerHand.ComputeValue();
        StopTimerAudio();
        GameState = TBGameState.WaitForPlayersToDeclare;
        // A hand above KnockLimit is refused while declaredPlayerIdentifier is 0, but the same
        // hand is laid down once a rival has declared.
        if (PlayerHand.Value <= KnockLimit || declaredPlayerIdentifier != 0)
        {
            // Laid down for good, the forced answer to a rival's knock as much as a knock: the
            // groups sent are the ones kept until the results are over.
            PlayerHand.Declare();
            PlayerHand.UserInteractionEnabled = false;
            // Set only when still 0, so a forced answer leaves the first declarer on record.
            if (declaredPlayerIdentifier == 0) declaredPlayerIdentifier = LocalIdentifier;
            // The points are the hand's least deadwood, as the results score it, however it is grouped.
            BroadcastAndApply(TBEvent.PlayerDeclaredHand, DeclaredHandContent(PlayerHand.LeastDeadwood, PlayerHand.CardSet));
        }
        else
        {
            // The state remains WaitForPlayersToDeclare while the error panel is up;
            // ContinueWithoutDeclaration or DeclareIncompleteGame leads out of it.
            SetActive(DeclareErrorPanel, true);
        }

        SetActive(DeclareButton, false);
        SetActive(ButtonBubble, false);
    }

    /// <summary>
    /// Takes a refused finish back: the hand and the table return to normal play, then the turn
    /// ends with the held-back discard or, without one, with a plain turn-ended event.
    /// </summary>
    public override void ContinueWithoutDeclaration()
    {
        PlayerHand?.WithdrawDeclaration();
        SetActive(DeclareErrorPanel, false);
        GameState = TBGameState.WaitForPlayerInput;
        SetActive(DeclareWaitDialog, false);
        SetActive(DeclareWaitOthersDialog, false);
        SetActive(DeckObject, true);
        SetActive(DeckBacklogObject, true);
        SetActive(OpenPileObject, true);
        if (cardToDrop is { } card)
        {
            // Emptied before the discard, so the same card cannot be dropped again by a later
            // call.
            cardToDrop = null;
            DiscardCardToOpenPile(card);
        }
        else
        {
            BroadcastAndApply(TBEvent.PlayerTurnEnded, PlayerIdentifierContent(LocalIdentifier));
        }
    }

    /// <summary>
    /// Giving up after a refused declaration: this player leaves the room, so every other table
    /// sees a player leave during the round and wins it; this table shows both hands as they
    /// stand and ends the game as lost (the local seat reads as having left).
    /// </summary>
    public override void DeclareIncompleteGame()
    {
        if (PlayerHand is not null)
        {
            PlayerHand.Declare();
            PlayerHand.UserInteractionEnabled = false;
        }
        SetActive(DeclareErrorPanel, false);
        networkController?.LeaveRoom(false);
        SetActive(DeclareButton, false);
        SetActive(ButtonBubble, false);
        PlayAudio(TBAudioType.PlayerLost);
        if (localPlayer is null) return;
        StopTimerAudio();
        localPlayer.HandValue = PlayerHand?.Value ?? 0;
        // The absolute value makes this a deduction whatever the sign of the stake.
        localPlayer.Coins -= Math.Abs(TBGameController.CurrentBet);
        localPlayer.HasTurn = false;
        localPlayer.IsAvailable = false;
        // Comes before ShowHandsAsTheyStand, which writes only into result entries that already
        // exist.
        ResetResults();
        ShowHandsAsTheyStand();

        declaredPlayerIdentifier = LocalIdentifier;
        DisplayResults();
        GameState = TBGameState.WaitForNextRound;
    }

    /// <summary>Every frame of a finish: the timer bar, and once someone declared, the declaration dialog and its button.</summary>
    private void DeclareFrame()
    {
        var fraction = RemainingTurnFraction(out _);
        if (localPlayer is not null) localPlayer.TimeProgress = fraction;
        // Until someone declares, only the timer bar moves and the piles stay in view, as the
        // finish may still be refused.
        if (declaredPlayerIdentifier == 0) return;
        SetActive(DeclareDialog, true);
        SetActive(DeckObject, false);
        SetActive(DeckBacklogObject, false);
        SetActive(OpenPileObject, false);
        SetActive(DeclareButton, true);
        SetActive(ButtonBubble, true);
        HideChat();
        ButtonBubble?.Move(ButtonBubble.AnchoredPosition, false);
    }

    // ================= the handshake =================

    private void ReceiveDeclaredHand(TBReceivedEvent received)
    {
        // The range relies on the order of the TBGameState values: a declaration may arrive while
        // this table is still in ordinary play, not only once it is finishing.
        if (!Fits(received, GameState is >= TBGameState.WaitForPlayerInput and <= TBGameState.WaitForPlayersToDeclare)) return;
        TBDeclaredHandContent? declared = null;
        // An event without content still counts the seat as finished but leaves its points and
        // result as they were; content that cannot be read drops the whole event.
        if (received.Content is not null)
        {
            if (!TryReadDeclaredHand(received.Content, out var read)) return;
            declared = read;
        }

        var acting = received.ActingPlayer;
        if (players.Get(acting) is { } seat)
        {
            if (seat.HasFinishedGame && acting != LocalIdentifier)
            {
                // A seat declares once a round; a repeat would count it again.
                Log.Warning(OutOfOrderWarning + EventName(received.Code) + " repeated by " + acting);
                return;
            }

            seat.HasFinishedGame = true;
            seat.IsTimeProgressVisible = false;
            seat.CanStartGame = false;
            if (DeclareDialogTitle is not null) DeclareDialogTitle.Content = seat.Name + " declared.";
            if (declaredPlayerIdentifier == 0) declaredPlayerIdentifier = acting;
            if (declared is { } hand)
            {
                seat.HandValue = hand.Points;
                // Results are kept by display place, not by order in playerList.
                var index = DisplayIndexOf(seat);
                if (index >= 0 && index < results.Count) results[index] = hand.CardSet;
            }
        }

        // Seats that left count as done, or the round would wait for them forever. With two seats,
        // a rival's knock gives 1 of 2 and leads to the forced answer below; that answer gives 2
        // of 2 and GameOver.
        var done = playerList.Count(p => p.HasFinishedGame || !p.IsAvailable);
        if (done == playerList.Count)
        {
            ApplyLocally(TBEvent.GameOver, null);
            return;
        }

        // declaredPlayerIdentifier is set by now, so DeclareGame lays the local hand down whatever
        // its value.
        if (acting != LocalIdentifier && GameState != TBGameState.WaitForPlayersToDeclare) DeclareGame();
    }

    // ================= a player leaves during a round =================

    private void PlayerLeftDuringRound(int identifier)
    {
        if (players.Get(identifier) is not { } seat || seat == localPlayer) return;
        var state = GameState;
        if (state is >= TBGameState.StartGame and <= TBGameState.WaitForPlayerInput && !seat.HasFinishedGame)
        {
            PlayAudio(TBAudioType.PlayerLeft);
            // The leaver's turn is ended while the seat still reads as available, so play does not
            // wait on an absent player.
            if (identifier == currentPlayerIdentifier) ApplyLocally(TBEvent.PlayerTurnEnded, PlayerIdentifierContent(identifier));
            seat.IsAvailable = false;
            // The last player left wins without declaring; hands and winner are filled in before
            // GameOver goes out.
            if (NetworkPlayerCount == 1)
            {
                ShowHandsAsTheyStand();

                if (localPlayer is not null) localPlayer.HasWon = true;
                declaredPlayerIdentifier = LocalIdentifier;
                PlayAudio(TBAudioType.PlayerWon);
                BroadcastAndApply(TBEvent.GameOver, null);
            }
        }
        else if (state is TBGameState.GameOver or TBGameState.DisplayResults or TBGameState.WaitForNextRound)
        {
            PlayerLeftBetweenRounds(seat);
        }
        else if (state is TBGameState.DeclareHand or TBGameState.WaitForPlayersToDeclare)
        {
            seat.IsAvailable = false;
            // The leaver's declaration is made up here and handled like a received one, so it can
            // draw the local answer or complete the round. If the seat had already declared, it is
            // turned away as a repeat and the real points stand.
            var content = new PropertyTable { [KeyPoints] = LeaverHandValue };
            if (playerCards.TryGetValue(identifier, out var known)) content[KeyCardSet] = known;
            else content[KeyCardSet] = Array.Empty<string>();
            Handle(new TBReceivedEvent((byte)TBEvent.PlayerDeclaredHand, content, identifier, identifier, false));
        }
    }

    /// <summary>A round ended without declarations: each seat shows the hand as this table last knew it.</summary>
    private void ShowHandsAsTheyStand()
    {
        // results and playerDisplayOrder share one index; empty places are skipped, and a rival
        // whose cards are unknown gets a single null card rather than an empty hand.
        for (var i = 0; i < results.Count && i < playerDisplayOrder.Count; i++)
        {
            if (playerDisplayOrder[i] is not { } shown) continue;
            results[i] = shown == localPlayer
                ? (PlayerHand?.CardSet ?? new List<string>()).ToArray()
                : playerCards.TryGetValue(shown.Identifier, out var known) ? known : [null!];
        }
    }

    // ================= coin badges =================

    protected void DisplayDeclaredCoinView(TBPlayer? forPlayer, bool declared)
    {
        // No badge, and so no deduction, for a hand worth nothing or in a match played offline or
        // privately.
        if (forPlayer is null || forPlayer.HandValue <= 0 || GameMode == TBGameMode.Offline || IsPrivateMatch) return;
        var index = DisplayIndexOf(forPlayer);
        if (DeclaredCoinTemplate is null || index < 0 || index >= declaredCoinLocations.Count)
        {
            Log.Info(NoCoinLocationLog);
            return;
        }

        var location = declaredCoinLocations[index];
        // Placed under the location's own parent, so that the anchored position copied below means
        // the same spot.
        var element = Element.Instantiate(DeclaredCoinTemplate, location.Parent);
        element.SetActive(true);
        element.AnchoredPosition = location.AnchoredPosition;
        if (element.GetComponent<TBDeclaredCoinsView>() is not { } badge)
        {
            Element.Destroy(element);
            return;
        }

        declaredCoinViews.Add(badge);
        if (declared) PlayAudio(TBAudioType.PlayerDeclared);
        badge.SetPoints(forPlayer.HandValue, TBGameController.CurrentBet);
        // Read after SetPoints, which gives the badge its figures. CollectCoins later adds the
        // badges' sum to the winner, so coins move between seats.
        forPlayer.Coins -= badge.TotalCoins;
    }

    /// <summary>Plays the coin collection with made-up hands, to see it without a round.</summary>
    public void SimulateCoinDeclareAnimation()
    {
        var shown = playerDisplayOrder.Where(p => p is not null).Cast<TBPlayer>().ToList();
        if (shown.Count == 0) return;
        // A finished collection leaves this view at the winner's place; the badges fly to zero.
        if (AccumulatedCoinView is not null) AccumulatedCoinView.Element.AnchoredPosition = Vector2.Zero;
        declaredCoinViews.Clear();
        var winner = GameRandom.Range(0, playerDisplayOrder.Count);
        for (var i = 0; i < playerDisplayOrder.Count; i++)
        {
            if (playerDisplayOrder[i] is not { } seat) continue;
            seat.HasWon = i == winner;
            if (i == winner) continue;
            seat.HandValue = GameRandom.Range(10, 81);
            DisplayDeclaredCoinView(seat, true);
        }

        GameState = TBGameState.DisplayResults;
    }

    /// <summary>
    /// Each way out sets GameOver, so the game goes on even without a flight. A full run waits 1.5
    /// + 0.8 + 1.6 = 3.9 seconds.
    /// </summary>
    private IEnumerator CollectCoins()
    {
        SetActive(DeclareDialog, false);
        SetActive(DeclareWaitDialog, false);
        SetActive(DeclareWaitOthersDialog, false);
        if (GameMode == TBGameMode.Offline || IsPrivateMatch)
        {
            GameState = TBGameState.GameOver;
            yield break;
        }

        var coins = 0;
        foreach (var badge in declaredCoinViews.ToList())
        {
            coins += badge.TotalCoins;
            var flying = badge;
            badge.Move(Vector2.Zero, CoinFlightTime, () => StartRoutine(DestroyBadgeLater(flying)));
        }

        if (DroppedCoinsView is { } dropped && dropped.Element.ActiveInHierarchy)
        {
            coins += dropped.TotalCoins;
            dropped.Move(Vector2.Zero, CoinFlightTime, () => dropped.Element.SetActive(false));
        }

        if (AccumulatedCoins is not null)
        {
            AccumulatedCoins.Element.SetActive(true);
            AccumulatedCoins.AnimationDuration = CoinFlightTime;
            AccumulatedCoins.SetValue(coins, true);
        }

        yield return new WaitSeconds(CoinFlightTime);
        // Cleared only after the flight; the badges' elements are destroyed by their own
        // callbacks.
        declaredCoinViews.Clear();
        SetActive(AccumulatedCoins, false);

        var winnerIndex = 0;
        for (var i = 0; i < playerDisplayOrder.Count; i++)
        {
            if (playerDisplayOrder[i] is { HasWon: true })
            {
                winnerIndex = i;
                break;
            }
        }

        if (AccumulatedCoinView is null || winnerIndex >= declaredCoinLocations.Count || winnerIndex >= playerDisplayOrder.Count)
        {
            GameState = TBGameState.GameOver;
            yield break;
        }

        AccumulatedCoinView.Element.SetActive(true);
        // The sum is already in coins, so it goes in with a stake of 1: badges of 200 and 300 show
        // as 500.
        AccumulatedCoinView.SetPoints(coins, 1);
        AccumulatedCoinView.Move(declaredCoinLocations[winnerIndex].AnchoredPosition, CollectedCoinFlightTime, null);
        if (playerDisplayOrder[winnerIndex] is { } winner) winner.Coins += coins;
        yield return new WaitSeconds(CollectedCoinFlightTime);
        PlayAudio(TBAudioType.CollectDeclaredCoins);
        AccumulatedCoinView.Element.SetActive(false);
        yield return new WaitSeconds(CollectPause);
        GameState = TBGameState.GameOver;
    }

    private static IEnumerator DestroyBadgeLater(TBDeclaredCoinsView badge)
    {
        yield return new WaitSeconds(0.1f);
        // The badge may have been destroyed by other means during the short wait.
        if (!badge.IsDestroyed) Element.Destroy(badge.Element);
    }
}
