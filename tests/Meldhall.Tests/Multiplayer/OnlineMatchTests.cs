/*
 * Runs tables in one process against one room server and checks that they agree on seats, turns,
 * cards and scores. A test gets its clients from RandomMatch or Client, acts on a table through
 * Do, and then calls Pump, which advances the tables frame by frame until a condition holds or the
 * time runs out. Where the condition has to come, the result of Pump is asserted; where time
 * merely has to pass, the condition is a constant false. Settings are written before the client
 * that takes them is created. The dead-hand test plays its seats with TapDrawDiscard, which is
 * stepped once per frame from Pump's callback.
 */
using Meldhall.Engine;
using Meldhall.Protocol;
using TBController;
using TBModel;
using TBNetwork;

namespace Meldhall.Tests.Multiplayer;

/// <summary>Two tables (and the computer player) against the real room server on loopback.</summary>
[Collection(Meldhall.Tests.Multiplayer.OnlineTablesCollection.Name)]
public sealed class OnlineMatchTests : OnlineTable
{
    [Fact]
    public void A_random_match_keeps_both_tables_alike_card_for_card_and_score_for_score()
    {
        var (a, b) = RandomMatch();
        var table = new[] { a, b };
        var bots = table.Select(c => new MatchBot(c)).ToList();
        // Ann's client reached the room before Bob's was made, so she heads the list, and Bob's
        // table must show the same order.
        Assert.Equal(a.Id, a.Match.PlayerList[0].Identifier);
        Assert.Equal(a.Match.PlayerList.Select(p => p.Identifier), b.Match.PlayerList.Select(p => p.Identifier));

        // The bots move when this callback runs, so play advances with the frames of the loop that
        // compares the tables. The target score of 25 from the base class decides when the match
        // is won.
        MatchAgreement.PlayToTheEnd(clients, a, b, () => bots.ForEach(bot => bot.Step()));
    }

    [Fact]
    public void A_lone_player_gets_a_computer_player_after_the_wait_and_the_round_starts()
    {
        // RandomMatch would set the turn length, but this test builds its client directly, so it
        // is set here before the client exists.
        settings.Set("PlayerTurnDuration", "30");
        var a = Client("Ann", TBGameMode.Multiplayer, 21);
        Assert.True(Pump(() => a.Match.State == TBGameState.WaitForPlayers));
        // The server named the room; the table goes by that name.
        Assert.Matches("^[0-9a-f]{32}$", a.Match.ActiveRoomName);
        // Both readings go through Do on Ann's client, so the difference comes from one clock.
        var entered = a.Do(() => Time.UtcNow);
        Assert.True(Pump(() => a.Match.Seat(101) is not null));
        var waited = a.Do(() => Time.UtcNow) - entered;
        // The base class sets the wait for a computer player to 3 seconds. The first reading is
        // taken after Pump has noticed the state, perhaps a little late, so slightly under 3 is
        // accepted too.
        Assert.InRange(waited.TotalSeconds, 2.9, 4);
        Assert.Equal([a.Id, 101], a.Match.PlayerList.Select(p => p.Identifier));
        Assert.StartsWith("Guest", a.Match.Seat(101)!.Name);
        Assert.True(Pump(() => a.Match.State == TBGameState.WaitForPlayerInput));
        // The groups add to CardCount, one each, so they are taken off to leave the dealt cards:
        // with 2 groups a count of 12 gives 10.
        Assert.Equal(10, a.Hand.CardCount - a.Hand.CardGroups.Count);
        Assert.Equal(101, a.Match.CurrentPlayerIdentifier);
    }

