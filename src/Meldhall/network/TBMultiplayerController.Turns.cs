/*
 * Moves the table through a turn: starting it, drawing, passing or discarding, and handing it on.
 * Local moves go out as events, while the Receive methods apply events and show the other players'
 * moves as flying cards and log lines. A pass, a turn end or a discard that leaves the deck alive
 * reaches EndTurnOf, which starts the next seat's turn locally instead of broadcasting it, so the
 * tables depend on an equal playerList order. The room's timer calls in through the OnTurn
 * methods, and TurnFrame reconciles with it and drives the timer bar. The steps share
 * currentPlayerIdentifier, GameState, canPassTurn and the game controller's draw flags.
 */
using System.Collections;
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Protocol;
using TBModel;
using TBUtilities;
using TBView;
using InputField = Meldhall.Engine.UI.InputField;

namespace TBController;

public partial class TBMultiplayerController
{
    public const string InvalidTurnPlayerError = "Invalid player identifier for PlayerTurnStarted event";
    public const string NoNextPlayerError = "Failed to identify next player.";
    public const string FailedToInstantiateCard = "Failed to instantiate card";
    public const string StaleTurnEndWarning = "Ignored the end of a turn that is not running: ";
    public const string PickAnimationCardName = "PickAnimationCard";
    public const string DropAnimationCardName = "DropAnimationCard";
    public const string OpenCardName = "OpenCard";
    // Long enough to follow with the eye where the other side's card goes.
    public const float PickMovementTime = 0.5f;
    /// <summary>
    /// In seconds. Drawing is shut at this table while a dropped card flies, so this must stay well
    /// below TimeUpPatience (0.4 against 3), or a timed-out turn gives up before the stock opens.
    /// </summary>
    public const float DropMovementTime = 0.4f;
    /// <summary>
    /// A card shrinks to this scale as it flies to a seat and starts at it when it leaves one.
    /// </summary>
    public const float SeatCardScale = 0.3f;
    public const float RivalPassedDuration = 2f;

    // ================= turns =================

    private void ReceiveTurnStarted(TBReceivedEvent received)
    {
        if (!TryReadPlayerIdentifier(received.Code, received.Content, out var p)) return;
        if (!IsSeated(p))
        {
            // An identifier without a seat leaves the running turn as it was; just the warning
            // sound is stopped below.
            Log.Error(InvalidTurnPlayerError);
        }
        else
        {
            if (CurrentPlayer is { } previous)
            {
                // The old seat is cleared before the new one is set up, because both can be the
                // same seat when a player's turn is started again; the other order would wipe the
                // turn just given.
                previous.HasTurn = false;
                previous.TimeProgress = 1;
                previous.IsTimeProgressVisible = false;
                previous.CanDrawCard = false;
            }

            currentPlayerIdentifier = p;
            var seat = players.Get(p)!;
            seat.HasTurn = true;
            seat.TimeProgress = 1;
            // No clock, no timer bar: against the computer the player takes the time they like.
            seat.IsTimeProgressVisible = networkController?.TurnManager is not { IsTimed: false };
            seat.CanDrawCard = true;

            // The table of the player whose turn it is starts the room's timer. The others leave
            // it alone, and the master steps in through ReannounceStalledTurn if that table stays
            // silent for TurnResyncGrace.
            if (networkController?.TurnManager is { } timer && p == LocalIdentifier)
            {
                // While CatchUpWithRoomTurn takes over a turn, the room's timer already runs for
                // it, and beginning it again would restart the clock. If the timer refuses this
                // player as owner, the turn is begun with -1, which CatchUpWithRoomTurn reads as
                // no owner to compare with.
                if (!adoptingRoomTurn && !timer.BeginTurn(p)) timer.BeginTurn(-1);
                PlayAudio(TBAudioType.PlayerTurnStarted);
                Log.Info("PlayerTurnStarted currentPlayerIdentifier = " + p);
            }
        }

        StopTimerAudio();
    }

    /// <summary>
    /// Applies a turn end that comes without a discard, as when PlayOutTimedOutTurn could not draw
    /// a card.
    /// </summary>
    private void ReceiveTurnEnded(TBReceivedEvent received)
    {
        if (!Fits(received, IsInRound)) return;
        if (!TryReadPlayerIdentifier(received.Code, received.Content, out var p)) return;
        EndTurnOf(p);
    }

