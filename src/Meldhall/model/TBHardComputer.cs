using System.Numerics;

namespace TBModel;

/// <summary>
/// The hard computer's decisions, from what its seat can see (<see cref="TBComputerView"/>) and
/// nothing else: take the up-card or draw, which card to let go, knock, gin or play on, and the
/// melds it shows. Its choices keep no state between calls, so one view always gives one answer
/// (<see cref="LastKnock"/> only records the last estimate, for measuring it).
/// </summary>
/// <remarks>
/// Hands are judged by their least deadwood over every split of runs and sets
/// (<see cref="TBBestMelds"/>), less what the next draw is expected to save: each unseen card that
/// is likely still in the stock counts by how much it would lower that deadwood, and a card that
/// melds counts for more while the stock is deep. A discard also pays for the chance that it
/// completes a meld in the other hand, judged by what the other player took and threw
/// (<see cref="TBRivalModel"/>: the hands it may hold, each holding a meld for every up-card it
/// took), and the card that completes a meld it has shown costs that much more. A knock is weighed
/// against the same hands (<see cref="TBKnockOdds"/>) and by what it does for the game
/// (<see cref="TBMatchOdds"/>): a knock that wins the game is made at once; otherwise it knocks
/// when that does more for its chance of winning the game than playing on one more turn, by a
/// margin of points. Deadwood weighs more while the other hand could knock. An up-card it threw itself this round is
/// never taken back, so two such players cannot hand the same cards to each other for ever.
/// </remarks>
public sealed class TBHardComputer
{
    /// <summary>The most deadwood a hand may hold to knock.</summary>
    public const int KnockLimit = 10;

    /// <summary>How much a point saved by a card that melds is worth, with the stock still deep.</summary>
    public double DrawWeight { get; init; } = 3.0;

    /// <summary>Points a discard costs for each unit of chance that it completes a meld for the other player.</summary>
    public double FeedCost { get; init; } = 4.0;

    /// <summary>A taken up-card must beat the stock by this much, since taking it shows the other player what is kept.</summary>
    public double TakeMargin { get; init; } = 0.5;

    /// <summary>How many hands of the other player a discard and a knock are weighed against.</summary>
    public int KnockSamples { get; init; } = 64;

    /// <summary>A knock that ends the game won at least this often is made whatever else it risks.</summary>
    public double GameKnockShare { get; init; } = 0.7;

    /// <summary>How many points more than playing on one more turn a knock must bring, weighed by the game odds.</summary>
    public double KnockGain { get; init; } = 4.0;

    /// <summary>The points either side of the score over which a point's worth in game odds is measured.</summary>
    private const int SlopeSpan = 10;

    /// <summary>The deadwood at which the other player is taken to go out, when playing on is weighed.</summary>
    public int RivalKnockLimit { get; init; } = TBKnockOdds.RivalKnockLimit;

    /// <summary>Extra cards a sampled other hand sees per card it drew from the stock (see <see cref="TBKnockOdds"/>).</summary>
    public double KnockExtraPerDraw { get; init; } = TBKnockOdds.ExtraPerDraw;

    /// <summary>The knock it weighed on its last discard and what it expected it to win, for measuring the estimate; null when it weighed none.</summary>
    public (ulong Ten, int Deadwood, double Points)? LastKnock { get; private set; }

    /// <summary>The stock at which ways to meld count only for the next draw, and the stock at which they count in full.</summary>
    public const int ShallowStock = 8;
    public const int DeepStock = 26;

    // ---- the draw ----

    /// <summary>Takes the up-card when the hand is better with it than with what the stock is likely to give.</summary>
    public TBDrawChoice ChooseDraw(TBComputerView view)
    {
        var hand = view.Hand;
        var up = view.UpCard;
        if (up >= 0 && (hand & Bit(up)) == 0 && !ThrewItself(view, up))
        {
            var odds = TBCardOdds.Of(view);
            var rival = TBRivalModel.Of(view, odds, KnockSamples);
            // After taking it, the best ten cards without throwing it straight back.
            var taken = BestTenValue(hand | Bit(up), up, odds, rival);
            var drawn = ExpectedStockValue(hand, odds, rival);
            if (PlayoutDrawWeight > 0 && PlayoutSamples > 0)
            {
                // Both ways played out against the same hands and stock orders: taking it and
                // throwing the best card by the quick judgement, or drawing and throwing greedily.
                var playout = Playout(view, rival);
                var eleven = hand | Bit(up);
                var letGo = BestTenCard(eleven, up, odds, rival);
                taken -= PlayoutDrawWeight * playout.Value(eleven & ~Bit(letGo), letGo);
                drawn -= PlayoutDrawWeight * playout.StockValue(hand);
            }
            if (taken + TakeMargin < drawn) return TBDrawChoice.UpCard;
        }
        return view.MayPass ? TBDrawChoice.Pass : TBDrawChoice.Stock;
    }