    [Fact]
    public void A_private_match_is_joined_by_its_code_and_never_seats_a_computer_player()
    {
        settings.Set("PlayerTurnDuration", "30");
        var a = Client("Ann", TBGameMode.Private, 31);
        Assert.True(Pump(() => a.Match.State == TBGameState.WaitForPlayers));
        // The code shown is the one the server gave the room; the room's name is not the code.
        var code = int.Parse(a.Match.PMCode!.Content);
        Assert.InRange(code, 1000, 9999);
        Assert.Matches("^[0-9a-f]{32}$", a.Match.ActiveRoomName);
        Assert.True(a.Match.PMJoinPanel!.ActiveSelf);
        // Five seconds pass here, longer than the 3 after which a lone player in a random room is
        // given a computer player, so the empty seat checked next means something.
        Pump(() => false, 5);
        Assert.Null(a.Match.Seat(101));

        // The setup action runs in Bob's game before his table is built, which is when the code
        // must already be in place for the join.
        var b = Client("Bob", TBGameMode.JoinPrivate, 32, () => TBGameController.PrivateMatchIdentifier = code);
        Assert.True(Pump(() => a.InPlay && b.InPlay));
        Assert.Equal(a.Match.ActiveRoomName, b.Match.ActiveRoomName);
        Assert.Equal(TBGameMode.Private, a.Match.MatchMode);
        Assert.Equal(TBGameMode.JoinPrivate, b.Match.MatchMode);
        Assert.Equal("Bob", a.Match.Seat(b.Id)!.Name);
        Assert.Equal("Ann", b.Match.Seat(a.Id)!.Name);
        Assert.Equal(TBMultiplayerController.EmptyCodeText, a.Match.PMCode.Content);
    }

    [Fact]
    public void The_player_who_stays_wins_when_the_opponent_leaves_mid_round()
    {
        var (a, b) = RandomMatch();
        // The hand is copied while Bob is still seated, to compare later with what Ann's table
        // shows for him.
        var bCards = b.Do(() => b.Hand.CardSet.ToArray());
        b.Do(() => b.Match.PrepareToQuit());
        // The states are ordered, so >= also accepts a table that has already moved past GameOver
        // when the condition is looked at.
        Assert.True(Pump(() => a.Match.State >= TBGameState.GameOver));
        Assert.True(a.Local.HasWon);
        // Ann declares nothing in this test; a win by the opponent leaving still records her as
        // the declarer.
        Assert.Equal(a.Id, a.Match.DeclaredPlayerIdentifier);
        Assert.False(a.Match.Seat(b.Id)!.IsAvailable);
        // Results follows the display order and not the identifiers, so Bob's place in that order
        // is found first. The order can contain null entries, hence the p?.
        var shown = a.Match.Results[a.Match.PlayerDisplayOrder.ToList().FindIndex(p => p?.Identifier == b.Id)]!;
        Assert.Equal(bCards, shown);

        // The game is Ann's, and the game-over panel says why.
        Assert.True(Pump(() => a.Scene.Results.GOPanel!.ActiveSelf, 30));
        Assert.True(a.Scene.Results.HasWon && a.Scene.Results.WonByLeaver);
        Assert.True(a.Scene.Results.GOLeftNote!.Element.ActiveSelf);
    }

    [Fact]
    public void The_turn_timer_moves_the_turn_on_and_throws_a_drawn_card()
    {
        var (a, b) = RandomMatch(turnSeconds: "2");
        var first = a.Match.CurrentPlayerIdentifier == a.Id ? a : b;
        var second = first == a ? b : a;

        // Nothing drawn: every table gives the turn to the other player, nothing is discarded.
        var pile = a.Game.OpenPileCount;
        // Both tables must name the second player in the same frame. Turns last 2 seconds, so 20
        // leaves ample room for the messages, which travel in real time.
        Assert.True(Pump(() => a.Match.CurrentPlayerIdentifier == second.Id && b.Match.CurrentPlayerIdentifier == second.Id, 20));
        Assert.Equal(pile, a.Game.OpenPileCount);
        Assert.False(first.Match.PassButton!.ActiveSelf);

        // The up-card taken and the time let run out: it goes back onto the pile on both tables.
        var upCard = second.Game.PeekOpenCard!.Card!.ToString();
        second.Do(() => second.Game.PickCardFromOpenPile());
        Assert.Contains(upCard, second.HandCards);
        Assert.True(Pump(() => a.Match.CurrentPlayerIdentifier == first.Id && b.Match.CurrentPlayerIdentifier == first.Id, 20));
        // The pile is waited for separately, because the turn may change before the returned card
        // is on top on both tables.
        Assert.True(Pump(() => first.Game.PeekOpenCard?.Card?.ToString() == upCard && second.Game.PeekOpenCard?.Card?.ToString() == upCard, 10));
        Assert.DoesNotContain(upCard, second.HandCards);
        // Taking the up-card made eleven cards; the forced throw brings the hand back to ten.
        Assert.Equal(10, second.HandCards.Count);
    }

