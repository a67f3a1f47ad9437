using System.Numerics;
using Meldhall.Protocol;
using TBController;
using TBModel;

namespace Meldhall.Server.Tables;

/// <summary>A message for one seat.</summary>
public sealed record SeatMessage(int Seat, TableMessage Message);

/// <summary>What a call to the table came to: its code (0 when taken) and what each seat is to be told.</summary>
public sealed record TableOutcome(short Code, IReadOnlyList<SeatMessage> Messages)
{
    public bool Taken => Code == TableReturnCodes.Ok;

    public static TableOutcome Refused(short code) => new(code, []);

    /// <summary>The messages for one seat, in order.</summary>
    public IEnumerable<TableMessage> For(int seat) => Messages.Where(m => m.Seat == seat).Select(m => m.Message);
}

/// <summary>
/// The dealer and the record keeper of a two-seat match: it shuffles and deals every round, checks
/// every move against the rules before it takes it, tells each seat only what that seat may see,
/// scores each round with the rules library, runs the turn clock and the grace of an absent seat,
/// and decides the match. It holds no state of its own beyond <see cref="State"/>, so a table
/// rebuilt from a stored state goes on exactly where it was; its clock only moves when
/// <see cref="Tick"/> is called (at <see cref="NextDeadline"/>).
/// </summary>
public sealed class RoomTable
{
    public const int SeatCount = 2;
    public const int HandSize = DeckCommitment.HandSize;

    private readonly RoomTableState s;
    private readonly TimeProvider clock;
    private readonly ITableRandom random;
    private readonly List<SeatMessage> outbox = new();

    /// <summary>A table over a state (a new one, or one stored earlier).</summary>
    public RoomTable(RoomTableState state, TimeProvider? clock = null, ITableRandom? random = null)
    {
        s = state;
        this.clock = clock ?? TimeProvider.System;
        this.random = random ?? CryptoTableRandom.Instance;
    }

    /// <summary>A new match with its first round dealt; <paramref name="dealt"/> tells both seats.</summary>
    public static RoomTable NewMatch(TableSettings settings, TimeProvider? clock, ITableRandom? random, out TableOutcome dealt)
    {
        var table = new RoomTable(new RoomTableState { Settings = settings }, clock, random);
        table.Deal();
        dealt = table.Flush(TableReturnCodes.Ok);
        return table;
    }

    public RoomTableState State => s;

    public bool MatchOver => s.Winner >= 0;

    /// <summary>When <see cref="Tick"/> has something to do next: a turn's end or an absent seat's grace; null for nothing.</summary>
    public DateTimeOffset? NextDeadline
    {
        get
        {
            if (MatchOver) return null;
            long next = long.MaxValue;
            if (s.TurnDeadline > 0) next = s.TurnDeadline;
            for (var seat = 0; seat < SeatCount; seat++)
                if (s.AwaySince[seat] > 0) next = Math.Min(next, GraceEnd(seat));
            return next == long.MaxValue ? null : new DateTimeOffset(next, TimeSpan.Zero);
        }
    }

    private long Now => clock.GetUtcNow().UtcTicks;
    private long GraceEnd(int seat) => s.AwaySince[seat] + TimeSpan.FromSeconds(s.Settings.GraceSeconds).Ticks;
    private double SecondsLeft => s.TurnDeadline <= 0 ? 0 : Math.Max(0, TimeSpan.FromTicks(s.TurnDeadline - Now).TotalSeconds);
    private static ulong Bit(int card) => 1UL << card;
    private static bool IsCard(int card) => card >= 0 && card < DeckCommitment.CardCount;
    private static int Other(int seat) => 1 - seat;
    private TableRoundRecord CurrentRecord => s.Rounds[^1];

    // ================= moves =================

    /// <summary>A seat's move: taken when the rules allow it, otherwise refused with its code and nothing changed.</summary>
    public TableOutcome Apply(int seat, TableMove? move)
    {
        var code = Check(seat, move);
        if (code != TableReturnCodes.Ok) return TableOutcome.Refused(code);
        Take(seat, move!, timedOut: false);
        return Flush(TableReturnCodes.Ok);
    }

