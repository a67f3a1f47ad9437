/*
 * Plays seeded matches from the first deal to the target score and checks the table after every
 * outcome. Choose picks a move from one seat's view, the table applies it, and Deliver checks the
 * new state and the messages before handing each message to the seat it is addressed to. When a
 * round ends, CheckRoundEnd rebuilds the deal from the revealed deck and works out the points
 * again, adding them to a running score that the table must match. Along the way the table is
 * rebuilt from its stored JSON, and at the end the recorded moves are replayed on a second table.
 * Messages must be delivered in order, since the next move is chosen from what the views have
 * taken in.
 */
using System.Numerics;
using Meldhall.Protocol;
using Meldhall.Server.Tables;
using Microsoft.Extensions.Time.Testing;
using TBController;
using TBModel;

namespace Meldhall.Server.Tests.Tables;

/// <summary>Whole matches played through the table's public moves by two seats that see only their own messages.</summary>
public class TableMatchTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// A seat that plays from its view alone: it takes a pile card that melds, goes out as soon as
    /// its best arrangement is within <paramref name="knockAt"/>, otherwise throws its best discard.
    /// </summary>
    private static TableMove Choose(SeatView view, int knockAt, bool pileCardMayGoBack)
    {
        // The last card of the pile is its open top; -1 stands for an empty pile and fails the top
        // >= 0 tests below.
        var top = view.Pile.Count > 0 ? view.Pile[^1] : -1;
        switch (view.Phase)
        {
            case TablePhase.UpCardOffer:
                // The stock is closed during the up-card offer, so a seat that does not want the
                // card can only pass.
                return top >= 0 && TBBestMelds.JoinsMeld(view.Hand, top) ? new TableMove(TableMoveKind.TakePile) : new TableMove(TableMoveKind.Pass);
            case TablePhase.Draw:
                return top >= 0 && TBBestMelds.JoinsMeld(view.Hand, top) ? new TableMove(TableMoveKind.TakePile) : new TableMove(TableMoveKind.DrawStock);
            default:
                {
                    var hand = view.Hand;
                    // A mask with the one card that may not be thrown this turn: the card taken
                    // from the pile, if there is one and the setting forbids its return.
                    var banned = pileCardMayGoBack ? 0UL : view.PileTaken >= 0 ? 1UL << view.PileTaken : 0UL;
                    // With nothing left over, the whole hand melds, the drawn card included, so
                    // the seat goes out without a discard and -1 says that no card is thrown.
                    if (TBBestMelds.Deadwood(hand) == 0) return new TableMove(TableMoveKind.Knock, -1);
                    var best = -1;
                    var least = int.MaxValue;
                    // Tries every permitted discard and keeps the one leaving the least deadwood.
                    // The comparison is strict, so of equal cards the first one listed wins and
                    // the choice is the same on each run.
                    foreach (var card in TBCardBits.BitsOf(hand & ~banned))
                    {
                        var left = TBBestMelds.Deadwood(hand & ~(1UL << card));
                        if (left < least) { least = left; best = card; }
                    }
                    return new TableMove(least <= knockAt ? TableMoveKind.Knock : TableMoveKind.Discard, best);
                }
        }
    }

    // The cards a message names, for the check that nothing is shown to a seat before its time.
    private static IEnumerable<int> CardsIn(TableMessage message) => message switch
    {
        RoundDealt d => d.Hand.Append(d.UpCard),
        CardDrawn c => c.Card >= 0 ? [c.Card] : [],
        CardDiscarded c => [c.Card],
        TurnStarted or UpCardPassed or SeatAway or SeatBack or MatchEnded => [],
        SeatSnapshot s => s.Hand.Concat(s.Pile).Append(s.PileTaken).Where(c => c >= 0),
        _ => throw new InvalidOperationException("a message the check does not know: " + message.GetType().Name),
    };

    /// <summary>
    /// Each seed goes with one setting of the pile-card rule, so both branches of the banned mask
    /// in Choose are used.
    /// </summary>
    [Theory]
    [InlineData(11, true)]
    [InlineData(29, false)]
    public void A_seeded_match_runs_to_its_end_showing_each_seat_only_its_own_cards(int seed, bool pileCardMayGoBack)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 4, 20, 0, 0, TimeSpan.Zero));
        var settings = new TableSettings { PileCardMayGoBack = pileCardMayGoBack, FirstStarter = 1 };
        var random = new SeededRandom(seed);
        var table = RoomTable.NewMatch(settings, clock, random, out var first);
        var views = new[] { new SeatView(0), new SeatView(1) };
        // The seats play differently: seat 0 goes out as soon as the knock limit allows, seat 1
        // holds on until its best discard leaves 4 or less.
        var knockAt = new[] { TBKnock.Limit, 4 };
        // Cards that have lain open in the current round. They stay in the set after being picked
        // up, because both seats saw them; a new deal empties it.
        var everPublic = new HashSet<int>();
        var expectedScores = new int[2];
        var rounds = 0;
        var deadHands = 0;
        var moves = 0;

        void Deliver(TableOutcome outcome)
        {
            Assert.Equal(TableReturnCodes.Ok, outcome.Code);
            var state = table.State;
            CheckOneCardOnePlace(state);
            foreach (var card in state.Pile) everPublic.Add(card);
            foreach (var (seat, message) in outcome.Messages)
            {
                if (message is RoundDealt) everPublic.Clear();
                if (message is RoundDealt dealt) everPublic.Add(dealt.UpCard);
                if (message is CardDiscarded discarded) everPublic.Add(discarded.Card);
                if (message is CardDrawn { FromStock: false } taken) everPublic.Add(taken.Card);
                // Runs before the view takes the message, so the reveal is held against what the
                // seat knew while the round was still in play.
                if (message is RoundEnded ended) CheckRoundEnd(views[seat], ended);
                else
                {
                    // Before the round's end a seat hears of no card but its own and the open ones.
                    foreach (var card in CardsIn(message))
                        Assert.True((state.Hands[seat] & (1UL << card)) != 0 || everPublic.Contains(card),
                            $"seat {seat} was told of card {card} in {message}");
                    if (message is CardDrawn { FromStock: true } other && other.Seat != seat) Assert.Equal(-1, other.Card);
                }
                views[seat].Take(message);
            }
            // Each seat's view of its own hand is the table's.
            for (var seat = 0; seat < 2; seat++)
                if (state.Phase is not (TablePhase.RoundOver or TablePhase.MatchOver))
                    Assert.Equal(state.Hands[seat], views[seat].Hand);
        }

        void CheckRoundEnd(SeatView view, RoundEnded ended)
        {
            // The reveal is the deck that was committed to, and the deck this seat was dealt from.
            Assert.Equal(view.Commitment, ended.Commitment);
            Assert.True(DeckCommitment.Verify(view.Commitment, ended.DeckOrder, ended.Salt));
            // Rebuilds this seat's hand from the revealed order: each position before the up-card
            // belongs to the seat SeatDealt names for that starter.
            var dealt = 0UL;
            for (var i = 0; i < DeckCommitment.UpCardPosition; i++)
                if (DeckCommitment.SeatDealt(i, view.Starter) == view.Seat) dealt |= 1UL << ended.DeckOrder[i];
            Assert.Equal(dealt, view.DealtHand);
            Assert.Equal(ended.DeckOrder[DeckCommitment.UpCardPosition], view.UpCard);
            // The stock begins right after the up-card, so draw 0 is the next position. Both seats
            // draw from the same stock, so the draw number has to count the draws of both.
            foreach (var (draw, card) in view.OwnStockDraws) Assert.Equal(ended.DeckOrder[DeckCommitment.UpCardPosition + 1 + draw], card);

            // Both seats receive the round's end. Only seat 0's copy goes on to the scoring, or
            // each round would be counted and added to the expected scores twice.
            if (view.Seat != 0) return;
            rounds++;
            // The scores are what the game's own result sequence makes of the same cards.
            if (ended.End == TableRoundEnd.DeadHand)
            {
                deadHands++;
                Assert.Equal([0, 0], ended.Points);
            }
            else
            {
                var declarer = ended.Declarer;
                var defender = 1 - declarer;
                var declarerMask = TBCardBits.MaskOf(ended.Hands[declarer].Cards);
                var defenderMask = TBCardBits.MaskOf(ended.Hands[defender].Cards);
                var (shown, other) = TBScoredHands.Arrange(declarerMask, defenderMask);
                // Scored from the declarer's side: in the result, Player means the declarer and
                // Opponent the defender, whichever seats they hold.
                var result = TBScoring.ScoreRound(shown.DeadwoodValue, other.AfterLayoff, true,
                    BitOperations.PopCount(declarerMask), BitOperations.PopCount(defenderMask));
                Assert.Equal(result.PlayerPoints, ended.Points[declarer]);
                Assert.Equal(result.OpponentPoints, ended.Points[defender]);
                Assert.Equal(result.PlayerBonus + result.OpponentBonus, ended.BonusPoints);
                Assert.Equal(shown.DeadwoodValue, ended.Hands[declarer].DeadwoodValue);
                Assert.Equal(other.AfterLayoff, ended.Hands[defender].AfterLayoff);
                // What the defender laid off fits the declarer's melds and is taken off its count.
                var laid = ended.Hands[defender];
                for (var i = 0; i < laid.LaidOff.Length; i++)
                    Assert.True(TBCardBits.IsMeld(ended.Hands[declarer].Melds[laid.LaidOffOn[i]] | 1UL << laid.LaidOff[i]));
                // For example, a defender counting 20 who lays off a card worth 6 must be left
                // with 14.
                Assert.Equal(laid.DeadwoodValue - laid.LaidOff.Sum(TBBestMelds.ValueAt), laid.AfterLayoff);
                expectedScores[declarer] += result.PlayerTotal;
                expectedScores[defender] += result.OpponentTotal;
                // An end recorded as Knock needs at least 1 point of deadwood and no more than the
                // limit; a declarer with 0 must have ended the round some other way.
                Assert.True(ended.End != TableRoundEnd.Knock || shown.DeadwoodValue is > 0 and <= TBKnock.Limit);
            }
            Assert.Equal(expectedScores, ended.Scores);
        }

        // The opening deal has to reach the views first, since they have no hand to choose a move
        // from until then.
        Deliver(first);
        while (!table.MatchOver)
        {
            // A bound on the loop, so a table that never reaches the target score fails the test
            // and does not hang it.
            Assert.True(rounds < 40, "the match never ended");
            var state = table.State;
            if (state.Phase == TablePhase.RoundOver)
            {
                // The next round waits for both seats to be ready, so both calls are needed before
                // a move can be chosen again.
                Deliver(table.Ready(0));
                Deliver(table.Ready(1));
                continue;
            }
            var seat = state.TurnSeat;
            Assert.Equal(seat, views[seat].TurnSeat);
            Deliver(table.Apply(seat, Choose(views[seat], knockAt[seat], pileCardMayGoBack)));
            // Two seconds a move stays far below the 30-second turn, so the record holds only
            // moves the seats chose.
            clock.Advance(TimeSpan.FromSeconds(2));
            // Every so often the table goes on from its stored state, as a grain's would.
            if (++moves % 17 == 0)
            {
                var json = TableJson.Of(table.State);
                // The restored table shares the clock and the random source, so its deadlines
                // still hold and later decks continue the same seeded sequence.
                var restored = new RoomTable(TableJson.Restore(json), clock, random);
                Assert.Equal(TableJson.Of(restored.State), json);
                Assert.Equal(table.Snapshot(0), restored.Snapshot(0), SnapshotComparer.Instance);
                table = restored;
            }
        }

        // Each round prints as its end and the declaring seat, such as Knock@1; a dead hand has no
        // declarer and prints without a seat.
        output.WriteLine($"{rounds} rounds ({deadHands} dead), {moves} moves, ends: " +
            string.Join(" ", table.State.Rounds.Select(r => r.End + (r.End == TableRoundEnd.DeadHand ? "" : "@" + r.Declarer))) +
            $"; scores {string.Join("-", table.State.Scores)}, winner {table.State.Winner}");
        Assert.True(rounds >= 2, "one round is not a match");
        var final = table.State;
        Assert.True(final.Scores.Max() >= settings.TargetScore);
        // With unequal scores the higher one must belong to the winner; equal scores put no demand
        // on the winner here.
        Assert.Equal(final.Scores[0] == final.Scores[1] ? final.Winner : (final.Scores[0] > final.Scores[1] ? 0 : 1), final.Winner);
        Assert.Equal(TableMatchEnd.Target, final.EndReason);
        Assert.All(views, v => Assert.Equal(final.Winner, v.Winner));
        Assert.Equal(rounds, final.Rounds.Count);
        Assert.All(final.Rounds, r => Assert.True(r.Over && r.Moves.Count > 0));

        // The record is enough to play the match again, move for move, to the same end.
        var replay = RoomTable.NewMatch(settings, clock, new ReplayDecks(final.Rounds), out _);
        foreach (var record in final.Rounds)
        {
            // The commitment is checked against deck order and salt together, so equal commitments
            // show the replay was dealt the recorded deck.
            Assert.Equal(record.Commitment, replay.State.Commitment);
            foreach (var move in record.Moves) Assert.True(replay.Apply(move.Seat, new TableMove(move.Kind, move.Card)).Taken);
            // After the last round there is nothing more to deal, so the seats are readied only
            // while the match goes on.
            if (!replay.MatchOver) { replay.Ready(0); replay.Ready(1); }
        }
        Assert.Equal(final.Scores, replay.State.Scores);
        Assert.Equal(final.Winner, replay.State.Winner);
        // The arrays are joined into text because a tuple would compare them by reference, and two
        // separate tables never share them.
        Assert.Equal(final.Rounds.Select(r => (r.End, r.Declarer, string.Join(",", r.FinalHands), string.Join(",", r.ScoresAfter))),
            replay.State.Rounds.Select(r => (r.End, r.Declarer, string.Join(",", r.FinalHands), string.Join(",", r.ScoresAfter))));
    }

    /// <summary>Every card is in exactly one place: a hand, the pile or the stock.</summary>
    internal static void CheckOneCardOnePlace(RoomTableState state)
    {
        var stock = 0UL;
        // Cards before StockNext have already left the stock, so only the rest of the deck order
        // counts.
        for (var i = state.StockNext; i < state.DeckOrder.Length; i++) stock |= 1UL << state.DeckOrder[i];
        var pile = TBCardBits.MaskOf(state.Pile);
        // A mask would swallow a card lying twice in the pile, so its bit count is compared with
        // the length of the list.
        Assert.Equal(state.Pile.Count, BitOperations.PopCount(pile));
        var places = new[] { state.Hands[0], state.Hands[1], pile, stock };
        var all = 0UL;
        var count = 0;
        // Union and sum are both needed. A card in a hand and also in the pile leaves the union
        // complete but makes the sum 53; one card doubled and another lost keeps the sum at 52 but
        // leaves a gap in the union.
        foreach (var p in places) { all |= p; count += BitOperations.PopCount(p); }
        Assert.Equal(TBCardBits.FullDeck, all);
        Assert.Equal(52, count);
    }
}

/// <summary>Snapshots compared by value, arrays included.</summary>
internal sealed class SnapshotComparer : IEqualityComparer<SeatSnapshot>
{
    public static readonly SnapshotComparer Instance = new();

    /// <summary>
    /// Compares the JSON text, so arrays count as equal when their contents are.
    /// </summary>
    public bool Equals(SeatSnapshot? a, SeatSnapshot? b) =>
        System.Text.Json.JsonSerializer.Serialize<TableMessage>(a!) == System.Text.Json.JsonSerializer.Serialize<TableMessage>(b!);

    /// <summary>
    /// One constant for all snapshots keeps the rule that equal objects have equal hashes; only
    /// Equals tells them apart.
    /// </summary>
    public int GetHashCode(SeatSnapshot obj) => 0;
}