    [Fact]
    public void A_declaration_with_too_much_deadwood_is_refused_and_withdrawing_ends_the_turn()
    {
        var (a, b) = RandomMatch();
        var (first, other) = ByTurn(a, b);
        // Guards the seeded deal: with deadwood at or below the limit the declaration would not be
        // refused, and the rest of the test would check nothing.
        Assert.True(first.Hand.Value > TBMultiplayerController.KnockLimit, "the dealt hand happens to be knockable: " + first.Hand.Value);
        first.Do(() => first.Match.DeclareGame());
        Assert.True(first.Match.DeclareErrorPanel!.ActiveSelf);
        // Gives a wrongly sent declaration two seconds to reach the other table before its absence
        // is asserted. There, 0 means that nobody has declared.
        Pump(() => false, 2);
        Assert.Equal(0, other.Match.DeclaredPlayerIdentifier);
        Assert.False(other.Log.Contains(TBMultiplayerController.OnNetworkEventLog + "PlayerDeclaredHand"));

        first.Do(() => first.Game.ContinueWithoutDeclaration());
        Assert.False(first.Match.DeclareErrorPanel.ActiveSelf);
        Assert.True(Pump(() => a.Match.CurrentPlayerIdentifier == other.Id && b.Match.CurrentPlayerIdentifier == other.Id, 20));
        Assert.True(other.InPlay);
    }

