/*
 * Drives the computer player through ComputerTable and judges it by the events it sends. A test
 * deals a hand, sets the up card with Open and sometimes the next deck card with DeckTop, then
 * starts the computer's turn or feeds in another player's event with Receive. Run and RunTurn move
 * the clock, and table.Events then holds what was sent, with code, content, sender and time. The
 * online tables add a connection whose Raised list shows what went out to the other clients.
 */
using Meldhall.Protocol;
using TBController;
using TBModel;
using TBUtilities;
using static TBController.TBMultiplayerController;

namespace Meldhall.Tests.Computer;

/// <summary>
/// The computer player's turn, declaration and next-round announcement at a headless table, on the
/// manual clock with a seeded random source, against the real session layer and a recording table.
/// </summary>
public class OfflinePlayerTurnTests
{
    // Deadwood 24; takes D_2 or H_2 into the pair of twos and then goes out, letting S_K go.
    private const string PairOfTwos = "H_3 H_4 H_5 H_7 H_8 H_9 C_2 S_2 D_10 S_K";
    // Deadwood 65; H_4 makes 4-5-6 of hearts, and C_K is its top loose card.
    private const string FarFromOut = "H_2 H_3 H_5 H_6 H_7 C_9 D_9 S_4 D_Q C_K";
    /// <summary>
    /// Ten cards worth ten each, 100 together; taking off the four tens as a set leaves 60.
    /// </summary>
    private const string AllTens = "C_K D_K H_Q S_Q C_J D_J H_10 S_10 C_10 D_10";

    /// <summary>
    /// An event carries its hand as one text per group. Hand and Cards both go through CardsOf, so
    /// the tests compare which cards are held, not how the plan grouped them.
    /// </summary>
    private static string[] Hand(SentEvent e) => ComputerTable.CardsOf(e.Get<string[]>(KeyCardSet));
    /// <summary>
    /// Turns a dealt hand into a single group text, "H_3 H_4" becoming "H_3;H_4;", because CardsOf
    /// reads that form.
    /// </summary>
    private static string[] Cards(string hand) => ComputerTable.CardsOf([hand.Replace(' ', ';') + ";"]);
    /// <summary>
    /// The card travels as a property table, so it is loaded into a blank TBCard to get back a text
    /// such as "D_5".
    /// </summary>
    private static string CardText(SentEvent e)
    {
        var card = new TBCard();
        card.Properties = e.Get<PropertyTable>(KeyCard);
        return card.ToString();
    }

    [Fact]
    public void On_the_first_turn_an_up_card_that_does_not_fit_is_passed_and_the_next_turn_draws_and_throws_the_card_back()
    {
        var table = ComputerTable.Offline();
        table.Deal(FarFromOut);
        table.Open("S_J");
        table.DeckTop("D_5");

        table.StartTurn();
        // Stops just short of the two-second wait before the first move, so an early pass would
        // show up here.
        table.Run(1.9);
        Assert.Empty(table.Events);
        table.RunTurn();

        var pass = Assert.Single(table.Events);
        Assert.Equal((TBEvent.PlayerTurnPassed, (PropertyTable?)null, ComputerTable.ComputerIdentifier), (pass.Event, pass.Content, pass.Sender));
        Assert.InRange(pass.At, 2.0, 2.1);
        Assert.False(table.Computer.FirstTurn);

        // Drops the pass, so that the indexes below count from the second turn.
        table.Events.Clear();
        table.StartTurn();
        table.RunTurn();

        Assert.Equal([TBEvent.PlayerPickedCard, TBEvent.PlayerDealtCard], table.Codes);
        var (pick, discard) = (table.Events[0], table.Events[1]);
        Assert.True(pick.Get<bool>(KeyPickedFromDeck));
        Assert.Equal(ComputerTable.ComputerIdentifier, pick.Get<int>(KeyOfflinePlayerIdentifier));
        Assert.Equal("D_5", CardText(discard));
        // D_5 came and went, so the hand sent with the discard must be the ten cards that were
        // dealt.
        Assert.Equal(Cards(FarFromOut), Hand(discard));
        Assert.InRange(discard.At - pick.At, 2.0, 5.05);
    }

