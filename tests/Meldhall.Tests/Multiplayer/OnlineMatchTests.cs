using Meldhall.Engine;
using Meldhall.Protocol;
using TBController;
using TBModel;

namespace Meldhall.Tests.Multiplayer;

/// <summary>Two tables (and the computer player) against the real room server on loopback.</summary>
[Collection("Statics")]
public sealed class OnlineMatchTests : OnlineTable
{
    [Fact]
    public void A_random_match_keeps_both_tables_alike_card_for_card_and_score_for_score()
    {
        var (a, b) = RandomMatch();
        var table = new[] { a, b };
        var bots = table.Select(c => new MatchBot(c, table)).ToList();
        Assert.Equal(a.Id, a.Match.PlayerList[0].Identifier);
        Assert.Equal(a.Match.PlayerList.Select(p => p.Identifier), b.Match.PlayerList.Select(p => p.Identifier));

        var rounds = 0;
        var lastOpener = 0;
        var gameEnded = false;
        while (rounds < 8)
        {
            // The deal: each table knows the other's hand as it was dealt, and the same up-card.
            Assert.Equal(TBCard.CardSetString(b.Hand.DealtCards), a.Match.PlayerCards[b.Id][0]);
            Assert.Equal(TBCard.CardSetString(a.Hand.DealtCards), b.Match.PlayerCards[a.Id][0]);
            Assert.Equal(a.Game.PeekOpenCard!.Card!.ToString(), b.Game.PeekOpenCard!.Card!.ToString());
            Assert.Equal(a.Match.CurrentPlayerIdentifier, b.Match.CurrentPlayerIdentifier);
            Assert.NotEqual(lastOpener, a.Match.CurrentPlayerIdentifier);
            lastOpener = a.Match.CurrentPlayerIdentifier;

            Assert.True(Pump(() => a.Match.State >= TBGameState.GameOver && b.Match.State >= TBGameState.GameOver,
                Patience, () => bots.ForEach(bot => bot.Step())), "round " + rounds + " did not end");
            rounds++;
            Assert.Equal(a.Match.DeclaredPlayerIdentifier, b.Match.DeclaredPlayerIdentifier);
            // What each table shows for the other is what the other declared.
            Assert.Equal(string.Join("|", a.Hand.CardSet), string.Join("|", b.Match.Results[b.Match.PlayerDisplayOrder.ToList().FindIndex(p => p?.Identifier == a.Id)]!));
            Assert.Equal(string.Join("|", b.Hand.CardSet), string.Join("|", a.Match.Results[a.Match.PlayerDisplayOrder.ToList().FindIndex(p => p?.Identifier == b.Id)]!));

            // Scored alike, then either the next round on both or the end of the game on both.
            var next = Pump(() => (a.InPlay && b.InPlay) || (a.Scene.Results.State == TBResultState.Waiting && a.Scene.Results.GOPanel!.ActiveSelf &&
                                                           b.Scene.Results.GOPanel!.ActiveSelf), Patience);
            Assert.True(next, "after round " + rounds + " neither a new round nor the end came");
            var scores = $"round {rounds}: Ann {a.Local.Score}/{b.Match.Seat(a.Id)!.Score} Bob {b.Local.Score}/{a.Match.Seat(b.Id)!.Score} declarer {a.Match.DeclaredPlayerIdentifier} ann [{string.Join("|", a.Hand.CardSet)}] bob [{string.Join("|", b.Hand.CardSet)}]";
            if (a.InPlay && b.InPlay)
            {
                Assert.True(a.Local.Score == b.Match.Seat(a.Id)!.Score && b.Local.Score == a.Match.Seat(b.Id)!.Score, scores);
                continue;
            }

            // The end of the game: one winner, and each side's game points are what the other table shows for it.
            Assert.True(Pump(() => a.Scene.Results.GOTotal!.Element.ActiveSelf && b.Scene.Results.GOTotal!.Element.ActiveSelf, 20));
            Assert.NotEqual(a.Scene.Results.HasWon, b.Scene.Results.HasWon);
            Assert.True(a.Scene.Results.GOPoints!.Value == b.Match.Seat(a.Id)!.Score && b.Scene.Results.GOPoints!.Value == a.Match.Seat(b.Id)!.Score, scores);
            var winner = a.Scene.Results.HasWon ? a : b;
            Assert.True(winner.Scene.Results.GOPoints!.Value >= TBGameController.TargetScore, scores);
            gameEnded = true;
            break;
        }

        Assert.True(gameEnded, "no end of the game in " + rounds + " rounds");
    }