    private short Check(int seat, TableMove? move)
    {
        if (seat is < 0 or >= SeatCount || move is null || !Enum.IsDefined(move.Kind)) return TableReturnCodes.BadMove;
        if (s.Phase is TablePhase.RoundOver or TablePhase.MatchOver || MatchOver) return TableReturnCodes.NoRoundInPlay;
        if (seat != s.TurnSeat) return TableReturnCodes.NotYourTurn;
        var hand = s.Hands[seat];
        switch (move.Kind)
        {
            case TableMoveKind.Pass:
                return s.Phase == TablePhase.UpCardOffer ? TableReturnCodes.Ok : TableReturnCodes.NoUpCardOffer;
            case TableMoveKind.DrawStock:
                if (s.Phase == TablePhase.Discard) return TableReturnCodes.AlreadyDrawn;
                if (s.Phase == TablePhase.UpCardOffer) return TableReturnCodes.StockClosedOnOffer;
                // A stock down to its last cards has already ended the round; this only guards the state.
                return s.StockCount > TBDeadHand.StockCount ? TableReturnCodes.Ok : TableReturnCodes.NoRoundInPlay;
            case TableMoveKind.TakePile:
                if (s.Phase == TablePhase.Discard) return TableReturnCodes.AlreadyDrawn;
                return s.Pile.Count > 0 ? TableReturnCodes.Ok : TableReturnCodes.BadMove;
            case TableMoveKind.Discard:
            case TableMoveKind.Knock:
                if (s.Phase != TablePhase.Discard) return TableReturnCodes.DrawFirst;
                if (move.Kind == TableMoveKind.Knock && move.Card == -1)
                    return TBKnock.CanGoOutWith(hand, -1, out _) ? TableReturnCodes.Ok : TableReturnCodes.KnockTooHigh;
                if (!IsCard(move.Card) || (hand & Bit(move.Card)) == 0) return TableReturnCodes.CardNotHeld;
                if (move.Card == s.PileTaken && !s.Settings.PileCardMayGoBack) return TableReturnCodes.PileCardThrownBack;
                if (move.Kind == TableMoveKind.Knock && !TBKnock.CanGoOutWith(hand, move.Card, out _)) return TableReturnCodes.KnockTooHigh;
                return TableReturnCodes.Ok;
            default:
                return TableReturnCodes.BadMove;
        }
    }

    // Carries out a move already checked.
    private void Take(int seat, TableMove move, bool timedOut)
    {
        CurrentRecord.Moves.Add(new TableMoveRecord { Seat = seat, Kind = move.Kind, Card = move.Card, TimedOut = timedOut, At = Now });
        switch (move.Kind)
        {
            case TableMoveKind.Pass:
                s.OfferPasses++;
                ToBoth(new UpCardPassed(seat, timedOut));
                if (s.OfferPasses == 1) StartTurn(Other(seat), TablePhase.UpCardOffer);
                else StartTurn(s.Starter, TablePhase.Draw);
                break;
            case TableMoveKind.DrawStock:
                {
                    var card = s.DeckOrder[s.StockNext++];
                    s.Hands[seat] |= Bit(card);
                    s.Drawn = card;
                    s.PileTaken = -1;
                    s.Phase = TablePhase.Discard;
                    To(seat, new CardDrawn(seat, true, card, s.StockCount, timedOut));
                    To(Other(seat), new CardDrawn(seat, true, -1, s.StockCount, timedOut));
                    break;
                }
            case TableMoveKind.TakePile:
                {
                    var card = s.Pile[^1];
                    s.Pile.RemoveAt(s.Pile.Count - 1);
                    s.Hands[seat] |= Bit(card);
                    s.Drawn = card;
                    s.PileTaken = card;
                    s.Phase = TablePhase.Discard;
                    ToBoth(new CardDrawn(seat, false, card, s.StockCount, timedOut));
                    break;
                }
            case TableMoveKind.Discard:
                s.Hands[seat] &= ~Bit(move.Card);
                s.Pile.Add(move.Card);
                ToBoth(new CardDiscarded(seat, move.Card, s.StockCount, timedOut));
                if (TBDeadHand.IsDead(s.StockCount)) EndRound(TableRoundEnd.DeadHand, -1, -1);
                else StartTurn(Other(seat), TablePhase.Draw);
                break;
            case TableMoveKind.Knock:
                {
                    var end = TableRoundEnd.BigGin;
                    if (move.Card >= 0)
                    {
                        s.Hands[seat] &= ~Bit(move.Card);
                        s.Pile.Add(move.Card);
                        ToBoth(new CardDiscarded(seat, move.Card, s.StockCount, timedOut));
                        end = TBBestMelds.Deadwood(s.Hands[seat]) == 0 ? TableRoundEnd.Gin : TableRoundEnd.Knock;
                    }
                    EndRound(end, seat, move.Card);
                    break;
                }
        }
    }

