namespace TBModel;

/// <summary>Where the computer takes its card from at the start of a turn.</summary>
public enum TBDrawChoice
{
    Stock = 0,
    UpCard,
    /// <summary>Leave the first up-card of a round to the other player.</summary>
    Pass,
}

/// <summary>How a turn ends once the computer holds one card too many.</summary>
public enum TBDeclareChoice
{
    /// <summary>Discard and play on.</summary>
    GoOn = 0,
    /// <summary>Put the discard away and show the hand with deadwood of ten or less.</summary>
    Knock,
    /// <summary>Put the discard away and show ten cards that are all melded.</summary>
    Gin,
    /// <summary>Show all eleven cards, every one melded; nothing is discarded.</summary>
    BigGin,
}

/// <summary>The card the computer lets go (its bit; -1 for a big gin) and whether it declares.</summary>
public readonly record struct TBDiscardChoice(int Card, TBDeclareChoice Declare);