    [Fact]
    public void A_lone_player_gets_a_computer_player_after_the_wait_and_the_round_starts()
    {
        settings.Set("PlayerTurnDuration", "30");
        MatchClient.ResetStatics(settings);
        var a = Client("Ann", TBGameMode.Multiplayer, 21);
        Assert.True(Pump(() => a.Match.State == TBGameState.WaitForPlayers));
        Assert.True(TBMultiplayerController.TryParseRoomCode(a.Match.ActiveRoomName, out _), a.Match.ActiveRoomName);
        var entered = a.Do(() => Time.UtcNow);
        Assert.True(Pump(() => a.Match.Seat(101) is not null));
        var waited = a.Do(() => Time.UtcNow) - entered;
        Assert.InRange(waited.TotalSeconds, 2.9, 4);
        Assert.Equal([a.Id, 101], a.Match.PlayerList.Select(p => p.Identifier));
        Assert.StartsWith("Guest", a.Match.Seat(101)!.Name);
        Assert.True(Pump(() => a.Match.State == TBGameState.WaitForPlayerInput));
        Assert.Equal(10, a.Hand.CardCount - a.Hand.CardGroups.Count);
        Assert.Equal(101, a.Match.CurrentPlayerIdentifier);
    }

    [Fact]
    public void A_private_match_is_joined_by_its_code_and_never_seats_a_computer_player()
    {
        settings.Set("PlayerTurnDuration", "30");
        MatchClient.ResetStatics(settings);
        var a = Client("Ann", TBGameMode.Private, 31);
        Assert.True(Pump(() => a.Match.State == TBGameState.WaitForPlayers));
        var code = int.Parse(a.Match.PMCode!.Content);
        Assert.Equal(TBMultiplayerController.RoomNameForCode(code), a.Match.ActiveRoomName);
        Assert.True(a.Match.PMJoinPanel!.ActiveSelf);
        Pump(() => false, 5);
        Assert.Null(a.Match.Seat(101));

        TBGameController.PrivateMatchIdentifier = code;
        var b = Client("Bob", TBGameMode.JoinPrivate, 32);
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
        var bCards = b.Do(() => b.Hand.CardSet.ToArray());
        b.Do(() => b.Match.PrepareToQuit());
        Assert.True(Pump(() => a.Match.State >= TBGameState.GameOver));
        Assert.True(a.Local.HasWon);
        Assert.Equal(a.Id, a.Match.DeclaredPlayerIdentifier);
        Assert.False(a.Match.Seat(b.Id)!.IsAvailable);
        var shown = a.Match.Results[a.Match.PlayerDisplayOrder.ToList().FindIndex(p => p?.Identifier == b.Id)]!;
        Assert.Equal(bCards, shown);
    }

    [Fact]
    public void The_turn_timer_moves_the_turn_on_and_throws_a_drawn_card()
    {
        var (a, b) = RandomMatch(turnSeconds: "2");
        var first = a.Match.CurrentPlayerIdentifier == a.Id ? a : b;
        var second = first == a ? b : a;

        // Nothing drawn: every table gives the turn to the other player, nothing is discarded.
        var pile = a.Game.OpenPileCount;
        Assert.True(Pump(() => a.Match.CurrentPlayerIdentifier == second.Id && b.Match.CurrentPlayerIdentifier == second.Id, 20));
        Assert.Equal(pile, a.Game.OpenPileCount);
        Assert.False(first.Match.PassButton!.ActiveSelf);

        // The up-card taken and the time let run out: it goes back onto the pile on both tables.
        var upCard = second.Game.PeekOpenCard!.Card!.ToString();
        second.Do(() => second.Game.PickCardFromOpenPile());
        Assert.Contains(upCard, second.HandCards);
        Assert.True(Pump(() => a.Match.CurrentPlayerIdentifier == first.Id && b.Match.CurrentPlayerIdentifier == first.Id, 20));
        Assert.True(Pump(() => first.Game.PeekOpenCard?.Card?.ToString() == upCard && second.Game.PeekOpenCard?.Card?.ToString() == upCard, 10));
        Assert.DoesNotContain(upCard, second.HandCards);
        Assert.Equal(10, second.HandCards.Count);
    }