    /// <summary>
    /// The turn of <paramref name="p"/> ends and the next player still at the table gets it. A
    /// player whose turn is not running has nothing to end: a late or repeated end would otherwise
    /// hand the turn round again.
    /// </summary>
    protected void EndTurnOf(int p)
    {
        if (p != currentPlayerIdentifier)
        {
            Log.Warning(StaleTurnEndWarning + p);
            return;
        }

        StopTimerAudio();
        SetActive(KnockButton, false);
        SetActive(GinButton, false);
        // Ends the turn on the seat itself; its timer bar and its right to draw are reset by
        // ReceiveTurnStarted when the next turn begins.
        if (CurrentPlayer is { } current) current.HasTurn = false;
        Log.Info("PlayerTurnEnded currentPlayerIdentifier = " + currentPlayerIdentifier);

        var next = NextPlayerAfter(p);
        // Applied here without a broadcast, since the other tables work out the next player from
        // the same ending event. Broadcasting it too would start the turn twice there.
        if (next is not null) ApplyLocally(TBEvent.PlayerTurnStarted, PlayerIdentifierContent(next.Identifier));
        else Log.Error(NoNextPlayerError);
    }

    /// <summary>
    /// Walks playerList round from p and takes the first available seat. With seats 1, 2, 3, p = 2
    /// and seat 3 away, the index goes 1, 2 (skipped), 0, so seat 1 is next. Null comes back for an
    /// empty list, or when p is not listed and nobody is available.
    /// </summary>
    private TBPlayer? NextPlayerAfter(int p)
    {
        if (playerList.Count == 0) return null;
        var index = playerList.FindIndex(s => s.Identifier == p);
        for (var steps = 0; steps < playerList.Count; steps++)
        {
            // FindIndex gives -1 for a p that is no longer listed, so the walk then starts at
            // index 0.
            index = (index + 1) % playerList.Count;
            var seat = playerList[index];
            if (seat.Identifier == p) return playerList[0];
            if (seat.IsAvailable) return seat;
        }

        return null;
    }

    // ================= the up-card =================

    public void PassTurn()
    {
        if (localPlayer is null || !localPlayer.HasTurn || GameState != TBGameState.WaitForPlayerInput) return;
        // Applying the event runs ReceiveTurnPassed, so the next player has the turn by the time
        // this call returns. The HasTurn check above therefore has to come before it.
        BroadcastAndApply(TBEvent.PlayerTurnPassed, null);
        canPassTurn = false;
        SetActive(PassButton, false);
        // Refusing the up-card opens the stock at this table. PlayOutTimedOutTurn reads the same
        // flag to choose between passing and drawing.
        if (gameController is not null) gameController.CanDrawCardFromDeck = true;
    }

    private void ReceiveTurnPassed(TBReceivedEvent received)
    {
        if (!Fits(received, IsInRound)) return;
        if (received.ActingPlayer != LocalIdentifier)
        {
            StartRoutine(ShowRivalPassed());
            WriteMove(received.ActingPlayer, "passed on the up-card");
        }
        EndTurnOf(received.ActingPlayer);
    }

    private IEnumerator ShowRivalPassed()
    {
        SetActive(RivalPassedPanel, true);
        yield return new WaitSeconds(RivalPassedDuration);
        // Judged after the wait, not before it, because the turn, the state or the right to pass
        // may have changed while the banner was up.
        SetActive(PassButton, canPassTurn && GameState == TBGameState.WaitForPlayerInput && (localPlayer?.HasTurn ?? false));
        SetActive(RivalPassedPanel, false);
    }

    // ================= drawing =================

    private bool LocalMayAct => localPlayer is { HasTurn: true } && GameState == TBGameState.WaitForPlayerInput;

    /// <summary>
    /// Announces a draw from the pile. The event is broadcast but not applied here, as
    /// ReceivePickedCard exists to show the draw at the other tables and skips the local player's
    /// own.
    /// </summary>
    public override void PickCardFromOpenPile()
    {
        if (!LocalMayAct) return;
        Broadcast(TBEvent.PlayerPickedCard, PickedCardContent(false));
        // Taking the up-card settles the choice to pass just as PASS does, so the button goes and
        // the stock opens.
        canPassTurn = false;
        SetActive(PassButton, false);
        if (gameController is not null) gameController.CanDrawCardFromDeck = true;
    }

    public override void PickCardFromDeck()
    {
        if (!LocalMayAct) return;
        Broadcast(TBEvent.PlayerPickedCard, PickedCardContent(true));
    }

