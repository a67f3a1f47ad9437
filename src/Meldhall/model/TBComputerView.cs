namespace TBModel;

/// <summary>
/// What one seat can see of a round, and nothing more: its own cards, the up-card, every discard
/// with who threw it, the up-cards the other player took, the size of the stock and the scores.
/// Cards are bits of a 52-bit hand mask (<see cref="TBBestMelds.IndexOf(TBCard)"/>).
/// </summary>
public sealed class TBComputerView
{
    public const int HandSize = 10;

    /// <summary>The seat's own cards: ten between turns, eleven once it has drawn.</summary>
    public ulong Hand { get; set; }

    /// <summary>The top of the open pile, or -1 when the pile is empty (or its top was just taken).</summary>
    public int UpCard { get; set; } = -1;

    /// <summary>Every card put on the open pile this round, in order; the first up-card comes from the deal.</summary>
    public List<TBSeenDiscard> Discards { get; } = new();

    /// <summary>The up-cards the other player took this round, in order.</summary>
    public List<TBTakenCard> OpponentTook { get; } = new();

    /// <summary>The up-card this seat took on the turn it is playing, which it may not throw back; -1 for none.</summary>
    public int TakenThisTurn { get; set; } = -1;

    public int StockCount { get; set; }
    public int OwnScore { get; set; }
    public int OpponentScore { get; set; }
    public int TargetScore { get; set; } = 50;

    /// <summary>Whether this is the seat's first move of a round, on which it may leave the up-card.</summary>
    public bool MayPass { get; set; }

    public void ClearRound()
    {
        Hand = 0;
        UpCard = -1;
        Discards.Clear();
        OpponentTook.Clear();
        TakenThisTurn = -1;
        MayPass = false;
    }

    /// <summary>The other player's cards that are known: up-cards it took and has not thrown again.</summary>
    public ulong OpponentKnown()
    {
        ulong known = 0;
        foreach (var taken in OpponentTook)
        {
            var thrownAgain = false;
            for (var i = taken.AfterDiscards; i < Discards.Count; i++)
                if (Discards[i].Card == taken.Card && Discards[i].Thrower == TBThrower.Opponent) { thrownAgain = true; break; }
            if (!thrownAgain) known |= 1UL << taken.Card;
        }
        return known & ~Hand;
    }

    /// <summary>Every card that went onto the open pile, taken again or not.</summary>
    public ulong Thrown()
    {
        ulong thrown = 0;
        foreach (var d in Discards) thrown |= 1UL << d.Card;
        return thrown;
    }

    /// <summary>
    /// The cards the other player let go: its own discards, and up-cards it could have taken
    /// on its turn and left.
    /// </summary>
    public ulong OpponentRefused()
    {
        ulong refused = 0;
        for (var i = 0; i < Discards.Count; i++)
        {
            var d = Discards[i];
            if (d.Thrower == TBThrower.Opponent) { refused |= 1UL << d.Card; continue; }
            // The opponent moved after this card was on top: it took it or left it.
            var opponentMovedAfter = i + 1 < Discards.Count && Discards[i + 1].Thrower == TBThrower.Opponent;
            if (!opponentMovedAfter) continue;
            var took = false;
            foreach (var t in OpponentTook)
                if (t.Card == d.Card && t.AfterDiscards == i + 1) { took = true; break; }
            if (!took) refused |= 1UL << d.Card;
        }
        return refused;
    }

    public TBComputerView Clone()
    {
        var copy = new TBComputerView
        {
            Hand = Hand,
            UpCard = UpCard,
            TakenThisTurn = TakenThisTurn,
            StockCount = StockCount,
            OwnScore = OwnScore,
            OpponentScore = OpponentScore,
            TargetScore = TargetScore,
            MayPass = MayPass,
        };
        copy.Discards.AddRange(Discards);
        copy.OpponentTook.AddRange(OpponentTook);
        return copy;
    }
}