    [Fact]
    public void An_up_card_that_completes_a_partial_meld_is_taken_and_the_top_loose_card_is_thrown()
    {
        var table = ComputerTable.Offline();
        table.Deal(FarFromOut);
        table.Open("H_4");

        table.StartTurn();
        table.RunTurn();

        Assert.Equal([TBEvent.PlayerPickedCard, TBEvent.PlayerDealtCard], table.Codes);
        Assert.False(table.Events[0].Get<bool>(KeyPickedFromDeck));
        var discard = table.Events[1];
        Assert.Equal("C_K", CardText(discard));
        // Finding the run as a text of its own shows that the plan melded the taken card and did
        // not just hold it.
        Assert.Contains("H_4;H_5;H_6;", discard.Get<string[]>(KeyCardSet));
        Assert.Equal(Cards(FarFromOut.Replace("C_K", "H_4")), Hand(discard));
        Assert.True(table.Computer.CanUpdate);
    }

    /// <summary>
    /// D_2 turns the pair of twos into a set, which leaves D_10 and S_K loose, 20 points. Letting
    /// S_K go brings the hand down to 10.
    /// </summary>
    [Fact]
    public void When_the_taken_card_brings_it_within_the_target_it_goes_out_without_a_discard()
    {
        var table = ComputerTable.Offline();
        table.Deal(PairOfTwos);
        table.Open("D_2");

        table.StartTurn();
        table.RunTurn();

        Assert.Equal([TBEvent.PlayerPickedCard, TBEvent.PlayerDeclaredHand], table.Codes);
        var (pick, declaration) = (table.Events[0], table.Events[1]);
        Assert.False(pick.Get<bool>(KeyPickedFromDeck));
        // Against the system in the offline match the wait before going out is fixed.
        Assert.Equal(TBRemoteSettings.Settings.OfflineGameSystemDeclareTime.Default, declaration.At - pick.At, 0.02);
        // D_10 is still loose, but a player who goes out declares zero points whatever is left.
        Assert.Equal(0, declaration.Get<int>(KeyPoints));
        // S_K is missing from the declared hand although no discard event was sent: the
        // declaration itself lets it go.
        Assert.Equal(Cards(PairOfTwos.Replace("S_K", "D_2")), Hand(declaration));
        Assert.True(table.Computer.DeclaredHand);
        Assert.True(table.Computer.HasWon);
    }

    [Theory]
    [InlineData(PairOfTwos, 24)]
    // The four tens are a set whatever the computer planned: the kings, queens and jacks count.
    [InlineData(AllTens, 60)]
    public void When_another_player_declares_it_declares_at_once_and_only_once(string hand, int points)
    {
        var table = ComputerTable.Offline();
        table.Deal(hand);

        table.Receive(TBEvent.PlayerDeclaredHand, DeclaredHandContent(5, ["C_A;"]), 1);
        table.Receive(TBEvent.PlayerDeclaredHand, DeclaredHandContent(5, ["C_A;"]), 1);
        // The answer is due at time zero; the extra second gives a second, delayed declaration the
        // chance to appear.
        table.Run(1);

        var declaration = Assert.Single(table.Events);
        Assert.Equal(TBEvent.PlayerDeclaredHand, declaration.Event);
        Assert.Equal(0, declaration.At, 0.001);
        // For the first hand the two runs count nothing, so 2 + 2 + 10 + 10 makes 24.
        Assert.Equal(points, declaration.Get<int>(KeyPoints));
        Assert.Equal(Cards(hand), Hand(declaration));
    }

    [Fact]
    public void A_turn_for_someone_else_or_during_its_own_turn_starts_nothing()
    {
        var table = ComputerTable.Offline();
        table.Deal(FarFromOut);
        table.Open("H_4");

        table.Receive(TBEvent.PlayerTurnStarted, PlayerIdentifierContent(1), -1);
        // An identifier sent as text instead of a number starts no turn either.
        table.Receive(TBEvent.PlayerTurnStarted, new PropertyTable { [KeyPlayerIdentifer] = "101" }, -1);
        // Longer than the two-second wait, so a turn started by mistake would have sent something
        // by now.
        table.Run(3);
        Assert.Empty(table.Events);

        table.StartTurn();
        table.Run(1);
        // One second in, the first turn is still waiting to make its move. The long run further
        // down leaves room for a second turn to play out, if this call had started one.
        table.StartTurn();
        table.RunTurn();
        table.Run(6);

        Assert.Equal([TBEvent.PlayerPickedCard, TBEvent.PlayerDealtCard], table.Codes);
    }