    private void ReceivePickedCard(TBReceivedEvent received)
    {
        if (!Fits(received, IsInRound)) return;
        if (!TryReadPickedCard(received.Content, out var picked)) return;
        if (received.ActingPlayer == LocalIdentifier) return;
        // Read before the animation starts, because that sends the top card of the pile flying
        // away and the log line would then name the wrong card. A stock draw leaves it null, so
        // the log does not reveal the card.
        var taken = picked.PickedFromDeck ? null : gameController?.PeekOpenCard?.Card;
        SimulateCardPickAnimation(players.Get(received.ActingPlayer), picked.PickedFromDeck);
        WriteMove(received.ActingPlayer, picked.PickedFromDeck ? "drew from the stock" : "took " + TBCardNames.Short(taken) + " from the pile");
    }

    // ================= discarding =================

    public override void DiscardCardToOpenPile(TBCard card)
    {
        if (card is null || localPlayer is not { HasTurn: true }) return;
        if (GameState == TBGameState.WaitForPlayerInput)
        {
            // The hand's card set travels with the discard, and ReceiveDealtCard files it in
            // playerCards under the acting player.
            var cardSet = PlayerHand?.CardSet ?? new List<string>();
            BroadcastAndApply(TBEvent.PlayerDealtCard, DealtCardContent(card.Properties!, cardSet));
        }
        else if (GameState == TBGameState.DeclareHand)
        {
            // During a declaration the card is held back and no event is sent, so the turn does
            // not move on.
            cardToDrop = card;
        }
    }

    /// <summary>
    /// Runs at the discarding table too, through BroadcastAndApply, so the animation and the log
    /// line are limited to other players while the rest applies to both.
    /// </summary>
    private void ReceiveDealtCard(TBReceivedEvent received)
    {
        if (!Fits(received, IsInRound)) return;
        if (!TryReadDealtCard(received.Content, out var dealt)) return;
        var acting = received.ActingPlayer;
        if (acting != LocalIdentifier)
        {
            SimulateCardDropAnimation(players.Get(acting), dealt.Card);
            WriteMove(acting, "discarded " + TBCardNames.Short(CardFromTable(dealt.Card)));
        }

        // With computer players seated, the discard is also kept as a hidden card in OpenCard. The
        // previous one is destroyed here, otherwise one hidden element would be left behind per
        // discard.
        if (offlinePlayers.Count > 0 && gameController is not null)
        {
            var view = gameController.InstantiateCard(Vector2.Zero, CardFromTable(dealt.Card));
            if (view is not null)
            {
                view.Element.Name = OpenCardName;
                view.Element.SetActive(false);
                if (OpenCard is { IsDestroyed: false } old && old != view) Element.Destroy(old.Element);
                OpenCard = view;
            }
        }

        playerCards[acting] = dealt.CardSet;
        if (acting != LocalIdentifier && players.Get(acting) is { } seat) seat.HasTurn = false;
        if (gameController is not null) gameController.CanDrawCardFromDeck = true;
        // The dead-deck check comes before the turn is handed on, so no player is given a turn in
        // a hand that is over.
        if (Deck is { IsDead: true }) EndWithDeadHand(acting);
        else EndTurnOf(acting);
    }

    private static TBCard CardFromTable(PropertyTable table) => new(TBCardSuit.Spades, 1) { Properties = table };

    // ================= other players' moves, shown =================

    protected void SimulateCardPickAnimation(TBPlayer? targetPlayer, bool pickFromDeck)
    {
        var game = gameController;
        if (game is null || targetPlayer is null || game.DeckPlaceholder is null || game.OpenPilePlaceholder is null) return;
        TBCardView? view;
        if (pickFromDeck)
        {
            // Every draw from the deck takes a card from every copy of it, so the copies stay alike.
            var card = Deck?.DealCard();
            view = game.InstantiateCard(TBGameController.PositionIn(game.DeckPlaceholder, game.CardParent), card);
        }
        else
        {
            // The real top card of the pile flies to the seat and is destroyed there, whereas a
            // stock draw gets a card made for the flight.
            view = game.TopOpenCard;
        }

        if (view is null)
        {
            Log.Warning(FailedToInstantiateCard);
            return;
        }

        if (pickFromDeck) view.Element.Name = PickAnimationCardName;
        var container = PlayersContainer ?? game.CardParent;
        // Moved to the new parent before the target is computed, since the target is expressed in
        // the parent's coordinates.
        if (container is not null) TBGameController.ReparentKeepingPlace(view.Element, container);
        view.AnimationDuration = PickMovementTime;
        view.PlayAudio(0);
        var target = TBGameController.PositionIn(targetPlayer.Element, view.Element.Parent);
        var flying = view;
        view.Move(target, new Vector2(SeatCardScale, SeatCardScale), 0, () => DestroyLater(flying, 0.1f));
    }

