using Meldhall.Protocol;
using Meldhall.Server.Tables;
using Meldhall.Tests.Table;
using TBController;
using TBModel;

namespace Meldhall.Tests.Results;

/// <summary>
/// The room's table and the table's own result sequence score the same cards alike: each round a
/// room's match played is shown on a real table, and the points it credits are the room's.
/// </summary>
public class RoomTableResultsTests
{
    private const int PlayerId = 5;
    private const int OpponentId = 101;

    private sealed class Deck(int seed) : ITableRandom
    {
        private readonly Random random = new(seed);
        public int Next(int fromInclusive, int toExclusive) => random.Next(fromInclusive, toExclusive);
        public void Fill(Span<byte> bytes) => random.NextBytes(bytes);
    }

    // Both seats play from the table's state: a pile card that melds is taken, and a seat goes out
    // as soon as its best arrangement allows (seat 1 waits for 3 or less, so undercuts happen too).
    private static TableMove Choose(RoomTableState state)
    {
        var seat = state.TurnSeat;
        var hand = state.Hands[seat];
        var top = state.Pile.Count > 0 ? state.Pile[^1] : -1;
        if (state.Phase == TablePhase.UpCardOffer)
            return new TableMove(TBBestMelds.JoinsMeld(hand, top) ? TableMoveKind.TakePile : TableMoveKind.Pass);
        if (state.Phase == TablePhase.Draw)
            return new TableMove(TBBestMelds.JoinsMeld(hand, top) ? TableMoveKind.TakePile : TableMoveKind.DrawStock);
        var left = TBKnock.LeastAfterDraw(hand, out var discard);
        return new TableMove(left <= (seat == 0 ? TBKnock.Limit : 3) ? TableMoveKind.Knock : TableMoveKind.Discard, discard);
    }

    private static List<RoundEnded> PlayMatch(int seed)
    {
        var table = RoomTable.NewMatch(new TableSettings { TargetScore = 120 }, TimeProvider.System, new Deck(seed), out _);
        var results = new List<RoundEnded>();
        while (!table.MatchOver)
        {
            var outcome = table.State.Phase == TablePhase.RoundOver
                ? table.Ready(0).Messages.Concat(table.Ready(1).Messages).ToList()
                : table.Apply(table.State.TurnSeat, Choose(table.State)).Messages;
            results.AddRange(outcome.Where(m => m.Seat == 0).Select(m => m.Message).OfType<RoundEnded>());
        }
        return results;
    }

    [Fact]
    public void Every_round_of_a_rooms_match_scores_on_the_table_as_the_room_scored_it()
    {
        var rounds = PlayMatch(5).Concat(PlayMatch(8)).Where(r => r.End != TableRoundEnd.DeadHand).ToList();
        Assert.True(rounds.Count >= 6, "too few rounds to compare");
        Assert.Contains(rounds, r => r.Hands.Any(h => h.LaidOff.Length > 0));

        foreach (var round in rounds)
        {
            using var table = new GameControllerTable(TBGameMode.Offline, scene => scene.ModeController?.Element.SetActive(false));
            TBGameController.TargetScore = 1000;
            var scene = table.Scene;
            scene.PlayerSeat.Identifier = PlayerId;
            scene.OpponentSeat.Identifier = OpponentId;
            table.Host.RunFrames(1);

            // Seat 0 is the table's own player, seat 1 its opponent, each holding its cards as dealt.
            table.Hand.DealCards(TBCardBits.CardsOf(TBCardBits.MaskOf(round.Hands[0].Cards)).ToArray());
            Assert.True(table.Host.RunUntil(() => table.Hand.StatusViews.Count > 0, 10));
            table.Host.RunSeconds(1);
            var opponent = new[] { TBCardBits.CardSet(TBCardBits.MaskOf(round.Hands[1].Cards)) };
            scene.Results.DisplayResults(scene.PlayerSeat, table.Hand, scene.OpponentSeat, opponent, round.Declarer == 0 ? PlayerId : OpponentId);

            var end = table.Host.GameTime + 30;
            while (!(scene.Results.State == TBResultState.Waiting && !scene.Results.IsShown))
            {
                Assert.True(table.Host.GameTime < end, "the result sequence did not finish: " + scene.Results.State);
                if (scene.Results.IsWaitingForPlayer && scene.Results.ContinueButton is { ActiveInHierarchy: true } next) table.Host.Input.Tap(next);
                table.Host.Step(table.Host.FrameTime);
            }

            int Total(int seat) => round.Points[seat] + (round.BonusSeat == seat ? round.BonusPoints : 0);
            var where = $"round {round.Round} ({round.End} by seat {round.Declarer})";
            Assert.True((Total(0), Total(1)) == (scene.PlayerSeat.Score, scene.OpponentSeat.Score),
                $"{where}: room {Total(0)}-{Total(1)}, table {scene.PlayerSeat.Score}-{scene.OpponentSeat.Score}");
            Assert.Equal(round.Hands[0].AfterLayoff, scene.Results.PlayerScore);
            Assert.Equal(round.Hands[1].AfterLayoff, scene.Results.OpponentScore);
            // The cards laid off (after a knock: the table also names candidates after a gin, laying none off).
            if (round.End == TableRoundEnd.Knock)
                Assert.Equal(round.Hands[1 - round.Declarer].LaidOff.Order(),
                    scene.Results.LayoffCards.Select(c => TBBestMelds.IndexOf(c.Card!)).Order());
        }
    }
}
