using System.Text.Json.Serialization;

namespace Meldhall.Protocol;

/// <summary>Where the seat with the turn stands.</summary>
public enum TablePhase
{
    /// <summary>The first up-card is offered: take it or pass; the stock is closed.</summary>
    UpCardOffer = 0,
    /// <summary>Draw from the stock or take the top of the pile.</summary>
    Draw = 1,
    /// <summary>Drawn: throw a card, or knock.</summary>
    Discard = 2,
    /// <summary>The round is over; the next is dealt once both seats are ready.</summary>
    RoundOver = 3,
    /// <summary>The match is over.</summary>
    MatchOver = 4,
}

/// <summary>How a round ended.</summary>
public enum TableRoundEnd
{
    Knock = 0,
    Gin = 1,
    /// <summary>Eleven cards all in melds, nothing thrown.</summary>
    BigGin = 2,
    /// <summary>A discard left only the stock's last cards: nobody scores.</summary>
    DeadHand = 3,
}

/// <summary>The bonus of a round, credited to <see cref="RoundEnded.BonusSeat"/>.</summary>
public enum TableBonus
{
    None = 0,
    Gin = 1,
    BigGin = 2,
    Undercut = 3,
}

/// <summary>Why a match ended.</summary>
public enum TableMatchEnd
{
    /// <summary>A score reached the target.</summary>
    Target = 0,
    /// <summary>A seat stayed away past the grace period.</summary>
    AbsentTooLong = 1,
    /// <summary>A seat gave the match up.</summary>
    Resigned = 2,
}

/// <summary>
/// What the table tells one seat. Each seat is sent only what it may see: its own cards, the up-card
/// and every discard, the other seat's takes from the pile, the stock's count; a card drawn from
/// the stock reaches the drawer alone. Hands are shown only when a round ends. Cards are bits as in
/// <see cref="TableMove"/>; -1 is no card (or one this seat may not see).
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(RoundDealt), "dealt")]
[JsonDerivedType(typeof(TurnStarted), "turn")]
[JsonDerivedType(typeof(UpCardPassed), "passed")]
[JsonDerivedType(typeof(CardDrawn), "drawn")]
[JsonDerivedType(typeof(CardDiscarded), "discarded")]
[JsonDerivedType(typeof(RoundEnded), "roundEnded")]
[JsonDerivedType(typeof(MatchEnded), "matchEnded")]
[JsonDerivedType(typeof(SeatAway), "away")]
[JsonDerivedType(typeof(SeatBack), "back")]
[JsonDerivedType(typeof(SeatSnapshot), "snapshot")]
public abstract record TableMessage;

/// <summary>
/// A round is dealt: this seat's ten cards, the up-card, and the commitment to the deck's order
/// (see <see cref="DeckCommitment"/>), revealed when the round ends.
/// </summary>
public sealed record RoundDealt(int Round, int Seat, int[] Hand, int UpCard, int StockCount, int Starter,
    string Commitment, int[] Scores, int TargetScore) : TableMessage;

/// <summary>A seat's turn begins (or moves on to its next phase), with the seconds it has.</summary>
public sealed record TurnStarted(int Seat, TablePhase Phase, double SecondsLeft) : TableMessage;

/// <summary>A seat passed on the first up-card (<paramref name="TimedOut"/>: its time ran out).</summary>
public sealed record UpCardPassed(int Seat, bool TimedOut) : TableMessage;

/// <summary>
/// A seat drew. From the pile, both seats see the card; from the stock, the drawer alone does and
/// the other gets <c>Card = -1</c>.
/// </summary>
public sealed record CardDrawn(int Seat, bool FromStock, int Card, int StockCount, bool TimedOut) : TableMessage;

/// <summary>A seat threw a card onto the pile.</summary>
public sealed record CardDiscarded(int Seat, int Card, int StockCount, bool TimedOut) : TableMessage;

/// <summary>
/// A hand as it was laid down at a round's end: its cards, its melds (card masks) and deadwood in
/// the order layoffs take them, the deadwood before and after laying off, and the cards it laid off
/// with the index of the declarer's meld each went on.
/// </summary>
public sealed record ShownSeatHand(int Seat, int[] Cards, ulong[] Melds, int[] Deadwood, int DeadwoodValue,
    int AfterLayoff, int[] LaidOff, int[] LaidOffOn);

/// <summary>
/// A round is over: how, both hands as scored, each seat's points and the bonus, the game scores,
/// and the deck's order with the salt, so each seat can check them against the commitment it was
/// dealt with. <paramref name="Declarer"/> and <paramref name="Discard"/> are -1 for a dead hand.
/// </summary>
public sealed record RoundEnded(int Round, TableRoundEnd End, int Declarer, int Discard, ShownSeatHand[] Hands,
    int[] Points, TableBonus Bonus, int BonusSeat, int BonusPoints, int[] Scores, int TargetScore,
    int[] DeckOrder, string Salt, string Commitment, bool MatchOver, int Winner) : TableMessage;

/// <summary>The match is over; <paramref name="Winner"/> takes it.</summary>
public sealed record MatchEnded(int Winner, TableMatchEnd Reason, int[] Scores) : TableMessage;

/// <summary>A seat is away; it keeps its place for <paramref name="GraceSecondsLeft"/> more seconds.</summary>
public sealed record SeatAway(int Seat, double GraceSecondsLeft) : TableMessage;

/// <summary>A seat that was away is back.</summary>
public sealed record SeatBack(int Seat) : TableMessage;

/// <summary>
/// Everything one seat may know of the table, whole: sent to a seat that comes back, and what its
/// table follows where it could differ. <paramref name="PileTaken"/> is the card the seat with the
/// turn took from the pile this turn (-1 for none); <paramref name="LastRound"/> the last round's
/// result when the table stands between rounds or at the match's end.
/// </summary>
public sealed record SeatSnapshot(int Seat, int Round, int[] Hand, int[] Pile, int StockCount, int OtherCardCount,
    int[] Scores, int TargetScore, int Starter, int TurnSeat, TablePhase Phase, double SecondsLeft, int PileTaken,
    string Commitment, bool[] Away, int Winner, RoundEnded? LastRound) : TableMessage;