    [Fact]
    public void Bad_input_from_a_peer_is_logged_and_dropped_while_play_goes_on()
    {
        var (a, b) = RandomMatch();
        // Bob sends the events below, so the rows expecting the not-from-master warning depend on
        // Ann being the master.
        Assert.True(a.Do(() => a.Network.IsMasterClient));
        var turn = a.Match.CurrentPlayerIdentifier;
        var pile = a.Game.OpenPileCount;
        // Each row holds an event, its content and the text Ann's log must contain. An empty text
        // means that the arrival of the event is enough, as for PlayerWaitingForNextRound.
        var cases = new (TBMultiplayerController.TBEvent Code, PropertyTable? Content, string Log)[]
        {
            (TBMultiplayerController.TBEvent.PlayerDealtCard, new PropertyTable { ["cardset"] = new[] { "H_2;" } }, "\"card\" is missing"),
            (TBMultiplayerController.TBEvent.PlayerTurnEnded, new PropertyTable { ["playerIdentifier"] = "Ann" }, "\"playerIdentifier\" has the wrong type"),
            (TBMultiplayerController.TBEvent.PlayerTurnEnded, new PropertyTable { ["playerIdentifier"] = 999 }, TBMultiplayerController.StaleTurnEndWarning + 999),
            (TBMultiplayerController.TBEvent.PlayerDealtCard, new PropertyTable { ["card"] = new PropertyTable { ["rank"] = 3 }, ["cardset"] = new[] { "" }, ["offlinePlayerIdentifier"] = 101 }, TBMultiplayerController.NotFromMasterWarning),
            (TBMultiplayerController.TBEvent.PlayerTurnStarted, new PropertyTable { ["playerIdentifier"] = b.Id }, TBMultiplayerController.NotLocalWarning),
            (TBMultiplayerController.TBEvent.PlayerWaitingForNextRound, new PropertyTable { ["x"] = 1 }, ""),
            (TBMultiplayerController.TBEvent.OfflinePlayerJoined, new PropertyTable { ["offlinePlayerIdentifier"] = 101 }, TBMultiplayerController.NotFromMasterWarning),
        };

        foreach (var (code, content, log) in cases)
        {
            b.Do(() => b.Network.BroadcastEvent((byte)code, content, true));
            Assert.True(Pump(() => a.Log.Contains(TBMultiplayerController.OnNetworkEventLog + code) && (log.Length == 0 || a.Log.Contains(log)), 10), code + ": " + log);
            // Checked after each row, so a change of turn, pile, state or hand is tied to the
            // event that caused it. The 30-second turn has to outlast the whole loop, or the timer
            // would move the turn by itself.
            Assert.Equal(turn, a.Match.CurrentPlayerIdentifier);
            Assert.Equal(pile, a.Game.OpenPileCount);
            Assert.Equal(TBGameState.WaitForPlayerInput, a.Match.State);
            Assert.Equal(10, a.HandCards.Count);
        }

        // A round start from a peer that is not the master does not even get past the server.
        var roundStart = TBMultiplayerController.OnNetworkEventLog + TBMultiplayerController.TBEvent.StartGame;
        // Ann's log already holds the real round start, so the count before and after is compared
        // instead of looking for the text.
        var roundStartsSeen = a.Log.Messages().Count(m => m.Contains(roundStart));
        b.Do(() => b.Network.BroadcastEvent((byte)TBMultiplayerController.TBEvent.StartGame,
            new PropertyTable { ["playerOrder"] = new[] { 1, 2 }, ["deckCardOrder"] = new int[51] }, true));
        // Bob's log receiving the refusal shows that the server has dealt with the event, so Ann's
        // count can be compared from here on.
        Assert.True(Pump(() => b.Log.Contains(TBNetworkController.OperationFailed + "RaiseEvent 100: " + RoomReturnCodes.MasterClientOnly), 10));
        Assert.Equal(roundStartsSeen, a.Log.Messages().Count(m => m.Contains(roundStart)));
        Assert.Equal(TBGameState.WaitForPlayerInput, a.Match.State);

        // Play goes on: the player with the turn passes, and both tables move the turn on.
        var mover = turn == a.Id ? a : b;
        var other = mover == a ? b : a;
        mover.Do(() => mover.Match.PassTurn());
        Assert.True(Pump(() => a.Match.CurrentPlayerIdentifier == other.Id && b.Match.CurrentPlayerIdentifier == other.Id, 20));
    }