    // ---- the discard and the declaration ----

    /// <summary>With eleven cards: the card to let go, and whether to knock, go gin or play on.</summary>
    public TBDiscardChoice ChooseDiscard(TBComputerView view)
    {
        var hand = view.Hand;
        LastKnock = null;
        if (BitOperations.PopCount(hand) > TBComputerView.HandSize && TBBestMelds.Deadwood(hand) == 0)
            return new TBDiscardChoice(-1, TBDeclareChoice.BigGin);

        var odds = TBCardOdds.Of(view);
        var rival = TBRivalModel.Of(view, odds, KnockSamples);
        // A declaration counts only the deadwood, and its card is put away unseen: the card to
        // put away is the one that leaves least.
        var least = LeastDeadwoodCard(hand, view.TakenThisTurn, out var leastDeadwood);
        if (least >= 0 && leastDeadwood == 0) return new TBDiscardChoice(least, TBDeclareChoice.Gin);
        if (least >= 0 && leastDeadwood <= KnockLimit)
        {
            var ten = hand & ~Bit(least);
            var letGo = ChooseCardToLetGo(hand, view.TakenThisTurn, odds, rival, view);
            var knock = TBKnockOdds.Judge(view, ten, leastDeadwood, rival, KnockExtraPerDraw, waitCard: letGo, rivalKnockLimit: RivalKnockLimit);
            LastKnock = (ten, leastDeadwood, knock.Points);
            if (ShouldKnock(view, knock)) return new TBDiscardChoice(least, TBDeclareChoice.Knock);
            return new TBDiscardChoice(letGo, TBDeclareChoice.GoOn);
        }
        return new TBDiscardChoice(ChooseCardToLetGo(hand, view.TakenThisTurn, odds, rival, view), TBDeclareChoice.GoOn);
    }

    /// <summary>
    /// Whether a knock is worth more than playing on: one that wins the game is made at once; one
    /// that is expected to win enough points, or to raise the chance of winning the game enough, too.
    /// </summary>
    private bool ShouldKnock(TBComputerView view, TBKnockOutcome knock)
    {
        if (knock.WinsGame >= GameKnockShare) return true;
        // With the stock running out there are few turns left to wait for: a round nobody ends is worth nothing.
        var depth = Math.Clamp((view.StockCount - TBDeck.DeadStockCount) / (double)(DeepStock - TBDeck.DeadStockCount), 0, 1);
        // The margin is in points, turned into game odds where the game stands: a point counts for
        // less when both sides are far from the target.
        var own = view.TargetScore - view.OwnScore;
        var theirs = view.TargetScore - view.OpponentScore;
        var perPoint = (TBMatchOdds.Win(own - SlopeSpan, theirs) - TBMatchOdds.Win(own, theirs - SlopeSpan)) / (2.0 * SlopeSpan);
        return knock.WinChance - knock.WaitWinChance >= KnockGain * perPoint * depth;
    }

    // ---- showing the hand ----

    /// <summary>
    /// The melds and deadwood it shows: its best melds when it declares or the other player went
    /// gin (nothing is laid off on a gin); when the other player knocked, the split that leaves the
    /// least once it has laid off on the declarer's melds.
    /// </summary>
    public TBShownHand Show(ulong hand, IReadOnlyList<ulong>? declarerMelds) => ShowAgainst(hand, declarerMelds);

    /// <summary>See <see cref="Show"/>: melds that hold ten cards or more are a gin or a big gin.</summary>
    public static TBShownHand ShowAgainst(ulong hand, IReadOnlyList<ulong>? declarerMelds)
    {
        if (declarerMelds is not { Count: > 0 }) return TBShownHand.Best(hand);
        var melded = 0UL;
        foreach (var meld in declarerMelds) melded |= meld;
        return BitOperations.PopCount(melded) >= TBComputerView.HandSize ? TBShownHand.Best(hand) : TBShownHand.AgainstKnock(hand, declarerMelds);
    }

    /// <summary>Whether this seat put the card on the pile itself earlier in the round.</summary>
    private static bool ThrewItself(TBComputerView view, int card)
    {
        foreach (var d in view.Discards)
            if (d.Card == card && d.Thrower == TBThrower.Self) return true;
        return false;
    }