    private void StartTurn(int seat, TablePhase phase)
    {
        s.TurnSeat = seat;
        s.Phase = phase;
        s.PileTaken = -1;
        s.Drawn = -1;
        s.TurnDeadline = Now + TimeSpan.FromSeconds(s.Settings.TurnSeconds).Ticks;
        ToBoth(new TurnStarted(seat, phase, s.Settings.TurnSeconds));
    }

    // ================= rounds =================

    /// <summary>A seat is ready for the next round; once both are, it is dealt.</summary>
    public TableOutcome Ready(int seat)
    {
        if (seat is < 0 or >= SeatCount) return TableOutcome.Refused(TableReturnCodes.BadMove);
        if (s.Phase != TablePhase.RoundOver || MatchOver) return TableOutcome.Refused(TableReturnCodes.NoRoundInPlay);
        s.Ready[seat] = true;
        if (s.Ready.All(r => r)) Deal();
        return Flush(TableReturnCodes.Ok);
    }

    private void Deal()
    {
        s.Round++;
        s.Starter = (s.Settings.FirstStarter + s.Round - 1) & 1;
        var order = new int[DeckCommitment.CardCount];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        for (var i = 0; i < order.Length - 1; i++)
        {
            var j = random.Next(i, order.Length);
            (order[i], order[j]) = (order[j], order[i]);
        }
        var salt = new byte[DeckCommitment.SaltBytes];
        random.Fill(salt);
        s.DeckOrder = order;
        s.Salt = salt;
        s.Commitment = DeckCommitment.Compute(order, salt);
        s.Hands = new ulong[SeatCount];
        for (var i = 0; i < DeckCommitment.UpCardPosition; i++)
            s.Hands[DeckCommitment.SeatDealt(i, s.Starter)] |= Bit(order[i]);
        s.Pile = [order[DeckCommitment.UpCardPosition]];
        s.StockNext = DeckCommitment.UpCardPosition + 1;
        s.OfferPasses = 0;
        s.Ready = new bool[SeatCount];
        s.Rounds.Add(new TableRoundRecord
        {
            Round = s.Round,
            Starter = s.Starter,
            DeckOrder = (int[])order.Clone(),
            Salt = Convert.ToHexStringLower(salt),
            Commitment = s.Commitment,
        });
        for (var seat = 0; seat < SeatCount; seat++)
            To(seat, new RoundDealt(s.Round, seat, TBCardBits.BitsOf(s.Hands[seat]).ToArray(), s.Pile[^1], s.StockCount,
                s.Starter, s.Commitment, (int[])s.Scores.Clone(), s.Settings.TargetScore));
        StartTurn(s.Starter, TablePhase.UpCardOffer);
    }

    // Scores the round on the cards: the declarer's hand at its least deadwood, the other's at the
    // least it keeps after laying off; the bonus and the match's end as the game's own results do.
    private void EndRound(TableRoundEnd end, int declarer, int discard)
    {
        var record = CurrentRecord;
        record.Over = true;
        record.End = end;
        record.Declarer = declarer;
        record.Discard = discard;
        record.FinalHands = (ulong[])s.Hands.Clone();
        record.Points = new int[SeatCount];
        if (end != TableRoundEnd.DeadHand)
        {
            var defender = Other(declarer);
            var (shown, other) = TBScoredHands.Arrange(s.Hands[declarer], s.Hands[defender]);
            var result = TBScoring.ScoreRound(shown.DeadwoodValue, other.AfterLayoff, true,
                BitOperations.PopCount(s.Hands[declarer]), BitOperations.PopCount(s.Hands[defender]));
            record.Points[declarer] = result.PlayerPoints;
            record.Points[defender] = result.OpponentPoints;
            (record.Bonus, record.BonusSeat) = result.Effect switch
            {
                TBResultEffect.PlayerGin => (TableBonus.Gin, declarer),
                TBResultEffect.PlayerBigGin => (TableBonus.BigGin, declarer),
                TBResultEffect.PlayerUndercut => (TableBonus.Undercut, declarer),
                TBResultEffect.OpponentGin => (TableBonus.Gin, defender),
                TBResultEffect.OpponentBigGin => (TableBonus.BigGin, defender),
                TBResultEffect.OpponentUndercut => (TableBonus.Undercut, defender),
                _ => (TableBonus.None, -1),
            };
            record.BonusPoints = result.PlayerBonus + result.OpponentBonus;
            s.Scores[declarer] += result.PlayerTotal;
            s.Scores[defender] += result.OpponentTotal;
            if (TBScoring.GameOutcome(s.Scores[0], s.Scores[1], s.Settings.TargetScore) != TBGameOutcome.Continue)
            {
                // A tie at the target goes to the seat that reached it this round; every round that
                // is not a dead hand scores for someone, so there is always one.
                var winner = s.Scores[0] != s.Scores[1] ? (s.Scores[0] > s.Scores[1] ? 0 : 1)
                    : (result.PlayerTotal > 0 ? declarer : defender);
                s.Winner = winner;
                s.EndReason = TableMatchEnd.Target;
            }
        }
        record.ScoresAfter = (int[])s.Scores.Clone();
        s.Phase = MatchOver ? TablePhase.MatchOver : TablePhase.RoundOver;
        s.TurnDeadline = 0;
        s.PileTaken = -1;
        s.Drawn = -1;
        ToBoth(RoundResult(record));
        if (MatchOver) ToBoth(new MatchEnded(s.Winner, s.EndReason, (int[])s.Scores.Clone()));
    }

