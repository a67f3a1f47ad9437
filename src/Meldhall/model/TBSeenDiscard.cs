namespace TBModel;

/// <summary>Who put a card on the open pile, as one seat sees it.</summary>
public enum TBThrower
{
    /// <summary>The first up-card, turned from the stock after the deal.</summary>
    Deal = 0,
    Self,
    Opponent,
}

/// <summary>One card put on the open pile (its bit in a hand mask) and who put it there.</summary>
public readonly record struct TBSeenDiscard(int Card, TBThrower Thrower);

/// <summary>
/// An up-card the other player took, and how many discards had been made by then, so a later
/// discard of the same card is known to come after it.
/// </summary>
public readonly record struct TBTakenCard(int Card, int AfterDiscards);
