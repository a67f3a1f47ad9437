namespace TBModel;

/// <summary>
/// The last cards of the stock are never drawn: a discard that leaves only <see cref="StockCount"/>
/// of them ends the round as a dead hand, with no points for anyone, and the next round is dealt.
/// </summary>
public static class TBDeadHand
{
    /// <summary>The cards that stay in the stock.</summary>
    public const int StockCount = 2;

    /// <summary>No card may be drawn any more from a stock of this many cards.</summary>
    public static bool IsDead(int stockLeft) => stockLeft <= StockCount;
}
