/*
 * Tests single rules of the table on a stacked deck, where each card dealt and drawn is known in
 * advance. NewTable sets up the table, a fake clock and one view for each seat; the tests then
 * apply moves, or advance the clock and call Tick, and read the codes, messages and state that
 * follow. Time-outs and lost matches happen only when Tick is called after the clock has reached a
 * deadline, which RunClock does for longer stretches. Views learn solely from delivered messages,
 * so a test that compares a view with the table must deliver each outcome in order.
 */
using Meldhall.Protocol;
using Meldhall.Server.Tables;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orleans.Serialization;
using TBModel;
using static Meldhall.Server.Tests.Tables.FixedDeck;

namespace Meldhall.Server.Tests.Tables;

/// <summary>Moves the rules refuse, the turn clock and a seat that goes away, on chosen decks and a fake clock.</summary>
public class TableRulesTests
{
    // Seat 0 starts with three melds and the 2♦; seat 1 with one meld and a pair among high cards.
    private static readonly string[] Melded = ["H_5", "H_6", "H_7", "C_9", "D_9", "S_9", "S_J", "S_Q", "S_K", "D_2"];
    /// <summary>
    /// Each entry is a suit letter and a rank. The spades 2-3-4 are the meld and the two kings the
    /// pair.
    /// </summary>
    private static readonly string[] Loose = ["S_2", "S_3", "S_4", "H_K", "D_K", "H_8", "D_4", "C_7", "D_10", "H_2"];
    /// <summary>
    /// The third king: it completes a set for seat 1, while for seat 0 it fits no meld and stays
    /// loose.
    /// </summary>
    private const string UpCard = "C_K";
    /// <summary>
    /// The first card drawn from the stock; the ace and the 2 of clubs given in NewTable come next,
    /// in that order.
    /// </summary>
    private const string StockTop = "D_3";

