using TBModel;

namespace Meldhall.Arena;

/// <summary>
/// One way of playing a seat in the arena. The arena keeps the seat's view up to date and asks
/// for each decision in turn; a player that needs more memory than the view keeps its own.
/// </summary>
internal interface IArenaPlayer
{
    /// <summary>A new round: the ten cards dealt, in deal order (one object per card for the round).</summary>
    void StartRound(IReadOnlyList<TBCard> dealt, TBComputerView view);

    /// <summary>Up-card, stock or (on the first move of a round) pass.</summary>
    TBDrawChoice Draw(TBComputerView view, TBCard? upCard);

    /// <summary>After the draw, with eleven cards in <see cref="TBComputerView.Hand"/>: what to let go and whether to declare.</summary>
    TBDiscardChoice Discard(TBComputerView view, TBCard drawn, bool fromStock);

    /// <summary>The knock the player weighed on its last discard and the points it expected of it; null when it weighed none or does not say.</summary>
    (ulong Ten, int Deadwood, double Points)? LastKnock => null;

    /// <summary>A card was put on the open pile by either seat (the player's own discard included).</summary>
    void Discarded(TBCard card);

    /// <summary>
    /// The groups it shows at the end of the round, each a list of card bits in the order shown;
    /// <paramref name="declarerMelds"/> is null when this seat declared.
    /// </summary>
    List<List<int>> Show(TBComputerView view, IReadOnlyList<ulong>? declarerMelds);
}