    [Fact]
    public void A_round_that_runs_the_stock_down_to_two_cards_is_a_dead_hand_on_both_tables()
    {
        var (a, b) = RandomMatch();
        var table = new[] { a, b };
        var scores = (a.Local.Score, b.Local.Score);
        var opener = a.Match.CurrentPlayerIdentifier;
        // One stepper per table, since each keeps the time of its own next action.
        var steppers = table.ToDictionary(c => c, c => new TapDrawDiscard(c));
        var deadOn = new HashSet<MatchClient>();

        // Both players only ever draw from the stock and throw the drawn card, by taps.
        Assert.True(Pump(() => deadOn.Count == 2, 240, () =>
        {
            foreach (var c in table)
            {
                // The panel may appear on the two tables in different frames. The set remembers a
                // table once it has shown it, and a table showing it gets no more taps while the
                // other catches up.
                if (c.Match.DeadHandPanel!.ActiveInHierarchy) deadOn.Add(c);
                else steppers[c].Step();
                // No card is ever in two places on a table: the hand, the open pile and the cards still in the stock.
                var seen = c.HandCards.Concat(c.Game.OpenPile.Where(v => v.Card is not null).Select(v => v.Card!.ToString())).ToList();
                // A card found twice makes the distinct list shorter: 10 in hand and 5 on the pile
                // with one shared give 15 against 14, and the message prints both places.
                Assert.True(seen.Count == seen.Distinct().Count(), c.Name + " holds " + string.Join(" ", c.HandCards) + " | pile " + string.Join(" ", c.Game.OpenPile.Select(v => v.Card + "@" + v.Element.Name)));
            }
        }), "the stock ran down without a dead hand: " + a.Do(() => a.Match.Deck!.CardsLeft));

        foreach (var c in table)
        {
            Assert.Equal(TBModel.TBDeck.DeadStockCount, c.Do(() => c.Match.Deck!.CardsLeft));
            Assert.Equal(TBGameState.WaitForNextRound, c.Match.State);
            Assert.Equal(TBMultiplayerController.DeadHandText, c.Match.DeadHandPanel!.GetComponentInChildren<Meldhall.Engine.UI.Text>()!.Content);
            Assert.True(c.Log.Contains(TBMultiplayerController.DeadHandLog));
            // The hand must end at the dead-stock count, without a draw from an exhausted deck
            // being reported.
            Assert.False(c.Log.Contains(TBModel.TBDeck.ExhaustedError));
            Assert.Equal(10, c.HandCards.Count);
        }
        Assert.Equal(a.Match.Deck!.CardsLeft, b.Match.Deck!.CardsLeft);

        // No points, and the next round is dealt on both tables, opened by the other player as after any round.
        Assert.True(Pump(() => a.InPlay && b.InPlay && !a.Match.DeadHandPanel!.ActiveSelf, 60), "no next round after the dead hand");
        Assert.Equal(scores, (a.Local.Score, b.Local.Score));
        // Each table's view of its opponent is compared too, in the order of the saved pair: Ann's
        // score as Bob sees it, then Bob's as Ann sees it.
        Assert.Equal(scores, (b.Match.Seat(a.Id)!.Score, a.Match.Seat(b.Id)!.Score));
        Assert.NotEqual(opener, a.Match.CurrentPlayerIdentifier);
        Assert.Equal(a.Match.CurrentPlayerIdentifier, b.Match.CurrentPlayerIdentifier);
        Assert.Equal(10, a.HandCards.Count);
        Assert.Equal(10, b.HandCards.Count);
    }

    /// <summary>Plays a seat by taps on the screen: pass on the up-card, draw from the stock, throw the drawn card.</summary>
    private sealed class TapDrawDiscard(MatchClient client)
    {
        /// <summary>
        /// Game time before which Step does nothing; it starts at 0, so the first turn is not held
        /// back.
        /// </summary>
        private double nextAt;

        public void Step()
        {
            var host = client.Host;
            if (host.GameTime < nextAt || !client.InPlay || !client.Local.HasTurn) return;
            // Set before anything is tapped, so an attempt that finds nothing ready also waits 0.3
            // seconds, and one call makes at most one tap.
            nextAt = host.GameTime + 0.3;
            var game = client.Game;
            var match = client.Match;
            if (match.PassButton!.ActiveInHierarchy) { host.Input.Tap(match.PassButton); return; }
            if (client.Local.CanDrawCard)
            {
                // If the deck is not ready yet, the step ends without a tap and a later one tries
                // again.
                if (game.CanDrawCardFromDeck && game.CanDrawCard) host.Input.Tap(game.DeckButton!);
                return;
            }
            var drawn = client.Hand.PickedCard;
            if (drawn is null || !client.Hand.CanDiscard) return;
            // Throwing takes two steps: this one selects the drawn card, and a later one finds it
            // selected and taps the discard button.
            if (!drawn.IsSelected)
            {
                var r = drawn.Element.WorldRect;
                // The tap lands 30 percent in from the left edge, at mid-height: a card at X 200
                // with width 100 is tapped at 230.
                host.Input.Tap(new System.Numerics.Vector2(r.X + r.Width * 0.3f, r.Center.Y));
                return;
            }
            if (game.DiscardButton!.ActiveInHierarchy) host.Input.Tap(game.DiscardButton);
        }
    }
}
