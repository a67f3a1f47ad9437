namespace Meldhall.Protocol;

/// <summary>What a seat may do at the table.</summary>
public enum TableMoveKind
{
    /// <summary>Draw the top card of the stock.</summary>
    DrawStock = 0,
    /// <summary>Take the top card of the discard pile (on the first turn: the up-card).</summary>
    TakePile = 1,
    /// <summary>Pass on the first up-card.</summary>
    Pass = 2,
    /// <summary>Throw <see cref="TableMove.Card"/> onto the pile; the turn passes.</summary>
    Discard = 3,
    /// <summary>
    /// Go out: throw <see cref="TableMove.Card"/> and lay the hand down, a knock or a gin by its best
    /// arrangement; a card of -1 throws nothing (eleven cards all in melds).
    /// </summary>
    Knock = 4,
}

/// <summary>
/// One move of a seat. Cards are bits: <c>suit * 13 + rank - 1</c>, suits clubs, hearts, spades,
/// diamonds, ace low (0 is the ace of clubs, 51 the king of diamonds); -1 is no card.
/// </summary>
public sealed record TableMove(TableMoveKind Kind, int Card = -1);