    /// <summary>A finished round as both seats are shown it.</summary>
    private RoundEnded RoundResult(TableRoundRecord record)
    {
        var hands = new ShownSeatHand[SeatCount];
        if (record.End == TableRoundEnd.DeadHand)
        {
            for (var seat = 0; seat < SeatCount; seat++) hands[seat] = Shown(seat, record.FinalHands[seat], TBShownHand.Best(record.FinalHands[seat]), null);
        }
        else
        {
            var declarer = record.Declarer;
            var defender = Other(declarer);
            var (shown, other) = TBScoredHands.Arrange(record.FinalHands[declarer], record.FinalHands[defender]);
            hands[declarer] = Shown(declarer, record.FinalHands[declarer], shown, null);
            // Nothing is laid off after a gin.
            hands[defender] = Shown(defender, record.FinalHands[defender], other, shown.DeadwoodValue == 0 ? null : shown.Melds);
        }
        var last = record.Round == s.Round;
        return new RoundEnded(record.Round, record.End, record.Declarer, record.Discard, hands, (int[])record.Points.Clone(),
            record.Bonus, record.BonusSeat, record.BonusPoints, (int[])record.ScoresAfter.Clone(), s.Settings.TargetScore,
            (int[])record.DeckOrder.Clone(), record.Salt, record.Commitment, last && MatchOver, last ? s.Winner : -1);
    }

    private static ShownSeatHand Shown(int seat, ulong hand, TBShownHand shown, IReadOnlyList<ulong>? declarerMelds)
    {
        var laidOff = new List<int>();
        var laidOn = new List<int>();
        if (declarerMelds is { Count: > 0 })
        {
            var chosen = TBShownHand.Layoffs(shown.Deadwood, declarerMelds);
            for (var m = 0; m < chosen.Length; m++)
            {
                if (chosen[m] < 0) continue;
                laidOff.Add(shown.Deadwood[chosen[m]]);
                laidOn.Add(m);
            }
        }
        return new ShownSeatHand(seat, TBCardBits.BitsOf(hand).ToArray(), shown.Melds.ToArray(), shown.Deadwood.ToArray(),
            shown.DeadwoodValue, shown.AfterLayoff, laidOff.ToArray(), laidOn.ToArray());
    }

    // ================= the clock and absence =================

    /// <summary>
    /// What the clock has come to: an absent seat past its grace loses the match; a turn whose time
    /// ran out is played for its seat (the up-card passed; with nothing drawn a card drawn from the
    /// stock and thrown; after a draw the drawn card thrown).
    /// </summary>
    public TableOutcome Tick()
    {
        if (MatchOver) return Flush(TableReturnCodes.Ok);
        var now = Now;
        for (var seat = 0; seat < SeatCount; seat++)
        {
            if (s.AwaySince[seat] > 0 && now >= GraceEnd(seat))
            {
                EndMatch(Other(seat), TableMatchEnd.AbsentTooLong);
                return Flush(TableReturnCodes.Ok);
            }
        }
        if (s.TurnDeadline > 0 && now >= s.TurnDeadline && s.Phase is TablePhase.UpCardOffer or TablePhase.Draw or TablePhase.Discard)
        {
            var seat = s.TurnSeat;
            switch (s.Phase)
            {
                case TablePhase.UpCardOffer:
                    Take(seat, new TableMove(TableMoveKind.Pass), timedOut: true);
                    break;
                case TablePhase.Draw:
                    Take(seat, new TableMove(TableMoveKind.DrawStock), timedOut: true);
                    Take(seat, new TableMove(TableMoveKind.Discard, TimedOutDiscard(seat)), timedOut: true);
                    break;
                case TablePhase.Discard:
                    Take(seat, new TableMove(TableMoveKind.Discard, TimedOutDiscard(seat)), timedOut: true);
                    break;
            }
        }
        return Flush(TableReturnCodes.Ok);
    }

