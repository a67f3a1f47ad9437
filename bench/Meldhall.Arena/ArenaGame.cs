using System.Diagnostics;
using System.Numerics;
using TBController;
using TBModel;

namespace Meldhall.Arena;

/// <summary>What one whole game came to, for seat A and seat B.</summary>
internal sealed class GameRecord
{
    public bool AWon;
    public int AScore, BScore, Rounds, DrawnRounds;
    public readonly int[] Gins = new int[2], BigGins = new int[2], Knocks = new int[2], Undercuts = new int[2];
    public readonly List<double>[] DecisionMicroseconds = { new(), new() };
    /// <summary>Each knock a player weighed: the points it expected, the points it would have scored against the real hand, and whether it knocked.</summary>
    public readonly List<(double Predicted, int Actual, bool Knocked)>[] KnockEstimates = { new(), new() };
}

/// <summary>
/// One seeded game to the target score between two players, with the table's rules: ten cards
/// each and an up-card; the first move of a round may pass on the up-card while nobody has
/// discarded; a turn draws from the stock or takes the up-card (which may not be thrown straight
/// back), then discards or declares; a discard that leaves two cards in the stock makes a dead
/// hand; the round is scored with <see cref="TBScoring"/>, laying off the other side's deadwood on
/// the declarer's melds one card per meld after a knock.
/// </summary>
internal sealed class ArenaGame
{
    // A round ends long before: the stock runs down by one card a turn at most.
    private const int SafetyTurns = 400;

    private readonly IArenaPlayer[] players;
    private readonly Random random;
    private readonly int targetScore;
    private readonly int firstOpener;
    private readonly TBComputerView[] views = { new(), new() };
    private readonly ulong[] hands = new ulong[2];
    private TBCard[] cards = Array.Empty<TBCard>();

    public ArenaGame(IArenaPlayer a, IArenaPlayer b, int seed, int targetScore, int firstOpener)
    {
        players = new[] { a, b };
        random = new Random(seed);
        this.targetScore = targetScore;
        this.firstOpener = firstOpener;
    }

    public GameRecord Play()
    {
        var record = new GameRecord();
        var scores = new int[2];
        var opener = firstOpener;
        while (true)
        {
            PlayRound(opener, scores, record);
            record.Rounds++;
            var outcome = TBScoring.GameOutcome(scores[0], scores[1], targetScore);
            if (outcome != TBGameOutcome.Continue)
            {
                record.AWon = outcome == TBGameOutcome.PlayerWon;
                break;
            }
            opener = 1 - opener;
        }
        record.AScore = scores[0];
        record.BScore = scores[1];
        return record;
    }

    private void PlayRound(int opener, int[] scores, GameRecord record)
    {
        // One card object per card for the round, as the table deals them.
        cards = Enumerable.Range(0, 52).Select(TBCardBits.CardOf).ToArray();
        var stock = Enumerable.Range(0, 52).ToList();
        Shuffle(stock);
        var pile = new List<int>();
        var dealt = new List<TBCard>[] { new(), new() };
        for (var s = 0; s < 2; s++)
        {
            views[s].ClearRound();
            views[s].OwnScore = scores[s];
            views[s].OpponentScore = scores[1 - s];
            views[s].TargetScore = targetScore;
            hands[s] = 0;
        }
        for (var i = 0; i < 2 * TBComputerView.HandSize; i++)
        {
            var seat = (opener + i) % 2;
            var card = Pop(stock);
            hands[seat] |= 1UL << card;
            dealt[seat].Add(cards[card]);
        }
        var up = Pop(stock);
        pile.Add(up);
        foreach (var view in views) view.Discards.Add(new TBSeenDiscard(up, TBThrower.Deal));
        for (var s = 0; s < 2; s++)
        {
            Sync(s, stock.Count, pile);
            players[s].StartRound(dealt[s], views[s]);
        }

        var moved = new bool[2];
        var anyDiscard = false;
        var current = opener;
        for (var turn = 0; turn < SafetyTurns; turn++)
        {
            var view = views[current];
            Sync(current, stock.Count, pile);
            view.MayPass = !moved[current] && !anyDiscard;
            var upCard = pile.Count > 0 ? cards[pile[^1]] : null;
            var draw = Timed(record, current, () => players[current].Draw(view, upCard));
            var mayPass = view.MayPass;
            moved[current] = true;
            if (draw == TBDrawChoice.Pass && mayPass)
            {
                current = 1 - current;
                continue;
            }

            int drawnCard;
            var fromStock = draw != TBDrawChoice.UpCard || pile.Count == 0;
            if (fromStock)
            {
                drawnCard = Pop(stock);
                view.TakenThisTurn = -1;
            }
            else
            {
                drawnCard = pile[^1];
                pile.RemoveAt(pile.Count - 1);
                views[1 - current].OpponentTook.Add(new TBTakenCard(drawnCard, views[1 - current].Discards.Count));
                view.TakenThisTurn = drawnCard;
            }
            hands[current] |= 1UL << drawnCard;
            Sync(current, stock.Count, pile);
            var choice = Timed(record, current, () => players[current].Discard(view, cards[drawnCard], fromStock));
            view.TakenThisTurn = -1;
            if (players[current].LastKnock is { } weighed)
                record.KnockEstimates[current].Add((weighed.Points, KnockResult(weighed.Ten, weighed.Deadwood, hands[1 - current]), choice.Declare == TBDeclareChoice.Knock));

            if (choice.Declare != TBDeclareChoice.GoOn)
            {
                if (choice.Declare != TBDeclareChoice.BigGin && choice.Card >= 0) hands[current] &= ~(1UL << choice.Card);
                ScoreRound(current, scores, record);
                return;
            }

            var thrown = choice.Card;
            if (thrown < 0 || (hands[current] & (1UL << thrown)) == 0 || thrown == (fromStock ? -1 : drawnCard))
                throw new InvalidOperationException($"{players[current].GetType().Name} threw a card it may not throw: {thrown}");
            hands[current] &= ~(1UL << thrown);
            pile.Add(thrown);
            views[current].Discards.Add(new TBSeenDiscard(thrown, TBThrower.Self));
            views[1 - current].Discards.Add(new TBSeenDiscard(thrown, TBThrower.Opponent));
            anyDiscard = true;
            foreach (var p in players) p.Discarded(cards[thrown]);
            // A discard that leaves the stock this low ends the round as a dead hand: nobody scores.
            if (stock.Count <= TBDeck.DeadStockCount)
            {
                record.DrawnRounds++;
                return;
            }
            current = 1 - current;
        }
        throw new InvalidOperationException("a round that never ends");
    }