    private void DestroyLater(TBCardView view, float delay) => StartRoutine(DestroyAfter(view, delay));

    private static IEnumerator DestroyAfter(TBCardView view, float delay)
    {
        yield return new WaitSeconds(delay);
        // The card may have been destroyed by something else during the delay.
        if (!view.IsDestroyed) Element.Destroy(view.Element);
    }

    protected void SimulateCardDropAnimation(TBPlayer? targetPlayer, PropertyTable cardProperties)
    {
        var game = gameController;
        var pile = game?.OpenPilePlaceholder;
        if (game is null || targetPlayer is null || pile is null) return;
        var view = game.InstantiateCard(Vector2.Zero, CardFromTable(cardProperties));
        if (view is null)
        {
            Log.Warning(FailedToInstantiateCard);
            return;
        }

        view.Element.Name = DropAnimationCardName;
        // The parent and the centred anchors are set before the position, which is measured within
        // the pile; the flight then ends at zero, the pile's centre.
        view.Element.SetParent(pile);
        view.Element.AnchorMin = view.Element.AnchorMax = new Vector2(0.5f, 0.5f);
        view.Element.AnchoredPosition = TBGameController.PositionIn(targetPlayer.Element, pile);
        view.Element.Scale = new Vector2(SeatCardScale, SeatCardScale);
        view.Reveal(false, 0);
        view.PlayAudio(0);
        // Drawing stays shut until the card lands. The callback makes it the top card first and
        // then reopens drawing, so a draw cannot take the card beneath it.
        game.CanDrawCard = false;
        view.AnimationDuration = DropMovementTime;
        view.Move(Vector2.Zero, Vector2.One, 0, () =>
        {
            game.TopOpenCard = view;
            game.CanDrawCard = true;
        });
    }

    /// <summary>The one-line log of the other side's moves, under the piles.</summary>
    public TBMoveLog? MoveLog;

    private void WriteMove(int player, string move)
    {
        if (MoveLog is null || players.Get(player) is not { } seat) return;
        var name = string.IsNullOrWhiteSpace(seat.Name) ? "Your rival" : seat.Name;
        MoveLog.Write(name + " " + move);
    }

    // ================= the turn timer =================

    public void OnTurnBegins(int turn)
    {
        Log.Info("OnTurnBegins - " + turn);
        // Rearms OnTurnTimeEnds, which acts once per turn.
        turnTimeEndsCallbackProcessed = false;
        NoteRoomTurn(turn);
    }

    public void OnTurnCompleted(int turn) => Log.Info("OnTurnCompleted - " + turn);

    public void OnPlayerMove(int player, int turn, object? move) => Log.Info("OnPlayerMove");

    public void OnPlayerFinished(int player, int turn, object? move) => Log.Info("OnPlayerFinished");

    public void OnTurnTimeEnds(int turn)
    {
        Log.Info("OnTurnTimeEnds - " + turn + " :: GameState = " + GameState);
        Log.Info("OnTurnTimeEnds - PlayerCount = " + PlayerCount + " currentPlayerIdentifier = " + currentPlayerIdentifier);
        // A repeated time-out for the same turn stops here, so a declaration or a played-out turn
        // is not run twice.
        if (PlayerCount == 0 || turnTimeEndsCallbackProcessed)
        {
            turnTimeEndsCallbackProcessed = true;
            return;
        }

        turnTimeEndsCallbackProcessed = true;
        if (GameState == TBGameState.DeclareHand)
        {
            Log.Info("declaredPlayerIdentifier = " + declaredPlayerIdentifier + " localPlayerId = " + LocalIdentifier);
            // An identifier of 0 means nobody has declared, and play then goes on without a
            // declaration.
            if (declaredPlayerIdentifier != 0) DeclareGame();
            else
            {
                gameController?.ContinueWithoutDeclaration();
                SetActive(DeclareButton, false);
            }
        }
        else if (GameState == TBGameState.WaitForPlayerInput)
        {
            SetActive(FinishConfirmationPanel, false);
            // Only the table whose player has the turn plays it out, with the same moves a tap makes,
            // and the other tables follow those moves. A table that moved another player's turn on by
            // itself would offer its own player the stock's next card before hearing of the draw that
            // took it, and would end a first turn without the pass that opens the stock.
            if (gameController is not null && CurrentPlayer is { HasTurn: true } current && current == localPlayer)
                StartRoutine(PlayOutTimedOutTurn());
        }
    }