    // ---- judging hands ----

    /// <summary>The card whose loss leaves the least deadwood, never <paramref name="keep"/>; the highest such card on ties.</summary>
    internal static int LeastDeadwoodCard(ulong hand, int keep, out int deadwood)
    {
        var best = -1;
        deadwood = int.MaxValue;
        var rest = hand;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (c == keep) continue;
            var d = TBBestMelds.Deadwood(hand & ~Bit(c));
            if (d < deadwood || (d == deadwood && TBBestMelds.ValueAt(c) > TBBestMelds.ValueAt(best)))
            {
                best = c;
                deadwood = d;
            }
        }
        return best;
    }

    /// <summary>
    /// The card whose loss leaves the best hand: least deadwood, less the expected saving of the
    /// next draw, plus the cost of handing the other player a meld. Never the up-card just taken.
    /// </summary>
    private int ChooseCardToLetGo(ulong hand, int keep, TBCardOdds odds, TBRivalModel rival, TBComputerView view)
    {
        var scores = new double[52];
        Span<int> order = stackalloc int[11];
        var n = 0;
        var rest = hand;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (c == keep) continue;
            scores[c] = Score(hand & ~Bit(c), c, odds, rival);
            if (n < order.Length) order[n++] = c;
        }
        // The few best by the quick judgement are played out against the sampled hands; the
        // play-out's points count against the judgement's deadwood with PlayoutWeight.
        if (PlayoutWeight > 0 && PlayoutSamples > 0 && n > 1)
        {
            var ranked = order[..n];
            ranked.Sort((a, b) => scores[a].CompareTo(scores[b]));
            var playout = Playout(view, rival);
            var tried = 1;
            while (tried < Math.Min(PlayoutCandidates, n) && scores[ranked[tried]] <= scores[ranked[0]] + PlayoutMargin) tried++;
            if (tried == 1) goto chosen;
            for (var i = 0; i < tried; i++)
                scores[ranked[i]] -= PlayoutWeight * playout.Value(hand & ~Bit(ranked[i]), ranked[i]);
            for (var i = tried; i < n; i++) scores[ranked[i]] = double.MaxValue;
        }
    chosen:
        var best = -1;
        var bestScore = double.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var c = order[i];
            var score = scores[c];
            // Ties go to the higher card: it costs more if the round ends now.
            if (score < bestScore - 1e-9 || (Math.Abs(score - bestScore) <= 1e-9 && TBBestMelds.ValueAt(c) > TBBestMelds.ValueAt(best)))
            {
                best = c;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>The value of the ten cards kept after letting <paramref name="thrown"/> go: lower is better.</summary>
    private double Score(ulong ten, int thrown, TBCardOdds odds, TBRivalModel rival)
    {
        var d = TBBestMelds.Deadwood(ten, out var melded);
        return d * (1 + DefenceWeight * Ready(rival)) - ExpectedSaving(ten, d, melded, odds) + FeedCost * Feeds(thrown, odds, rival);
    }

    /// <summary>The value of the best ten cards kept out of eleven, without letting <paramref name="keep"/> go.</summary>
    private double BestTenValue(ulong eleven, int keep, TBCardOdds odds, TBRivalModel rival)
    {
        var best = double.MaxValue;
        var rest = eleven;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (c == keep) continue;
            best = Math.Min(best, Score(eleven & ~Bit(c), c, odds, rival));
        }
        return best;
    }

    /// <summary>The card to let go from eleven by the quick judgement, never <paramref name="keep"/>.</summary>
    private int BestTenCard(ulong eleven, int keep, TBCardOdds odds, TBRivalModel rival)
    {
        var best = -1;
        var bestScore = double.MaxValue;
        var rest = eleven;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (c == keep) continue;
            var score = Score(eleven & ~Bit(c), c, odds, rival);
            if (score < bestScore) { best = c; bestScore = score; }
        }
        return best;
    }

    /// <summary>
    /// What the hand is worth, on average, after a card from the stock and the best discard. The
    /// saving the draw after that may bring is taken to be what the hand has in view today: trying
    /// it for every card of the stock would cost too much for what it changes.
    /// </summary>
    private double ExpectedStockValue(ulong ten, TBCardOdds odds, TBRivalModel rival)
    {
        var deadwood = TBBestMelds.Deadwood(ten, out var melded);
        var later = ExpectedSaving(ten, deadwood, melded, odds);
        var total = 0.0;
        var rest = odds.Unseen;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            var p = odds.NextInStock(c);
            if (p <= 0) continue;
            var eleven = ten | Bit(c);
            var best = double.MaxValue;
            var cards = eleven;
            while (cards != 0)
            {
                var d = BitOperations.TrailingZeroCount(cards);
                cards &= cards - 1;
                var score = TBBestMelds.Deadwood(eleven & ~Bit(d)) * (1 + DefenceWeight * Ready(rival)) + FeedCost * Feeds(d, odds, rival);
                if (score < best) best = score;
            }
            total += p * best;
        }
        return total - later;
    }

    /// <summary>
    /// How much deadwood the next card from the stock is expected to save a ten-card hand. A card
    /// that melds is tried in full and counts with <see cref="DrawWeight"/>, since a hand with many
    /// ways to meld keeps them over several turns; any other card can only stand in for the
    /// highest deadwood card, which is worth its plain saving once.
    /// </summary>
    private double ExpectedSaving(ulong ten, int deadwood, ulong melded, TBCardOdds odds)
    {
        if (deadwood == 0) return 0;
        var highest = 0;
        var loose = ten & ~melded;
        while (loose != 0)
        {
            highest = Math.Max(highest, TBBestMelds.ValueAt(BitOperations.TrailingZeroCount(loose)));
            loose &= loose - 1;
        }

        // Ways to meld count for more while the stock is deep: there are turns left to use them.
        var depth = Math.Clamp((odds.StockCount - ShallowStock) / (double)(DeepStock - ShallowStock), 0, 1);
        var weight = 1 + (DrawWeight - 1) * depth;
        var saving = 0.0;
        var rest = odds.Unseen;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            var p = odds.NextInStock(c);
            if (p <= 0) continue;
            var swap = Math.Max(0, highest - TBBestMelds.ValueAt(c));
            if ((TBCardOdds.Partners(c) & ten) != 0 && TBBestMelds.JoinsMeld(ten, c))
            {
                TBBestMelds.BestDiscard(ten | Bit(c), out var withMeld);
                var melds = deadwood - withMeld;
                saving += p * (melds > swap ? swap + weight * (melds - swap) : swap);
            }
            else saving += p * swap;
        }
        return saving;
    }

    /// <summary>The chance that a card let go completes a meld for the other player: the sampled hands' view blended with the card odds.</summary>
    private double Feeds(int card, TBCardOdds odds, TBRivalModel rival) =>
        SampleShare * rival.Melds(card) + (1 - SampleShare) * odds.UsefulToOpponent(card);

    /// <summary>How often the other hand could knock now, with the extra cards its draws stand for.</summary>
    private double Ready(TBRivalModel rival) =>
        DefenceWeight == 0 ? 0 : rival.Ready(Math.Min(TBKnockOdds.MaximumExtraCards, (int)Math.Round(KnockExtraPerDraw * rival.StockDraws)));

    /// <summary>
    /// How much more deadwood counts when the other hand is sure to be able to knock: each point
    /// kept is a point paid if it goes out first.
    /// </summary>
    public double DefenceWeight { get; init; } = 2.0;

    /// <summary>How much of the feeding chance comes from the sampled hands, the rest from the card odds.</summary>
    public double SampleShare { get; init; } = 0.5;

    /// <summary>How many points a play-out's expected round points count for, in deadwood; 0 leaves play-outs out.</summary>
    public double PlayoutWeight { get; init; }

    /// <summary>How many points a play-out counts for in choosing between the up-card and the stock; 0 leaves them out.</summary>
    public double PlayoutDrawWeight { get; init; }

    /// <summary>How many sampled hands each candidate discard is played out against.</summary>
    public int PlayoutSamples { get; init; } = 24;

    /// <summary>How many of the best discards by the quick judgement are played out.</summary>
    public int PlayoutCandidates { get; init; } = 5;

    /// <summary>Only discards judged within this much of the best are played out.</summary>
    public double PlayoutMargin { get; init; } = 2.0;

    /// <summary>The deadwood at which either side knocks in a play-out.</summary>
    public int PlayoutKnockAt { get; init; } = 7;

    /// <summary>The most turns each side plays in a play-out.</summary>
    public int PlayoutTurns { get; init; } = 8;

    private TBHardPlayout Playout(TBComputerView view, TBRivalModel rival) =>
        new(rival, view.StockCount, PlayoutSamples, TBRivalModel.Seed(view) ^ 0x5bd1e995) { KnockAt = PlayoutKnockAt, Turns = PlayoutTurns };

    private static ulong Bit(int index) => 1UL << index;
}