    [Fact]
    public void Two_calls_for_the_next_round_get_one_announcement_until_the_reset()
    {
        var table = ComputerTable.Offline();
        table.Deal(PairOfTwos);

        table.Receive(TBEvent.PlayerWaitingForNextRound, null, 1);
        table.Receive(TBEvent.PlayerWaitingForNextRound, null, 1);
        table.Run(2);

        var ready = Assert.Single(table.Events);
        Assert.Equal((TBEvent.PlayerWaitingForNextRound, (PropertyTable?)null), (ready.Event, ready.Content));
        Assert.InRange(ready.At, 0.3, 0.52);

        table.Computer.Reset();
        table.Receive(TBEvent.PlayerWaitingForNextRound, null, 1);
        table.Run(2);
        // The list was not cleared, so two means the earlier announcement and one new one after
        // the reset.
        Assert.Equal(2, table.Events.Count);
    }

    [Fact]
    public void The_reset_clears_the_hand_its_views_and_the_flags()
    {
        var table = ComputerTable.Offline();
        table.Deal(PairOfTwos);
        // Makes the computer declare first, so that the reset has a raised DeclaredHand flag to
        // clear.
        table.Receive(TBEvent.PlayerDeclaredHand, null, 1);
        // Kept in a local because the reset sets the property to null, and the old container must
        // still be asked whether it was destroyed.
        var container = table.Computer.Container!;
        Assert.Equal("OP-System", container.Name);
        Assert.False(container.ActiveSelf);
        Assert.Equal(10, container.Children.Count);

        table.Computer.Reset();
        table.Run(0.1);

        Assert.True(container.IsDestroyed);
        Assert.Null(table.Computer.Container);
        Assert.Empty(table.Computer.Plan.Groups);
        Assert.Empty(table.Computer.Plan.Cards);
        Assert.Empty(table.Computer.Plan.CardsNeeded);
        Assert.False(table.Computer.DeclaredHand);
        Assert.True(table.Computer.FirstTurn && table.Computer.CanUpdate && table.Computer.CanStartRound);
    }

    [Fact]
    public void At_the_master_every_event_goes_to_the_other_clients_and_to_the_table_alike()
    {
        // With master 2 the client under test is the master; with master 1, as in the next test,
        // another client is.
        var table = ComputerTable.Online(master: 2);
        table.Deal(FarFromOut);
        table.Open("H_4");

        table.StartTurn();
        table.RunTurn();

        Assert.Equal([TBEvent.PlayerPickedCard, TBEvent.PlayerDealtCard], table.Codes);
        var raised = table.Connection!.Raised;
        // Others leaves out the sender, so the master's own table has to be given each event
        // separately. The two lists must agree in codes and order, and below in content.
        Assert.Equal(table.Events.Select(e => (e.Code, Meldhall.Protocol.EventReceivers.Others)), raised.Select(r => (r.Code, r.Receivers)));
        for (var i = 0; i < raised.Count; i++) Assert.True(PropertyTable.ContentEquals(table.Events[i].Content, raised[i].Content));
        Assert.All(table.Events, e => Assert.Equal(ComputerTable.ComputerIdentifier, e.Sender));
    }

    [Fact]
    public void Away_from_the_master_it_sends_nothing_and_does_not_wait_but_its_plan_follows_the_turn()
    {
        var table = ComputerTable.Online(master: 1);
        table.Deal(FarFromOut);
        table.Open("H_4");
        var started = table.Host.GameTime;

        table.StartTurn();
        table.RunTurn();
        // The master waits once before the pick and at least two seconds more before the discard.
        // Here only the first wait remains, so the whole turn takes about two seconds.
        var took = table.Host.GameTime - started;
        // Each of these would bring an answer at the master or, for the comment, might; here they
        // must leave both lists empty.
        table.Receive(TBEvent.PlayerDeclaredHand, null, 1);
        table.Receive(TBEvent.PlayerWaitingForNextRound, null, 1);
        table.Receive(TBEvent.PlayerComment, CommentContent("hi"), 1);
        table.Run(6);

        Assert.Empty(table.Events);
        Assert.Empty(table.Connection!.Raised);
        Assert.InRange(took, 2.0, 2.1);
        Assert.Contains(table.Computer.Plan.Groups, g => g.CardProperties == "H_4;H_5;H_6;");
        // Nothing was sent, yet H_4 is in the plan and C_K is out of it, just as after the same
        // turn at the master.
        Assert.DoesNotContain(table.Computer.Plan.Cards, v => v.Card!.ToString() == "C_K");
        Assert.False(table.Computer.DeclaredHand);
    }
}