    // The drawn card goes back out; when it came from the pile and may not go back, the card whose
    // loss leaves the least deadwood goes instead.
    private int TimedOutDiscard(int seat)
    {
        if (s.Drawn >= 0 && (s.Drawn != s.PileTaken || s.Settings.PileCardMayGoBack)) return s.Drawn;
        var hand = s.Hands[seat];
        var choices = s.PileTaken >= 0 ? hand & ~Bit(s.PileTaken) : hand;
        var best = -1;
        var least = int.MaxValue;
        foreach (var card in TBCardBits.BitsOf(choices))
        {
            var left = TBBestMelds.Deadwood(hand & ~Bit(card));
            if (left < least || (left == least && TBBestMelds.ValueAt(card) >= TBBestMelds.ValueAt(best)))
            {
                least = left;
                best = card;
            }
        }
        return best;
    }

    /// <summary>A seat's connection is gone: it keeps its place for the grace period, and the other seat is told.</summary>
    public TableOutcome SeatAway(int seat)
    {
        if (seat is < 0 or >= SeatCount) return TableOutcome.Refused(TableReturnCodes.BadMove);
        if (MatchOver || s.AwaySince[seat] > 0) return Flush(TableReturnCodes.Ok);
        s.AwaySince[seat] = Now;
        To(Other(seat), new SeatAway(seat, s.Settings.GraceSeconds));
        return Flush(TableReturnCodes.Ok);
    }

    /// <summary>A seat is back within its grace: it is sent the table whole, and the other seat is told.</summary>
    public TableOutcome SeatBack(int seat)
    {
        if (seat is < 0 or >= SeatCount) return TableOutcome.Refused(TableReturnCodes.BadMove);
        var wasAway = s.AwaySince[seat] > 0;
        s.AwaySince[seat] = 0;
        To(seat, Snapshot(seat));
        if (wasAway && !MatchOver) To(Other(seat), new SeatBack(seat));
        return Flush(TableReturnCodes.Ok);
    }

    /// <summary>A seat gives the match up: the other wins it.</summary>
    public TableOutcome Resign(int seat)
    {
        if (seat is < 0 or >= SeatCount) return TableOutcome.Refused(TableReturnCodes.BadMove);
        if (MatchOver) return TableOutcome.Refused(TableReturnCodes.NoRoundInPlay);
        EndMatch(Other(seat), TableMatchEnd.Resigned);
        return Flush(TableReturnCodes.Ok);
    }

    private void EndMatch(int winner, TableMatchEnd reason)
    {
        s.Winner = winner;
        s.EndReason = reason;
        s.Phase = TablePhase.MatchOver;
        s.TurnDeadline = 0;
        ToBoth(new MatchEnded(winner, reason, (int[])s.Scores.Clone()));
    }

    /// <summary>Everything <paramref name="seat"/> may know of the table now.</summary>
    public SeatSnapshot Snapshot(int seat)
    {
        var betweenRounds = s.Phase is TablePhase.RoundOver or TablePhase.MatchOver;
        var last = s.Rounds.Count > 0 && s.Rounds[^1].Over ? RoundResult(s.Rounds[^1]) : null;
        return new SeatSnapshot(seat, s.Round, TBCardBits.BitsOf(s.Hands[seat]).ToArray(), s.Pile.ToArray(), s.StockCount,
            BitOperations.PopCount(s.Hands[Other(seat)]), (int[])s.Scores.Clone(), s.Settings.TargetScore, s.Starter,
            s.TurnSeat, s.Phase, betweenRounds ? 0 : SecondsLeft, s.PileTaken, s.Commitment,
            s.AwaySince.Select(t => t > 0).ToArray(), s.Winner, betweenRounds ? last : null);
    }

    // ================= the outbox =================

    private void To(int seat, TableMessage message) => outbox.Add(new SeatMessage(seat, message));

    private void ToBoth(TableMessage message)
    {
        for (var seat = 0; seat < SeatCount; seat++) To(seat, message);
    }

    private TableOutcome Flush(short code)
    {
        var messages = outbox.ToArray();
        outbox.Clear();
        return new TableOutcome(code, messages);
    }
}