    private void ScoreRound(int declarer, int[] scores, GameRecord record)
    {
        var other = 1 - declarer;
        Sync(declarer, 0, null);
        Sync(other, 0, null);
        var shown = new List<List<int>>[2];
        shown[declarer] = Timed(record, declarer, () => players[declarer].Show(views[declarer], null));
        var declarerMelds = shown[declarer].Select(Mask).Where(TBCardBits.IsMeld).ToList();
        shown[other] = Timed(record, other, () => players[other].Show(views[other], declarerMelds));

        var deadwood = new int[2];
        var count = new int[2];
        for (var s = 0; s < 2; s++)
        {
            Check(s, shown[s]);
            foreach (var group in shown[s])
            {
                count[s] += group.Count;
                if (!TBCardBits.IsMeld(Mask(group))) deadwood[s] += group.Sum(TBBestMelds.ValueAt);
            }
        }

        if (TBScoring.CanLayoff(deadwood[declarer], deadwood[other], 1))
        {
            var candidates = shown[other].Where(g => !TBCardBits.IsMeld(Mask(g))).SelectMany(g => g).ToList();
            deadwood[other] -= TBShownHand.LaidOff(candidates, declarerMelds);
        }

        var result = TBScoring.ScoreRound(deadwood[0], deadwood[1], declarer == 0, count[0], count[1]);
        scores[0] += result.PlayerTotal;
        scores[1] += result.OpponentTotal;
        switch (result.Effect)
        {
            case TBResultEffect.PlayerGin: record.Gins[0]++; break;
            case TBResultEffect.OpponentGin: record.Gins[1]++; break;
            case TBResultEffect.PlayerBigGin: record.BigGins[0]++; break;
            case TBResultEffect.OpponentBigGin: record.BigGins[1]++; break;
            case TBResultEffect.PlayerUndercut: record.Undercuts[0]++; break;
            case TBResultEffect.OpponentUndercut: record.Undercuts[1]++; break;
        }
        if (deadwood[declarer] > 0) record.Knocks[declarer]++;
    }

    /// <summary>What a knock with these ten cards would score against the other hand as it is, laying off at best.</summary>
    private static int KnockResult(ulong ten, int deadwood, ulong other)
    {
        var melds = TBShownHand.Best(ten).Melds;
        return TBKnockOdds.Result(deadwood, TBShownHand.AgainstKnock(other, melds).AfterLayoff);
    }

    /// <summary>A shown hand must be the seat's own cards, each once.</summary>
    private void Check(int seat, List<List<int>> groups)
    {
        var seen = 0UL;
        foreach (var c in groups.SelectMany(g => g))
        {
            var bit = 1UL << c;
            if ((seen & bit) != 0 || (hands[seat] & bit) == 0)
                throw new InvalidOperationException($"{players[seat].GetType().Name} showed a card it does not hold");
            seen |= bit;
        }
        // Only the normal computer's plan can lose track of a card it took; every other player shows all it holds.
        if (seen != hands[seat] && players[seat] is not DescribedPlayer)
            throw new InvalidOperationException($"{players[seat].GetType().Name} hid cards at the declaration");
    }

    private static ulong Mask(List<int> group)
    {
        ulong m = 0;
        foreach (var c in group) m |= 1UL << c;
        return m;
    }

    private void Sync(int seat, int stockCount, List<int>? pile)
    {
        views[seat].Hand = hands[seat];
        views[seat].StockCount = stockCount;
        if (pile is not null) views[seat].UpCard = pile.Count > 0 ? pile[^1] : -1;
    }

    private void Shuffle(List<int> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    private static int Pop(List<int> stock)
    {
        var card = stock[^1];
        stock.RemoveAt(stock.Count - 1);
        return card;
    }

    private static T Timed<T>(GameRecord record, int seat, Func<T> decide)
    {
        var start = Stopwatch.GetTimestamp();
        var result = decide();
        record.DecisionMicroseconds[seat].Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        return result;
    }

}