    /// <summary>
    /// Gives the seconds left and their share of the turn: 5 of 20 seconds gives 0.25. Without a
    /// timer both are 0, and a duration of 0 gives 0 instead of a division by zero.
    /// </summary>
    private float RemainingTurnFraction(out float remaining)
    {
        var timer = networkController?.TurnManager;
        remaining = timer?.RemainingSecondsInTurn ?? 0;
        // A turn without a clock keeps its bar full: nothing is running out.
        if (timer is { IsTimed: false }) return 1;
        var duration = timer?.TurnDuration ?? 0;
        return duration > 0 ? remaining / duration : 0;
    }

    /// <summary>Every frame of a turn: the current seat's timer bar and the warning sound of the last seconds.</summary>
    private void TurnFrame()
    {
        // Both checks run before CurrentPlayer is read, because catching up can change whose bar
        // is to be drawn.
        CatchUpWithRoomTurn();
        ReannounceStalledTurn();
        var fraction = RemainingTurnFraction(out var remaining);
        if (CurrentPlayer is not { } current) return;
        current.TimeProgress = fraction;
        if (networkController?.TurnManager is { IsHeld: true })
        {
            StopTimerAudio();
            return;
        }

        // Called per frame, so the sound is started just when it is not already playing, and for
        // the local player's own turn alone.
        if (remaining > 0 && remaining <= TimerWarningSeconds && TBPreferences.SoundEnabled && TimerAudio is { IsPlaying: false } &&
            current.HasTurn && current == localPlayer)
            TimerAudio.Play();
    }

    // ================= knock and gin =================

    public override void HandValueDidChange(TBHand hand)
    {
        // Every table of the process hears every hand; only this table's own hand counts here.
        if (hand is null || (PlayerHand is not null && hand != PlayerHand)) return;
        // Deadwood takes the hand as it is arranged now, which can be higher than the best
        // arrangement shown on the badge.
        Deadwood = hand.Value;
        // The badge and the buttons judge the hand at its best arrangement; knocking arranges it so.
        var best = hand.BestDeadwood;
        if (DeadwoodText is not null) DeadwoodText.Content = best + "/" + DeadwoodDenominator;
        // The badge is updated above this check, so it stays current during a rival's turn; the
        // buttons change only in the player's own.
        if (localPlayer is not { HasTurn: true }) return;
        SetActive(KnockButton, false);
        SetActive(GinButton, false);
        // At most one button comes back: 0 points offers gin, while 6 offers "Knock for 6".
        if (!hand.CanGoOutWhenArranged(out var a)) return;
        if (a == 0) SetActive(GinButton, true);
        else
        {
            SetActive(KnockButton, true);
            if (KnockButtonText is not null) KnockButtonText.Content = "Knock for " + a;
        }
    }

    // ================= chat =================

    public void SendUserMessage(InputField? message)
    {
        // The field is emptied only after the line went out, so a refused message stays there to
        // be sent later.
        if (message is null || !SendUserMessage(message.Text)) return;
        message.Text = "";
    }

    /// <summary>Says a line at the table (a quick line or a typed one); false when chat is not open now.</summary>
    public bool SendUserMessage(string? text)
    {
        if (string.IsNullOrEmpty(text) || GameMode == TBGameMode.SinglePlayer || playerList.Count == 0 ||
            GameState != TBGameState.WaitForPlayerInput) return false;
        // Shown here directly, because ReceiveComment ignores the local player's own comments.
        localPlayer?.DisplayMessage(text);
        BroadcastAndApply(TBEvent.PlayerComment, CommentContent(text));
        SetActive(ChatPanel, false);
        return true;
    }

    /// <summary>The chat button goes, and the lines it opened with it.</summary>
    private void HideChat()
    {
        SetActive(ChatButton, false);
        SetActive(ChatPanel, false);
    }

    /// <summary>The chat button opens the quick lines (and the typing field where the match allows one), or closes them.</summary>
    public void ToggleChat()
    {
        if (ChatPanel is null) return;
        // Opening needs a running turn, but closing works in any state, since an active panel
        // makes the expression false.
        ChatPanel.SetActive(!ChatPanel.ActiveSelf && GameState == TBGameState.WaitForPlayerInput);
    }

    private void ReceiveComment(TBReceivedEvent received)
    {
        if (received.ActingPlayer == LocalIdentifier) return;
        if (players.Get(received.ActingPlayer) is not { } seat) return;
        if (!TryReadComment(received.Content, out var comment) || comment.Comment.Length == 0) return;
        seat.DisplayMessage(comment.Comment);
    }
}