    private static readonly DateTimeOffset Start = new(2027, 1, 4, 20, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Deals the stacked deck with seat 0 to start and delivers the deal to the views. The clock
    /// returned is the one the table reads, so advancing it brings the table's deadlines closer.
    /// </summary>
    private static (RoomTable Table, FakeTimeProvider Clock, SeatView[] Views) NewTable(bool pileCardMayGoBack = true)
    {
        var clock = new FakeTimeProvider(Start);
        var settings = new TableSettings { PileCardMayGoBack = pileCardMayGoBack };
        var table = RoomTable.NewMatch(settings, clock, Of(Melded, Loose, UpCard, StockTop, "C_A", "C_2"), out var dealt);
        var views = new[] { new SeatView(0), new SeatView(1) };
        Deliver(views, dealt);
        return (table, clock, views);
    }

    private static void Deliver(SeatView[] views, TableOutcome outcome)
    {
        foreach (var (seat, message) in outcome.Messages) views[seat].Take(message);
    }

    /// <summary>
    /// One script and not a set of separate cases: the rows run from top to bottom on a single
    /// table, so moving or removing an Ok row changes what the rows after it test. A null card
    /// becomes -1, meaning no card. In the first knock over the limit, seat 1 throws the H_K and
    /// keeps K, 10, 8, 7, 4, 3 and 2 outside its meld, 44 points at gin's usual card values.
    /// </summary>
    public static TheoryData<string, int, TableMoveKind, string?, short> Refusals() => new()
    {
        // step, seat, move, card, expected: the legal moves carry the table from one case to the next.
        { "out of turn", 1, TableMoveKind.Pass, null, TableReturnCodes.NotYourTurn },
        { "out of turn", 1, TableMoveKind.TakePile, null, TableReturnCodes.NotYourTurn },
        { "stock during the up-card offer", 0, TableMoveKind.DrawStock, null, TableReturnCodes.StockClosedOnOffer },
        { "discard before drawing", 0, TableMoveKind.Discard, "D_2", TableReturnCodes.DrawFirst },
        { "knock before drawing", 0, TableMoveKind.Knock, "D_2", TableReturnCodes.DrawFirst },
        { "take the up-card", 0, TableMoveKind.TakePile, null, TableReturnCodes.Ok },
        { "a second draw", 0, TableMoveKind.DrawStock, null, TableReturnCodes.AlreadyDrawn },
        { "a second draw", 0, TableMoveKind.TakePile, null, TableReturnCodes.AlreadyDrawn },
        { "a pass when not offered", 0, TableMoveKind.Pass, null, TableReturnCodes.NoUpCardOffer },
        { "a card of the other hand", 0, TableMoveKind.Discard, "S_2", TableReturnCodes.CardNotHeld },
        { "a card of the stock", 0, TableMoveKind.Knock, StockTop, TableReturnCodes.CardNotHeld },
        { "the pile card thrown back", 0, TableMoveKind.Discard, UpCard, TableReturnCodes.PileCardThrownBack },
        { "a knock throwing the pile card", 0, TableMoveKind.Knock, UpCard, TableReturnCodes.PileCardThrownBack },
        { "a big gin that is not one", 0, TableMoveKind.Knock, null, TableReturnCodes.KnockTooHigh },
        { "out of turn after the draw", 1, TableMoveKind.DrawStock, null, TableReturnCodes.NotYourTurn },
        { "throw the 2", 0, TableMoveKind.Discard, "D_2", TableReturnCodes.Ok },
        { "discard before drawing", 1, TableMoveKind.Discard, "H_2", TableReturnCodes.DrawFirst },
        { "draw", 1, TableMoveKind.DrawStock, null, TableReturnCodes.Ok },
        { "a knock over the limit", 1, TableMoveKind.Knock, "H_K", TableReturnCodes.KnockTooHigh },
        { "a knock over the limit", 1, TableMoveKind.Knock, "D_3", TableReturnCodes.KnockTooHigh },
        { "throw the 2", 1, TableMoveKind.Discard, "H_2", TableReturnCodes.Ok },
        { "draw", 0, TableMoveKind.DrawStock, null, TableReturnCodes.Ok },
        // The K♣ came from the pile last turn: now it may go, and the knock leaves A♣ alone.
        { "knock for 1", 0, TableMoveKind.Knock, UpCard, TableReturnCodes.Ok },
        { "after the round", 1, TableMoveKind.DrawStock, null, TableReturnCodes.NoRoundInPlay },
        { "after the round", 0, TableMoveKind.Pass, null, TableReturnCodes.NoRoundInPlay },
    };

    [Fact]
    public void Each_refused_move_has_its_own_code_and_changes_nothing_while_the_honest_moves_go_on()
    {
        // The pile card must be barred from going back, or the two rows that expect
        // PileCardThrownBack would be legal moves.
        var (table, _, views) = NewTable(pileCardMayGoBack: false);
        foreach (var row in Refusals())
        {
            var (step, seat, kind, card, expected) = ((string)row[0], (int)row[1], (TableMoveKind)row[2], (string?)row[3], (short)row[4]);
            // The whole state as text, so a refused move that altered even one stored field would
            // show up in the comparison.
            var before = TableJson.Of(table.State);
            var outcome = table.Apply(seat, new TableMove(kind, card is null ? -1 : Bit(card)));
            Assert.True(expected == outcome.Code, $"{step}: {TableReturnCodes.Describe(outcome.Code)}");
            if (expected == TableReturnCodes.Ok)
            {
                Assert.NotEqual(before, TableJson.Of(table.State));
                Deliver(views, outcome);
            }
            else
            {
                Assert.Empty(outcome.Messages);
                Assert.Equal(before, TableJson.Of(table.State));
            }
        }
        // The six moves in the record are the Ok rows: take and throw by seat 0, draw and throw by
        // seat 1, then draw and knock by seat 0.
        var round = table.State.Rounds[0];
        Assert.Equal(TableRoundEnd.Knock, round.End);
        Assert.Equal(0, round.Declarer);
        // 1 (the A♣) against the rival's deadwood: the refused moves left no trace in the record.
        Assert.Equal(6, round.Moves.Count);
        // Single also demands that each seat was told of the round's end exactly once.
        Assert.Equal(views[0].Results.Single(), views[1].Results.Single());
    }

    /// <summary>
    /// The numbers just outside the two seats, 0 and 1, on either side.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_seat_that_is_not_at_the_table_is_refused(int seat)
    {
        var (table, _, _) = NewTable();
        Assert.Equal(TableReturnCodes.BadMove, table.Apply(seat, new TableMove(TableMoveKind.Pass)).Code);
        // A missing move and a kind outside the enum, sent from a real seat, get the same code as
        // a bad seat and throw no exception.
        Assert.Equal(TableReturnCodes.BadMove, table.Apply(0, null).Code);
        Assert.Equal(TableReturnCodes.BadMove, table.Apply(0, new TableMove((TableMoveKind)99)).Code);
    }

    [Fact]
    public void Time_outs_pass_the_up_card_then_draw_and_throw_the_drawn_card()
    {
        var (table, clock, views) = NewTable();
        // Just short of the 30 seconds a turn lasts. The 0.1 added next lands exactly on the
        // deadline, which already counts as run out.
        clock.Advance(TimeSpan.FromSeconds(29.9));
        Assert.Empty(table.Tick().Messages);

        // The first offer runs out: a pass; then the other seat's offer.
        clock.Advance(TimeSpan.FromSeconds(0.1));
        var passed = table.Tick();
        Assert.Contains(new UpCardPassed(0, true), passed.For(1));
        Assert.Contains(new TurnStarted(1, TablePhase.UpCardOffer, 30), passed.For(0));
        Deliver(views, passed);
        clock.Advance(TimeSpan.FromSeconds(30));
        Deliver(views, table.Tick());
        // Both seats have let the up-card go, so the turn returns to the starter, who now has to
        // draw.
        Assert.Equal((0, TablePhase.Draw), (table.State.TurnSeat, table.State.Phase));

        // Nothing drawn: a card from the stock, thrown at once; the hand is as it was.
        var hand = table.State.Hands[0];
        clock.Advance(TimeSpan.FromSeconds(30));
        // One Tick plays the whole overdue turn, both the draw and the throw, so the outcome
        // carries messages for both.
        var drawn = table.Tick();
        Assert.Contains(new CardDrawn(0, true, Bit(StockTop), 30, true), drawn.For(0));
        // The rival learns that a card was drawn but gets -1 in its place; the throw that follows
        // shows the card openly.
        Assert.Contains(new CardDrawn(0, true, -1, 30, true), drawn.For(1));
        Assert.Contains(new CardDiscarded(0, Bit(StockTop), 30, true), drawn.For(1));
        Assert.Equal(hand, table.State.Hands[0]);
        Assert.Equal(Bit(StockTop), table.State.Pile[^1]);
        Assert.Equal((1, TablePhase.Draw), (table.State.TurnSeat, table.State.Phase));
        Assert.All(table.State.Rounds[0].Moves, m => Assert.True(m.TimedOut));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_time_out_after_a_draw_throws_the_drawn_card_or_when_it_may_not_go_back_the_best_other(bool pileCardMayGoBack)
    {
        var (table, clock, _) = NewTable(pileCardMayGoBack);
        // Seat 0 has to pass first, because only then is the king offered to seat 1.
        Assert.True(table.Apply(0, new TableMove(TableMoveKind.Pass)).Taken);
        Assert.True(table.Apply(1, new TableMove(TableMoveKind.TakePile)).Taken);
        // Taken after the draw and before the time-out, so it holds the extra card and serves as
        // the starting point for working out the best throw.
        var hand = table.State.Hands[1];
        clock.Advance(TimeSpan.FromSeconds(30));
        var outcome = table.Tick();
        var thrown = outcome.For(0).OfType<CardDiscarded>().Single();
        Assert.True(thrown.TimedOut);
        if (pileCardMayGoBack) Assert.Equal(Bit(UpCard), thrown.Card);
        else
        {
            // The K♣ stays (it pairs the other kings); the card whose loss leaves least deadwood goes.
            Assert.NotEqual(Bit(UpCard), thrown.Card);
            Assert.True((table.State.Hands[1] & (1UL << Bit(UpCard))) != 0);
            // Tries each card that may go and keeps the lowest deadwood. The check compares the
            // count and not the card, so any of several equally good throws passes.
            var least = TBCardBits.BitsOf(hand & ~(1UL << Bit(UpCard))).Min(c => TBBestMelds.Deadwood(hand & ~(1UL << c)));
            Assert.Equal(least, TBBestMelds.Deadwood(table.State.Hands[1]));
        }
        Assert.Equal((0, TablePhase.Draw), (table.State.TurnSeat, table.State.Phase));
    }

    // Runs the clock to a moment, playing every time-out due on the way.
    private static void RunClock(RoomTable table, FakeTimeProvider clock, SeatView[] views, DateTimeOffset until)
    {
        // The deadline is read afresh on each pass, because a time-out starts the next turn with a
        // deadline of its own. A deadline exactly at the given moment is still played, and a
        // finished match has none, which ends the loop.
        while (table.NextDeadline is { } next && next <= until)
        {
            // Moves the clock just to the deadline, so each time-out is played at its own moment.
            // A deadline already past needs no step, and the clock cannot be advanced by a
            // negative amount.
            if (next > clock.GetUtcNow()) clock.Advance(next - clock.GetUtcNow());
            Deliver(views, table.Tick());
        }
        // Covers the stretch after the last deadline, so the clock always ends no earlier than the
        // moment asked for.
        if (until > clock.GetUtcNow()) clock.Advance(until - clock.GetUtcNow());
    }

    [Fact]
    public void A_seat_away_within_the_grace_keeps_its_place_and_comes_back_to_the_table_it_would_have_seen()
    {
        var (table, clock, views) = NewTable();
        Deliver(views, table.Apply(0, new TableMove(TableMoveKind.Pass)));
        Deliver(views, table.Apply(1, new TableMove(TableMoveKind.TakePile)));
        Deliver(views, table.Apply(1, new TableMove(TableMoveKind.Discard, Bit("H_2"))));
        clock.Advance(TimeSpan.FromSeconds(5));

        // The 90 seconds of grace count from here, and the later moments in this test are measured
        // from it.
        var away = clock.GetUtcNow();
        var told = table.SeatAway(1);
        Assert.Equal([new SeatMessage(0, new SeatAway(1, 90))], told.Messages);
        // Seat 0 plays on; seat 1's turns run out on the clock. The hub sends seat 1 nothing while
        // it is away; its view here is what it would have seen had it stayed.
        Deliver(views, table.Apply(0, new TableMove(TableMoveKind.DrawStock)));
        Deliver(views, table.Apply(0, new TableMove(TableMoveKind.Discard, Bit(StockTop))));
        RunClock(table, clock, views, away.AddSeconds(60));
        Assert.False(table.MatchOver);
        // A turn that runs out before a draw records two moves, the draw and the throw, so one
        // lost turn of seat 1 is enough.
        Assert.True(table.State.Rounds[0].Moves.Count(m => m.TimedOut && m.Seat == 1) >= 2, "seat 1's turns did not run out");

        // Coming back yields two different messages: the other seat hears only of the return,
        // while the returning seat gets a full snapshot to continue from.
        var back = table.SeatBack(1);
        Assert.Contains(new SeatBack(1), back.For(0));
        var snapshot = Assert.IsType<SeatSnapshot>(Assert.Single(back.For(1)));
        Assert.Equal(views[1].Hand, TBCardBits.MaskOf(snapshot.Hand));
        Assert.Equal(table.State.Hands[1], views[1].Hand);
        Assert.Equal(views[1].Pile, snapshot.Pile);
        Assert.Equal(views[1].StockCount, snapshot.StockCount);
        Assert.Equal(views[1].TurnSeat, snapshot.TurnSeat);
        Assert.Equal(views[1].Phase, snapshot.Phase);
        Assert.Equal(views[1].PileTaken, snapshot.PileTaken);
        Assert.Equal(views[1].Scores, snapshot.Scores);
        Assert.Equal(views[1].Round, snapshot.Round);
        Assert.Equal(table.State.Rounds[0].Commitment, snapshot.Commitment);
        // The deadline is read as UTC and set against the fake clock, so the seconds in the
        // snapshot must be what is left of the running turn and not a full one.
        var left = new DateTimeOffset(table.State.TurnDeadline, TimeSpan.Zero) - clock.GetUtcNow();
        Assert.Equal(left.TotalSeconds, snapshot.SecondsLeft, 3);
        Assert.Equal([false, false], snapshot.Away);
        Assert.Equal(10, snapshot.OtherCardCount);

        // Back in time, it does not lose when the grace would have run out.
        RunClock(table, clock, views, away.AddSeconds(200));
        // By now the clock is far beyond the 90 seconds. The match may have ended in some other
        // way, but not through absence.
        Assert.False(table.MatchOver && table.State.EndReason == TableMatchEnd.AbsentTooLong);
    }

    [Fact]
    public void A_seat_away_past_the_grace_loses_the_match()
    {
        var (table, clock, views) = NewTable();
        var away = clock.GetUtcNow();
        table.SeatAway(0);
        // The absent seat's turns still run out on the way and are played, but up to the last
        // tenth of a second the match is not lost.
        RunClock(table, clock, views, away.AddSeconds(89.9));
        Assert.False(table.MatchOver);
        RunClock(table, clock, views, away.AddSeconds(90));
        Assert.True(table.MatchOver);
        Assert.Equal((1, TableMatchEnd.AbsentTooLong), (table.State.Winner, table.State.EndReason));
        Assert.All(views, v => Assert.Equal(1, v.Winner));
        Assert.Null(table.NextDeadline);
        // Even the seat whose turn it was is refused, since the end of the match closes the round.
        Assert.Equal(TableReturnCodes.NoRoundInPlay, table.Apply(table.State.TurnSeat, new TableMove(TableMoveKind.DrawStock)).Code);
    }

    [Fact]
    public void The_state_goes_through_the_grains_serializer_and_the_table_goes_on_from_it_alike()
    {
        var (table, clock, _) = NewTable();
        // Brings the table into a state with some history before storing it: a pile card taken, a
        // discard, a seat away and a turn partly used up.
        table.Apply(0, new TableMove(TableMoveKind.TakePile));
        table.Apply(0, new TableMove(TableMoveKind.Discard, Bit("D_2")));
        table.SeatAway(1);
        clock.Advance(TimeSpan.FromSeconds(12));

        // Builds the Orleans serializer on its own, without a silo, from the assembly that holds
        // the state type.
        using var services = new ServiceCollection()
            .AddSerializer(b => b.AddAssembly(typeof(RoomTableState).Assembly))
            .BuildServiceProvider();
        var serializer = services.GetRequiredService<Serializer<RoomTableState>>();
        var stored = serializer.Deserialize(serializer.SerializeToArray(table.State))!;
        Assert.Equal(TableJson.Of(table.State), TableJson.Of(stored));

        // The random source differs from the first table's, which does not matter here: one draw
        // uses the deck already stored and deals no new round. The clock is shared, so the seconds
        // in the messages agree.
        var restored = new RoomTable(stored, clock, new SeededRandom(1));
        var move = new TableMove(TableMoveKind.DrawStock);
        Assert.Equal(table.Apply(1, move).Messages, restored.Apply(1, move).Messages);
        Assert.Equal(TableJson.Of(table.State), TableJson.Of(restored.State));
    }

    [Fact]
    public void A_discard_that_leaves_two_cards_in_the_stock_ends_the_round_as_a_dead_hand()
    {
        var (table, _, views) = NewTable();
        // Both seats turn the up-card down, so play goes straight to draws from the stock.
        Deliver(views, table.Apply(0, new TableMove(TableMoveKind.Pass)));
        Deliver(views, table.Apply(1, new TableMove(TableMoveKind.Pass)));
        // A copy, since the state's own array could be changed in place by later moves and would
        // then match itself.
        var hands = (ulong[])table.State.Hands.Clone();
        // Both seats draw from the stock and throw what they drew, until the stock runs down.
        while (table.State.Phase == TablePhase.Draw)
        {
            var seat = table.State.TurnSeat;
            Deliver(views, table.Apply(seat, new TableMove(TableMoveKind.DrawStock)));
            // Drawn is read after the draw above has been applied, so it names the card just
            // taken.
            Deliver(views, table.Apply(seat, new TableMove(TableMoveKind.Discard, table.State.Drawn)));
        }
        Assert.Equal(TablePhase.RoundOver, table.State.Phase);
        // Of 52 cards, 20 are dealt and one is turned up, leaving 31 in the stock; 29 draws later
        // two remain and the round ends on that discard.
        Assert.Equal(TBDeadHand.StockCount, table.State.StockCount);
        Assert.Equal(hands, table.State.Hands);
        var ended = views[1].Results.Single();
        // Nobody went out, so -1 stands in the declarer's place and neither seat scores.
        Assert.Equal((TableRoundEnd.DeadHand, -1), (ended.End, ended.Declarer));
        Assert.Equal([0, 0], ended.Points);
        Assert.Equal([0, 0], ended.Scores);
        Assert.True(DeckCommitment.Verify(views[1].Commitment, ended.DeckOrder, ended.Salt));

        // The next round is dealt once both are ready, opened by the other seat.
        Assert.Empty(table.Ready(0).Messages);
        // The second seat's call is the one that deals; the first alone produced no messages.
        var next = table.Ready(1);
        Assert.Equal(2, next.For(0).OfType<RoundDealt>().Single().Round);
        Assert.Equal(1, table.State.Starter);
        Assert.Equal((1, TablePhase.UpCardOffer), (table.State.TurnSeat, table.State.Phase));
    }
}
