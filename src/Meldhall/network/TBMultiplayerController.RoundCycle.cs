/*
 * Carries a match from round to round: it starts a round with a shared deck order, deals, shows
 * the results, and resets or leaves the table. GameUpdate is the routine behind it, reading
 * GameState once a frame and running the step for that state, while event handlers and buttons
 * move the state on. A round starts when the master's StartGame event hands over the turn order
 * and card order; DealRound then draws from that deck on each client. RestartGame keeps the seats
 * and the next starter for another round, whereas Reset tears both down for a new match. The seat,
 * result and card collections are shared by these steps, so clearing order and list positions
 * matter.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Meldhall.Engine;
using TBModel;
using TBUtilities;
using TBView;

namespace TBController;

public partial class TBMultiplayerController
{
    public const float DealPause = 3f;
    public const float FirstCardPause = 2f;
    public const float RivalKnockedDuration = 2f;
    public const string OfflinePlayerCardName = "OfflinePlayerCard";

    // ================= starting a round =================

    /// <summary>The master shuffles and tells everyone; the others only show that they wait.</summary>
    public void StartGame()
    {
        // Readiness events, RestartGame and a departing player can all lead here, so a call in any
        // other state does nothing and cannot reshuffle a round already under way.
        if (GameState is not (TBGameState.WaitForPlayers or TBGameState.WaitForNextRound)) return;
        if (!IsMasterClient)
        {
            // A client that is not the master leaves GameState alone; ReceiveStartGame moves it on
            // when the master's event arrives.
            SetActive(WaitForGamePanel, true);
            return;
        }

        if (IsPrivateMatch && networkController is not null)
        {
            // The zero is set only as the match starts, which agrees with the rejoin note in the
            // quit panel: that is offered only in WaitForPlayers.
            roomOptions = new TBNetwork.TBNRoomOptions { EmptyRoomTTL = 0 };
            networkController.UpdateRoom(roomOptions);
        }

        networkController?.CloseRoom();
        CancelInvoke(nameof(DisplayStartGamePanel));
        var deck = new TBDeck(1);
        Deck = deck;
        // The order travels with the deck because DealRound walks playerList while drawing; the
        // same cards in another seat order would give different hands.
        var order = playerList.Select(p => p.Identifier).ToArray();
        BroadcastAndApply(TBEvent.StartGame, StartGameContent(order, 1, deck.CardOrder));
        // Putting the empty text back also keeps UpdateQuitPanelDescription from offering the old
        // code.
        if (PMCode is not null) PMCode.Content = EmptyCodeText;
    }

    private void ReceiveStartGame(TBReceivedEvent received)
    {
        // Both checks come before any change, so an event in the wrong state or with unreadable
        // content leaves the seats, deck and state as they were.
        if (!Fits(received, GameState is TBGameState.WaitForPlayers or TBGameState.WaitForNextRound)) return;
        if (!TryReadStartGame(received.Content, out var start)) return;
        if (IsSeated(received.ActingPlayer)) currentPlayerIdentifier = received.ActingPlayer;
        // The sender set its own Deck and playerList in StartGame; the other clients rebuild both
        // from the event.
        if (received.SenderId != LocalIdentifier)
        {
            playerList.Clear();
            // Identifiers without a seat here are skipped, and a repeated one is seated once.
            foreach (var identifier in start.PlayerOrder)
                if (players.Get(identifier) is { } seat && !playerList.Contains(seat)) playerList.Add(seat);
            Deck = new TBDeck(start.DeckCount, start.DeckCardOrder);
        }

        GameState = TBGameState.StartGame;
    }

    // ================= the next round =================

    public override void RestartGame()
    {
        // GameState stays as it is, since StartGame needs WaitForNextRound, and firstTurnPlayerID
        // is kept because DealRound has already chosen the next starter.
        networkOperationFailureCount = 0;
        declaredPlayerIdentifier = 0;
        shouldRejoinRoom = false;
        cardToDrop = null;
        canPassTurn = true;
        turnTimeEndsCallbackProcessed = false;
        if (PlayerHand is not null)
        {
            PlayerHand.RemoveCards();
            PlayerHand.UserInteractionEnabled = true;
        }

        foreach (var seat in playerList)
        {
            seat.HasFinishedGame = false;
            seat.HasTurn = false;
        }

        foreach (var computer in offlinePlayers.Values)
            if (!computer.Seat.IsDestroyed) computer.Brain?.Reset();

        ResultController?.Reset();
        ResetResults();
        playerCards.Clear();
        declaredCoinViews.Clear();
        RestartClock();

        if (GameMode == TBGameMode.Offline)
        {
            // No other client has to report ready offline, so the round starts at once.
            StartGame();
            return;
        }

        SetActive(WaitForGamePanel, true);
        BroadcastAndApply(TBEvent.PlayerWaitingForNextRound, null);
    }

    /// <summary>
    /// Keeps one empty slot per display position, so results[i] always belongs to
    /// playerDisplayOrder[i], as DisplayResults expects.
    /// </summary>
    private void ResetResults()
    {
        results.Clear();
        for (var i = 0; i < playerDisplayOrder.Count; i++) results.Add(null);
    }

    /// <summary>
    /// Each client counts readiness for itself, but only the master gets past the check in
    /// StartGame. Seats that have left do not count: with three seats and one gone, the second
    /// ready player starts the round.
    /// </summary>
    private void ReceiveWaitingForNextRound(TBReceivedEvent received)
    {
        if (players.Get(received.ActingPlayer) is { } seat) seat.CanStartGame = true;
        var waiting = playerList.Any(p => p.IsAvailable && !p.CanStartGame);
        if (!waiting) StartGame();
    }

    // ================= the table routine =================

    private IEnumerator GameUpdate()
    {
        // A nested routine holds the loop until it ends, so DealRound and RoundOver cannot be
        // started a second time while they wait. The plain yield at the bottom limits the other
        // states to one step per frame.
        while (true)
        {
            switch (GameState)
            {
                case TBGameState.WaitForPlayers:
                    WaitingStep();
                    break;
                case TBGameState.StartGame:
                    PrepareRound();
                    break;
                case TBGameState.DealCards:
                    // The state remains DealCards during the deal, so the empty hand is what marks
                    // a deal as still to be done.
                    if (PlayerHand is not null && PlayerHand.IsEmpty) yield return DealRound();
                    break;
                case TBGameState.WaitForPlayerInput:
                    TurnFrame();
                    break;
                case TBGameState.DeclareHand:
                    DeclareFrame();
                    break;
                case TBGameState.WaitForPlayersToDeclare:
                    HideChat();
                    break;
                case TBGameState.GameOver:
                    yield return RoundOver();
                    break;
                case TBGameState.DisplayResults:
                    yield return CollectCoins();
                    break;
            }

            yield return null;
        }
    }

    /// <summary>
    /// Runs once per round, because its last line moves the state on to DealCards.
    /// </summary>
    private void PrepareRound()
    {
        StopSearchAudio();
        SetActive(SearchPanel, false);
        SetActive(PMJoinPanel, false);
        SetActive(QuitRoundButton, false);
        SetActive(WaitForGamePanel, false);
        SetActive(ChatButton, GameMode == TBGameMode.Multiplayer || IsPrivateMatch);
        SetActive(ChatInput, IsPrivateMatch);
        TBGameController.PrivateMatchIdentifier = 0;
        if (gameController is not null) gameController.CanDrawCardFromDeck = false;

        // Without a network controller the master is -1, which matches no seat with a key of zero
        // or more, so the first such seat may open.
        var master = networkController?.MasterClientIdentifier ?? -1;
        var placeholders = new List<int>();
        foreach (var key in players.Keys.ToList())
        {
            var seat = players.Get(key)!;
            seat.IsScoreVisible = true;
            seat.IsTimeProgressVisible = false;
            if (key < 0)
            {
                placeholders.Add(key);
                continue;
            }

            // Only a new match still has -1 here, and the first seat found that is not the master
            // opens it. With master 1 and players 1 and 2, player 2 starts; later rounds use the
            // choice DealRound left.
            if (firstTurnPlayerID == -1 && seat.Identifier != master) firstTurnPlayerID = seat.Identifier;
        }

        foreach (var key in placeholders)
        {
            var seat = players.Get(key)!;
            players.Remove(key);
            var index = playerDisplayOrder.IndexOf(seat);
            // The slot is emptied, not removed, so the other seats keep their display positions
            // and their matching result slots.
            if (index >= 0) playerDisplayOrder[index] = null;
            Element.Destroy(seat.Element);
        }

        ResetResults();
        playerCards.Clear();
        MoveLog?.Clear();
        Deadwood = 0;
        if (DeadwoodText is not null) DeadwoodText.Content = "0/" + DeadwoodDenominator;
        SetActive(DeadwoodText?.Element.Parent, false);
        SetActive(GamePanel, true);
        if (networkController is not null) networkController.BackgroundTimeout = Setting.NetworkTimeout;
        ConfigureTurnClock();
        RestartClock();
        GameState = TBGameState.DealCards;
    }

    /// <summary>Deals every seat from the shared deck in the same order on every client, then opens the first turn.</summary>
    private IEnumerator DealRound()
    {
        var deck = Deck;
        if (deck is null || PlayerHand is null) yield break;
        var local = new List<TBCard>();
        var others = new Dictionary<int, List<TBCard>>();
        for (var pass = 0; pass < CardsPerHand; pass++)
        {
            // Cards go round one at a time from the last seat to the first. With seats A and B, B
            // gets the first card, A the second and B the third; changing the direction on one
            // client alone would make its hands differ.
            for (var i = playerList.Count - 1; i >= 0; i--)
            {
                var seat = playerList[i];
                var card = deck.DealCard();
                if (seat == localPlayer) local.Add(card);
                else if (offlinePlayers.TryGetValue(seat.Identifier, out var computer))
                {
                    var view = gameController?.InstantiateCard(Vector2.Zero, card);
                    // The card has already been drawn, so skipping it here does not shift the
                    // cards of the seats that follow.
                    if (view is null) continue;
                    view.Element.Name = OfflinePlayerCardName;
                    view.Element.SetActive(false);
                    if (computer.Brain is { } brain) brain.DealCard(view);
                    else Element.Destroy(view.Element);
                }
                else
                {
                    // Hands of remote players are only recorded, and end up in playerCards as a
                    // single card set string each.
                    if (!others.TryGetValue(seat.Identifier, out var list)) others[seat.Identifier] = list = new List<TBCard>();
                    list.Add(card);
                }
            }
        }

        // A player missing from the master's turn order still gets a full hand.
        if (local.Count > CardsPerHand) local.RemoveRange(CardsPerHand, local.Count - CardsPerHand);
        while (local.Count < CardsPerHand) local.Add(deck.DealCard());
        PlayerHand.DealCards(local);
        foreach (var (identifier, cards) in others)
            playerCards[identifier] = [TBCard.CardSetString(cards)];

        yield return new WaitSeconds(DealPause);
        // The match can end or be reset during the pause; stopping here keeps this routine from
        // overwriting the newer state. The check after the second pause does the same.
        if (GameState != TBGameState.DealCards) yield break;
        if (gameController is not null) yield return StartRoutine(gameController.RevealJoker());
        yield return new WaitSeconds(FirstCardPause);
        if (GameState != TBGameState.DealCards) yield break;

        foreach (var computer in offlinePlayers.Values) computer.Brain?.SortCards();
        var first = firstTurnPlayerID;
        // Applied locally and not broadcast, because each client reaches this point through its
        // own deal.
        ApplyLocally(TBEvent.PlayerTurnStarted, PlayerIdentifierContent(first));
        if (first == LocalIdentifier) SetActive(PassButton, true);
        // Chooses the starter of the next round: with seats 1 and 2, a round opened by 2 is
        // followed by one opened by 1. A lone seat stays the starter.
        firstTurnPlayerID = playerList.FirstOrDefault(p => p.Identifier != first)?.Identifier ?? first;
        GameState = TBGameState.WaitForPlayerInput;
        SetActive(QuitRoundButton, true);
        SetActive(DeadwoodText?.Element.Parent, true);
    }

    // ================= the end of a round =================

    private void ReceiveGameOver(TBReceivedEvent received)
    {
        // The range ends before GameOver, so the condition is already false for a second event in
        // the same round.
        if (!Fits(received, GameState is >= TBGameState.StartGame and <= TBGameState.WaitForPlayersToDeclare)) return;
        StopTimerAudio();
        SetActive(PassButton, false);
        SetActive(KnockButton, false);
        SetActive(GinButton, false);
        GameState = TBGameState.GameOver;
    }

    private IEnumerator RoundOver()
    {
        // The pause tells the player that a rival ended the round; it is skipped for whoever
        // declared and for a player alone at the table.
        if (localPlayer is not null && declaredPlayerIdentifier != LocalIdentifier && PlayerCount > 1)
        {
            SetActive(RivalKnockedPanel, true);
            yield return new WaitSeconds(RivalKnockedDuration);
            SetActive(RivalKnockedPanel, false);
            if (GameState != TBGameState.GameOver) yield break;
        }

        DisplayResults();
        PlayAudio(TBAudioType.GameOver);
        GameState = TBGameState.WaitForNextRound;
    }

    /// <summary>Hands the local hand and the opponent's declared cards to the result sequence.</summary>
    protected void DisplayResults()
    {
        if (ResultController is null) return;
        TBPlayer? opponent = null;
        string[]? cards = null;
        // Searches from the end for the last occupied position that is not the local player and
        // has a result slot. For local, empty, rival it picks index 2. Only one opponent is passed
        // on.
        for (var i = playerDisplayOrder.Count - 1; i >= 0; i--)
        {
            var seat = playerDisplayOrder[i];
            if (seat is null || seat == localPlayer || i >= results.Count) continue;
            opponent = seat;
            cards = results[i];
            break;
        }

        ResultController.SetDelegate(gameController);
        // An opponent without declared cards is passed as an array holding one null, not as an
        // empty array.
        ResultController.DisplayResults(localPlayer, PlayerHand, opponent, cards ?? [null!], declaredPlayerIdentifier);
        HideChat();
    }

    /// <summary>
    /// Replaces the hand recorded at the deal with the one the leaver sent from PrepareToQuit;
    /// unreadable content keeps the earlier record.
    /// </summary>
    private void ReceivePlayerDropped(TBReceivedEvent received)
    {
        if (TryReadPlayerDropped(received.Content, out var cardSet)) playerCards[received.ActingPlayer] = cardSet;
    }

    // ================= a new match =================

    public override void Reset()
    {
        declaredPlayerIdentifier = 0;
        currentPlayerIdentifier = 0;
        networkOperationFailureCount = 0;
        roomOptions = new TBNetwork.TBNRoomOptions();
        shouldRejoinRoom = false;
        activeRoomName = "";
        cardToDrop = null;
        canPassTurn = true;
        turnTimeEndsCallbackProcessed = false;
        turnUnsyncedSince = 0;
        // Cancels a pending TryReconnect as well, so an attempt from the old match cannot fire in
        // the new one.
        ClearReconnect();
        if (PlayerHand is not null)
        {
            PlayerHand.RemoveCards();
            PlayerHand.UserInteractionEnabled = true;
        }
        if (SearchText is not null) SearchText.Content = FindingPlayersText;
        ResultController?.Reset();

        offlinePlayers.Clear();
        playerList.Clear();
        playerDisplayOrder.Clear();
        results.Clear();
        declaredCoinViews.Clear();
        playerCards.Clear();
        offlinePlayerProfileIndices.Clear();
        foreach (var seat in players.Values.ToList())
        {
            // Out of its anchor at once: the new seats of this frame take the same places.
            seat.Element.SetParent(null);
            Element.Destroy(seat.Element);
        }
        players.Clear();
        // The value -1 tells PrepareRound to choose a starter afresh.
        firstTurnPlayerID = -1;

        GameState = TBGameState.EnterRoom;
        RestartClock();
        InitializePlayer();
        SetActive(GamePanel, false);
        SetActive(ResultController?.Element, false);
        SetActive(SearchPanel, true);
        StartSearchAudio();

        if (IsPrivateMatch)
        {
            if (networkController is not null) networkController.BackgroundTimeout = Setting.NetworkTimeoutInLobby;
            GameMode = TBGameMode.Private;
        }

        if (networkController is null) return;
        // An offline match needs no room, so a connected client leaves the one it is in before
        // going on.
        if (networkController.IsConnected && GameMode == TBGameMode.Offline) networkController.LeaveRoom(false);
        // With a connection already up there is no connecting to wait for, so the ready step is
        // called directly.
        if (networkController.IsConnected) OnNetworkReady();
        else networkController.Connect();
    }

    // ================= quitting =================

    public void UpdateQuitPanelDescription()
    {
        // Read once so that the warning and the two button texts agree.
        var atRisk = StakeIsAtRisk;
        if (QuitPanelDescription is not null)
        {
            // The invariant culture fixes the grouping: a bet of 2500 reads 2,500 on any device.
            QuitPanelDescription.Content = "You will lose " + TBGameController.CurrentBet.ToString("N0", CultureInfo.InvariantCulture) + " coins";
            QuitPanelDescription.Element.SetActive(atRisk);
        }
        SetActive(ButtonGiveUpText, atRisk);
        SetActive(ButtonQuitText, !atRisk);

        var code = PMCode?.Content ?? "";
        var showNotes = GameMode == TBGameMode.Private && GameState == TBGameState.WaitForPlayers && code.Length > 0 && code != EmptyCodeText;
        if (QuitPanelPrivateGameNotes is not null)
        {
            if (showNotes)
                QuitPanelPrivateGameNotes.Content = "You can rejoin using code <size=46>" + code + "</size>. Game will be active for short duration.";
            QuitPanelPrivateGameNotes.Element.SetActive(showNotes);
        }
    }

    public override void PrepareToQuit()
    {
        if (GameMode == TBGameMode.Offline) GameState = TBGameState.WaitForNewGame;
        // The stake is settled before leaving the room and disconnecting, while the match state
        // that StakeIsAtRisk reads is still in place. After a lost connection it is false and
        // nothing is paid.
        if (StakeIsAtRisk) TBPlayerWallet.Standard.PayBet(1);
        var cardSet = PlayerHand?.CardSet ?? new List<string>();
        Broadcast(TBEvent.PlayerDropped, PlayerDroppedContent(cardSet));
        if (networkController is null) return;
        // The drop event must be flushed before leaving and disconnecting, or it could still be
        // queued when the connection closes.
        networkController.SendAllOutgoingCommands();
        networkController.LeaveRoom(false);
        networkController.Disconnect();
    }

    /// <summary>
    /// Leaves only the room and keeps the connection, unlike PrepareToQuit, so Reset can go
    /// straight to OnNetworkReady if it is still up.
    /// </summary>
    public override void GameOver()
    {
        if (networkController is null) return;
        networkController.SendAllOutgoingCommands();
        networkController.LeaveRoom(false);
    }

    public override void PlayAgain()
    {
        GameState = TBGameState.PlayAgain;
        // The reset happens here only when no interstitial was displayed; otherwise this method
        // returns with the state at PlayAgain.
        if (!TBAdController.Instance.DisplayInterstitial()) gameController?.Reset();
    }
}