    [Fact]
    public void A_declaration_with_too_much_deadwood_is_refused_and_withdrawing_ends_the_turn()
    {
        var (a, b) = RandomMatch();
        var (first, other) = ByTurn(a, b);
        Assert.True(first.Hand.Value > TBMultiplayerController.KnockLimit, "the dealt hand happens to be knockable: " + first.Hand.Value);
        first.Do(() => first.Match.DeclareGame());
        Assert.True(first.Match.DeclareErrorPanel!.ActiveSelf);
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
        Assert.True(a.Do(() => a.Network.IsMasterClient));
        var turn = a.Match.CurrentPlayerIdentifier;
        var pile = a.Game.OpenPileCount;
        var cases = new (TBMultiplayerController.TBEvent Code, PropertyTable? Content, string Log)[]
        {
            (TBMultiplayerController.TBEvent.PlayerDealtCard, new PropertyTable { ["cardset"] = new[] { "H_2;" } }, "\"card\" is missing"),
            (TBMultiplayerController.TBEvent.PlayerTurnEnded, new PropertyTable { ["playerIdentifier"] = "Ann" }, "\"playerIdentifier\" has the wrong type"),
            (TBMultiplayerController.TBEvent.PlayerTurnEnded, new PropertyTable { ["playerIdentifier"] = 999 }, TBMultiplayerController.StaleTurnEndWarning + 999),
            (TBMultiplayerController.TBEvent.PlayerDealtCard, new PropertyTable { ["card"] = new PropertyTable { ["rank"] = 3 }, ["cardset"] = new[] { "" }, ["offlinePlayerIdentifier"] = 101 }, TBMultiplayerController.NotFromMasterWarning),
            (TBMultiplayerController.TBEvent.StartGame, new PropertyTable { ["playerOrder"] = new[] { 1, 2 }, ["deckCardOrder"] = new int[51] }, TBMultiplayerController.NotFromMasterWarning + "StartGame"),
            (TBMultiplayerController.TBEvent.PlayerTurnStarted, new PropertyTable { ["playerIdentifier"] = b.Id }, TBMultiplayerController.NotLocalWarning),
            (TBMultiplayerController.TBEvent.PlayerWaitingForNextRound, new PropertyTable { ["x"] = 1 }, ""),
            (TBMultiplayerController.TBEvent.OfflinePlayerJoined, new PropertyTable { ["offlinePlayerIdentifier"] = 101 }, TBMultiplayerController.NotFromMasterWarning),
        };

        foreach (var (code, content, log) in cases)
        {
            b.Do(() => b.Network.BroadcastEvent((byte)code, content, true));
            Assert.True(Pump(() => a.Log.Contains(TBMultiplayerController.OnNetworkEventLog + code) && (log.Length == 0 || a.Log.Contains(log)), 10), code + ": " + log);
            Assert.Equal(turn, a.Match.CurrentPlayerIdentifier);
            Assert.Equal(pile, a.Game.OpenPileCount);
            Assert.Equal(TBGameState.WaitForPlayerInput, a.Match.State);
            Assert.Equal(10, a.HandCards.Count);
        }

        // Play goes on: the player with the turn passes, and both tables move the turn on.
        var mover = turn == a.Id ? a : b;
        var other = mover == a ? b : a;
        mover.Do(() => mover.Match.PassTurn());
        Assert.True(Pump(() => a.Match.CurrentPlayerIdentifier == other.Id && b.Match.CurrentPlayerIdentifier == other.Id, 20));
    }
}
