using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBModel;
using TBView;
using Xunit.Abstractions;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// Two tables against the real room server while one side misbehaves: leaves between rounds,
/// gives up, stalls, or loses the server. Every match must end (or go on) well for both.
/// </summary>
[Collection(Meldhall.Tests.Multiplayer.OnlineTablesCollection.Name)]
public sealed class MatchRecoveryTests(ITestOutputHelper output) : OnlineTable
{
    private readonly List<MatchBot> bots = [];

    private static void Tap(MatchClient client, Element element)
    {
        Assert.True(element.ActiveInHierarchy, element.Name + " is not on screen");
        client.Host.Input.Tap(element);
    }

    /// <summary>Everything on <paramref name="panel"/> can be read and tapped in a full-HD window.</summary>
    private static void AssertLaidOut(MatchClient client, Element panel)
    {
        var within = LayoutAudit.PathOf(panel);
        var findings = LayoutAudit.Check(client.Host, 1920, 1080)
            .Where(f => LayoutAudit.PathOf(f.Element).StartsWith(within, StringComparison.Ordinal)).ToList();
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    private bool PumpWithBots(Func<bool> condition, double seconds = Patience) =>
        Pump(condition, seconds, () => bots.ForEach(bot => bot.Step()));

    /// <summary>The stake every table here plays for, as the menu would have set it.</summary>
    private const int Stake = 250;

    private static void PlaceStake(MatchClient client) => client.Do(() =>
    {
        TBGameController.CurrentBet = Stake;
        TBPlayerWallet.Standard.PlaceBet(Stake);
    });

    private static int Cash(MatchClient client) => client.Do(() => TBPlayerWallet.Standard.Cash);

    /// <summary>Plays one whole round with both tables' bots, in a game long enough not to end with it.</summary>
    private (MatchClient A, MatchClient B) PlayOneRound()
    {
        settings.Set("GameTargetScore", "500");
        var (a, b) = RandomMatch();
        bots.AddRange(new[] { a, b }.Select(c => new MatchBot(c)));
        Assert.True(PumpWithBots(() => a.Match.State >= TBGameState.GameOver && b.Match.State >= TBGameState.GameOver), "the round did not end");
        bots.ForEach(bot => bot.Idle = true);
        return (a, b);
    }

    public enum LeaveMoment
    {
        WhileTheStayerReadsTheResults,
        WhileTheStayerWaitsForTheNextRound,
    }

    [Theory]
    [InlineData(LeaveMoment.WhileTheStayerReadsTheResults)]
    [InlineData(LeaveMoment.WhileTheStayerWaitsForTheNextRound)]
    public void An_opponent_who_closes_the_game_between_rounds_hands_the_stayer_the_game(LeaveMoment moment)
    {
        var (ann, bob) = PlayOneRound();
        // Bob's window stops: his loop runs no more, then his connection goes.
        clients.Remove(bob);
        if (moment == LeaveMoment.WhileTheStayerReadsTheResults)
            Assert.True(Pump(() => ann.Scene.Results.IsShown && ann.Scene.Results.State is >= TBResultState.DisplayPlayerMeld and <= TBResultState.LayoffCards, 20));
        else
            Assert.True(Pump(() => ann.Match.WaitForGamePanel!.ActiveSelf && !ann.Scene.Results.IsShown, 40), "Ann never waited for the next round");
        var annScore = ann.Local.Score;
        bob.Do(() => bob.Network.Disconnect());
        var left = Wall.GetUtcNow();

        Assert.True(Pump(() => ann.Scene.Results.GOPanel!.ActiveSelf, 30), "Ann was never told");
        var told = (Wall.GetUtcNow() - left).TotalSeconds;
        output.WriteLine($"Ann was told {told:0.00} s after Bob's connection went");
        Assert.True(ann.Scene.Results.HasWon);
        Assert.True(ann.Scene.Results.WonByLeaver);
        Assert.True(ann.Scene.Results.GOTitleWin!.ActiveSelf);
        Assert.True(ann.Scene.Results.GOLeftNote!.Element.ActiveSelf);
        Assert.False(ann.Scene.Results.GOOpponent!.IsAvailable);
        Assert.False(ann.Match.Seat(bob.Id)!.IsAvailable);
        Assert.False(ann.Match.WaitForGamePanel!.ActiveSelf);
        // The round already played counts: a leave before it was scored does not undo it.
        Assert.True(ann.Local.Score >= annScore);
        // Told well within the time a round's results take, whatever the moment.
        Assert.True(told < 15, "told after " + told + " s");

        // And Ann can look for the next match at once.
        var oldRoom = ann.Match.ActiveRoomName;
        Tap(ann, ann.Scene.Results.GOPlayAgainButton!);
        Assert.True(Pump(() => ann.Match.State == TBGameState.WaitForPlayers && ann.Match.ActiveRoomName != oldRoom, 20));
        Assert.False(ann.Scene.Results.GOPanel!.ActiveSelf);
    }

    [Fact]
    public void Quitting_while_the_other_player_is_still_at_the_results_costs_the_stake_and_the_stayer_wins()
    {
        var (ann, bob) = PlayOneRound();
        clients.Remove(ann);
        Assert.True(Pump(() => bob.Match.WaitForGamePanel!.ActiveSelf && !bob.Scene.Results.IsShown, 40));
        PlaceStake(bob);
        var cash = Cash(bob);
        Tap(bob, bob.Game.QuitButton!);
        Assert.True(Pump(() => bob.Scene.QuitPanel.ActiveSelf, 5));
        Assert.True(bob.Match.QuitPanelDescription!.Element.ActiveSelf, "the panel does not say what leaving costs");
        Tap(bob, bob.Scene.QuitPanel.Find("Box/Leave")!);
        Assert.True(Pump(() => bob.Host.Scenes.Active.Name == "Menu", 10));
        Assert.Equal(cash - Stake, Cash(bob));

        clients.Remove(bob);
        clients.Add(ann);
        Assert.True(Pump(() => ann.Scene.Results.GOPanel!.ActiveSelf, 30), "Ann was never told");
        Assert.True(ann.Scene.Results.HasWon);
        Assert.False(ann.Match.Seat(bob.Id)!.IsAvailable);
    }

    [Fact]
    public void Giving_up_after_a_refused_declaration_ends_the_round_for_both_players()
    {
        var (a, b) = RandomMatch();
        var (giver, other) = ByTurn(a, b);
        PlaceStake(giver);
        var cash = Cash(giver);
        GiveUp(giver);
        Assert.True(Pump(() => giver.Scene.Results.GOPanel!.ActiveSelf && other.Scene.Results.GOPanel!.ActiveSelf, 40),
            "the round did not end on both tables");
        Assert.False(giver.Match.DeclareErrorPanel!.ActiveSelf);
        Assert.False(giver.Scene.Results.HasWon);
        Assert.True(giver.Scene.Results.GOTitleLost!.ActiveSelf);
        Assert.True(other.Scene.Results.HasWon);
        Assert.False(other.Match.Seat(giver.Id)!.IsAvailable);
        Assert.False(giver.Log.Contains("TBRC DisplayResults"));
        // Giving up is the player's choice: the stake goes, and the unscored round brings nothing.
        Assert.True(Pump(() => giver.Scene.Results.GOTotal!.Element.ActiveSelf, 10));
        Assert.Equal(0, giver.Scene.Results.GOTotal!.Value);
        Assert.Equal(cash - Stake, Cash(giver));
    }

    /// <summary>
    /// The player with the turn takes the up-card, declares with too much deadwood, and gives up at
    /// the refusal. The table no longer offers going out with such a hand (its finish button shows
    /// only when the hand can go out), so the declaration is made by the table's own call.
    /// </summary>
    private void GiveUp(MatchClient giver)
    {
        Assert.True(giver.Hand.Value > TBMultiplayerController.KnockLimit, "the dealt hand happens to be knockable: " + giver.Hand.Value);
        Tap(giver, giver.Scene.OpenPileButton);
        Assert.True(Pump(() => giver.HandCards.Count == 11 && giver.Hand.CanDiscard, 5));
        var card = giver.Hand.Cards.Last(c => c.Card is not null);
        Tap(giver, card.Element);
        Assert.True(Pump(() => giver.Game.DiscardButton!.ActiveInHierarchy, 5));
        Assert.False(giver.Game.FinishButton!.ActiveInHierarchy);
        giver.Do(() => giver.Match.DeclareGame());
        Assert.True(Pump(() => giver.Match.DeclareErrorPanel!.ActiveSelf, 5));
        Tap(giver, giver.Match.DeclareErrorPanel!.Find("Box/GiveUp")!);
    }

    [Fact]
    public void After_a_private_match_the_player_who_joined_by_code_plays_again_as_the_creator_of_a_new_room()
    {
        settings.Set("PlayerTurnDuration", "30");
        var ann = Client("Ann", TBGameMode.Private, 51);
        Assert.True(Pump(() => ann.Match.State == TBGameState.WaitForPlayers && ann.Match.PMCode!.Content.Length == 4));
        var firstCode = ann.Match.PMCode!.Content;
        var bob = Client("Bob", TBGameMode.JoinPrivate, 52, () => TBGameController.PrivateMatchIdentifier = int.Parse(firstCode));
        Assert.True(Pump(() => ann.InPlay && bob.InPlay));

        // A private match has the typing field beside the quick lines.
        Tap(ann, ann.Match.ChatButton!);
        Assert.True(Pump(() => ann.Match.ChatInput!.Element.ActiveInHierarchy, 5));
        Tap(ann, ann.Match.ChatButton!);

        var (giver, _) = ByTurn(ann, bob);
        Assert.Same(bob, giver);
        GiveUp(bob);
        Assert.True(Pump(() => ann.Scene.Results.GOPanel!.ActiveSelf && bob.Scene.Results.GOPanel!.ActiveSelf, 40));

        Tap(bob, bob.Scene.Results.GOPlayAgainButton!);
        Assert.True(Pump(() => bob.Match.State == TBGameState.WaitForPlayers && bob.Match.PMCode!.Content.Length == 4, 20));
        Assert.Equal(TBGameMode.Private, bob.Match.MatchMode);
        Assert.True(bob.Match.PMJoinPanel!.ActiveSelf);
        Assert.NotEqual(firstCode, bob.Match.PMCode!.Content);
        Assert.Matches("^[0-9a-f]{32}$", bob.Match.ActiveRoomName);
        Assert.False(bob.Scene.Results.GOPanel!.ActiveSelf);
    }

    public enum Stalled
    {
        TheMaster,
        TheJoiner,
    }

    [Theory]
    [InlineData(Stalled.TheJoiner)]
    [InlineData(Stalled.TheMaster)]
    public void A_table_frozen_for_longer_than_a_turn_comes_back_into_step_within_a_turn(Stalled which)
    {
        var (master, joiner) = RandomMatch(turnSeconds: "10");
        var frozen = which == Stalled.TheMaster ? master : joiner;
        var running = frozen == master ? joiner : master;
        const double turn = 10;

        clients.Remove(frozen);
        Pump(() => false, 25);
        clients.Add(frozen);

        // Within a turn of waking up: the same player has the turn on both tables, and the
        // room's timer runs for that player with the same time left on both.
        bool InStep() =>
            master.Match.CurrentPlayerIdentifier == joiner.Match.CurrentPlayerIdentifier &&
            master.Network.TurnManager!.TurnOwner == master.Match.CurrentPlayerIdentifier &&
            joiner.Network.TurnManager!.TurnOwner == joiner.Match.CurrentPlayerIdentifier &&
            master.Network.TurnManager.RemainingSecondsInTurn > 0 &&
            Math.Abs(master.Network.TurnManager.RemainingSecondsInTurn - joiner.Network.TurnManager.RemainingSecondsInTurn) < 1;
        Assert.True(Pump(InStep, turn + 2), "the tables did not agree on the turn within a turn");

        // And they stay in step as the turns time out and move on.
        for (var turns = 0; turns < 2; turns++)
        {
            var current = master.Match.CurrentPlayerIdentifier;
            Assert.True(Pump(() => master.Match.CurrentPlayerIdentifier != current, turn + 3), "the timer did not move the turn on");
            Assert.True(Pump(InStep, 3), "the tables fell out of step again");
        }

        Assert.True(running.InPlay && frozen.InPlay);
    }

    [Fact]
    public async Task Losing_the_server_mid_round_says_so_reconnects_and_offers_the_menu_without_taking_a_stake()
    {
        var (a, b) = RandomMatch();
        var both = new[] { a, b };
        foreach (var client in both) PlaceStake(client);
        var cash = both.Select(Cash).ToArray();
        var port = ServerAddress.Port;

        await StopServerAsync();
        Assert.True(Pump(() => both.All(c => c.Match.ServerLostPanel!.ActiveSelf), 15), "the tables did not notice");
        foreach (var client in both)
        {
            Assert.Equal(TBMultiplayerController.ReconnectingText, client.Match.ServerLostText!.Content);
            Assert.False(client.Match.NoNetworkPanel!.ActiveSelf);
        }

        // Nothing can be played meanwhile, and the table keeps trying while the server is away.
        var mover = ByTurn(a, b).Mover;
        Tap(mover, mover.Scene.OpenPileButton);
        Pump(() => false, 5);
        Assert.Equal(10, mover.HandCards.Count);
        Assert.All(both, c => Assert.True(c.Log.Contains(TBMultiplayerController.ReconnectAttemptLog + "2")));
        await StartServerAsync(port);

        // The server is back but the room died with it: each table says so and offers the menu.
        Assert.True(Pump(() => both.All(c => c.Match.ServerLostText!.Content == TBMultiplayerController.MatchLostText), 20),
            "the tables never learnt that the match was gone");
        foreach (var client in both)
        {
            AssertLaidOut(client, client.Match.ServerLostPanel!);
            Tap(client, client.Match.ServerLostPanel!.Find("Box/Menu")!);
        }

        Assert.True(Pump(() => both.All(c => c.Host.Scenes.Active.Name == "Menu"), 10));
        Assert.Equal(cash, both.Select(Cash).ToArray());
    }

    [Fact]
    public void The_quit_panel_says_what_leaving_costs_and_how_to_come_back()
    {
        var (ann, bob) = RandomMatch();
        foreach (var client in clients) PlaceStake(client);
        var cid = Client("Cid", TBGameMode.Private, 41);
        Assert.True(Pump(() => cid.Match.State == TBGameState.WaitForPlayers && cid.Match.PMCode!.Content.Length == 4));
        var code = cid.Match.PMCode!.Content;

        // During a random round: the stake, and GIVE UP on the button.
        Tap(ann, ann.Game.QuitButton!);
        Assert.True(Pump(() => ann.Scene.QuitPanel.ActiveSelf, 5));
        Assert.True(ann.Match.QuitPanelDescription!.Element.ActiveInHierarchy);
        Assert.Equal("You will lose 250 coins", ann.Match.QuitPanelDescription.Content);
        Assert.True(ann.Match.ButtonGiveUpText!.ActiveInHierarchy);
        Assert.False(ann.Match.ButtonQuitText!.ActiveInHierarchy);
        Assert.False(ann.Match.QuitPanelPrivateGameNotes!.Element.ActiveInHierarchy);
        AssertLaidOut(ann, ann.Scene.QuitPanel);
        Tap(ann, ann.Scene.QuitPanel.Find("Box/Stay")!);
        Assert.True(Pump(() => !ann.Scene.QuitPanel.ActiveSelf, 5));
        Assert.True(ann.InPlay);

        // Waiting in a private match: nothing to lose, and the code to come back with.
        Tap(cid, cid.Game.QuitButton!);
        Assert.True(Pump(() => cid.Scene.QuitPanel.ActiveSelf, 5));
        Assert.False(cid.Match.QuitPanelDescription!.Element.ActiveInHierarchy);
        Assert.True(cid.Match.ButtonQuitText!.ActiveInHierarchy);
        Assert.False(cid.Match.ButtonGiveUpText!.ActiveInHierarchy);
        Assert.True(cid.Match.QuitPanelPrivateGameNotes!.Element.ActiveInHierarchy);
        Assert.Equal("You can rejoin using code <size=46>" + code + "</size>. Game will be active for short duration.",
            cid.Match.QuitPanelPrivateGameNotes.Content);
        AssertLaidOut(cid, cid.Scene.QuitPanel);

        // What the panel said is what leaving costs.
        PlaceStake(bob);
        var cash = Cash(bob);
        Tap(bob, bob.Game.QuitButton!);
        Assert.True(Pump(() => bob.Scene.QuitPanel.ActiveSelf, 5));
        Tap(bob, bob.Scene.QuitPanel.Find("Box/Leave")!);
        Assert.True(Pump(() => bob.Host.Scenes.Active.Name == "Menu", 10));
        Assert.Equal(cash - Stake, Cash(bob));
    }

    [Fact]
    public void The_chat_button_opens_the_quick_lines_in_a_random_match_and_the_other_table_hears_them()
    {
        var (a, b) = RandomMatch();
        Assert.True(a.Match.ChatButton!.ActiveInHierarchy);
        Tap(a, a.Match.ChatButton!);
        Assert.True(Pump(() => a.Match.ChatPanel!.ActiveSelf, 5), "the chat button does nothing");
        // No typing in a random match, only the quick lines.
        Assert.False(a.Match.ChatInput!.Element.ActiveInHierarchy);
        AssertLaidOut(a, a.Match.ChatPanel!);

        var line = TBMultiplayerController.QuickChatLines[1];
        Tap(a, a.Match.ChatPanel!.FindChild("QuickLine1")!);
        Assert.True(Pump(() => b.Match.Seat(a.Id)!.Bubble is { IsHidden: false } bubble && bubble.Message == line, 10),
            "the other table never showed the line");
        Assert.Equal(line, a.Local.Bubble!.Message);
        Assert.False(a.Match.ChatPanel.ActiveSelf);
    }
}

