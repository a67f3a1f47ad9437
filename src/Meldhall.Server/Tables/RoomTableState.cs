using Meldhall.Protocol;

namespace Meldhall.Server.Tables;

/// <summary>The rules a table is played by, fixed when the match starts.</summary>
[GenerateSerializer]
public sealed class TableSettings
{
    /// <summary>The game score that ends the match.</summary>
    [Id(0)] public int TargetScore { get; set; } = 50;

    /// <summary>How long a seat has for a turn, draw and discard together.</summary>
    [Id(1)] public double TurnSeconds { get; set; } = 30;

    /// <summary>How long an absent seat keeps its place before it loses the match.</summary>
    [Id(2)] public double GraceSeconds { get; set; } = 90;

    /// <summary>
    /// Whether the card just taken from the pile may be thrown back in the same turn. The table's
    /// own rules allow it; a room may play the stricter rule.
    /// </summary>
    [Id(3)] public bool PileCardMayGoBack { get; set; } = true;

    /// <summary>The seat that opens the first round; the rounds after it alternate.</summary>
    [Id(4)] public int FirstStarter { get; set; }
}

/// <summary>
/// A two-seat match's whole state as plain data, so it can be a grain's stored state as it is
/// (Orleans' generated serializers) and be written out as JSON (System.Text.Json) for history.
/// Cards are bits as in <see cref="TableMove"/>; hands are masks of them. Times are UTC ticks, 0 for none.
/// </summary>
[GenerateSerializer]
public sealed class RoomTableState
{
    [Id(0)] public TableSettings Settings { get; set; } = new();

    /// <summary>The round in play or just over, from 1.</summary>
    [Id(1)] public int Round { get; set; }

    /// <summary>The seat that opens the current round.</summary>
    [Id(2)] public int Starter { get; set; }

    /// <summary>The round's deck in dealing order (<see cref="DeckCommitment"/> tells how it is dealt).</summary>
    [Id(3)] public int[] DeckOrder { get; set; } = [];

    [Id(4)] public byte[] Salt { get; set; } = [];

    [Id(5)] public string Commitment { get; set; } = string.Empty;

    /// <summary>The position in <see cref="DeckOrder"/> of the stock's next card.</summary>
    [Id(6)] public int StockNext { get; set; }

    [Id(7)] public ulong[] Hands { get; set; } = new ulong[2];

    /// <summary>The discard pile, its top last.</summary>
    [Id(8)] public List<int> Pile { get; set; } = [];

    [Id(9)] public TablePhase Phase { get; set; } = TablePhase.RoundOver;

    [Id(10)] public int TurnSeat { get; set; }

    /// <summary>How many seats passed on the first up-card this round.</summary>
    [Id(11)] public int OfferPasses { get; set; }

    /// <summary>The card the seat with the turn took from the pile this turn, or -1.</summary>
    [Id(12)] public int PileTaken { get; set; } = -1;

    /// <summary>The card the seat with the turn drew this turn, or -1.</summary>
    [Id(13)] public int Drawn { get; set; } = -1;

    /// <summary>When the turn's time runs out.</summary>
    [Id(14)] public long TurnDeadline { get; set; }

    [Id(15)] public int[] Scores { get; set; } = new int[2];

    /// <summary>Per seat, since when it has been away.</summary>
    [Id(16)] public long[] AwaySince { get; set; } = new long[2];

    /// <summary>Per seat, ready for the next round.</summary>
    [Id(17)] public bool[] Ready { get; set; } = new bool[2];

    /// <summary>The seat that won the match, or -1 while it goes on.</summary>
    [Id(18)] public int Winner { get; set; } = -1;

    [Id(19)] public TableMatchEnd EndReason { get; set; }

    /// <summary>Every round so far, the current one last: for history and replays.</summary>
    [Id(20)] public List<TableRoundRecord> Rounds { get; set; } = [];

    public int StockCount => DeckOrder.Length == 0 ? 0 : DeckOrder.Length - StockNext;
}

/// <summary>One round as it was played: the deal, every move, and how it ended.</summary>
[GenerateSerializer]
public sealed class TableRoundRecord
{
    [Id(0)] public int Round { get; set; }
    [Id(1)] public int Starter { get; set; }
    [Id(2)] public int[] DeckOrder { get; set; } = [];
    /// <summary>The salt, hex, as it is revealed.</summary>
    [Id(3)] public string Salt { get; set; } = string.Empty;
    [Id(4)] public string Commitment { get; set; } = string.Empty;
    [Id(5)] public List<TableMoveRecord> Moves { get; set; } = [];
    /// <summary>False while the round is in play.</summary>
    [Id(6)] public bool Over { get; set; }
    [Id(7)] public TableRoundEnd End { get; set; }
    /// <summary>The seat that went out, -1 for a dead hand.</summary>
    [Id(8)] public int Declarer { get; set; } = -1;
    /// <summary>The card thrown when going out, -1 for none.</summary>
    [Id(9)] public int Discard { get; set; } = -1;
    /// <summary>Both hands as the round ended.</summary>
    [Id(10)] public ulong[] FinalHands { get; set; } = [];
    [Id(11)] public int[] Points { get; set; } = [];
    [Id(12)] public TableBonus Bonus { get; set; }
    [Id(13)] public int BonusSeat { get; set; } = -1;
    [Id(14)] public int BonusPoints { get; set; }
    [Id(15)] public int[] ScoresAfter { get; set; } = [];
}

/// <summary>One move taken (refused moves are not recorded).</summary>
[GenerateSerializer]
public sealed class TableMoveRecord
{
    [Id(0)] public int Seat { get; set; }
    [Id(1)] public TableMoveKind Kind { get; set; }
    [Id(2)] public int Card { get; set; } = -1;
    /// <summary>Made by the table's clock for a seat whose time ran out.</summary>
    [Id(3)] public bool TimedOut { get; set; }
    [Id(4)] public long At { get; set; }
}
