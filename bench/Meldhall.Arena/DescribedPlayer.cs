using TBModel;

namespace Meldhall.Arena;

/// <summary>
/// The normal computer, turn for turn as the table plays it: its meld plan, built once after the
/// deal, decides whether a card fits; an up-card that does not fit is passed on the first turn of a
/// round and otherwise left for the stock's top card; it goes out when its plan says the hand is
/// ready, and otherwise throws back the drawn card that did not fit or its last loose card.
/// </summary>
internal sealed class DescribedPlayer : IArenaPlayer
{
    private readonly TBMeldCardPlan plan = new();
    private bool firstTurn;
    private bool canUseCard;
    private bool hasWon;

    /// <summary>Turns on which the plan had no loose card to throw: the arena then throws its highest card.</summary>
    public int EmptyDiscards { get; private set; }

    public void StartRound(IReadOnlyList<TBCard> dealt, TBComputerView view)
    {
        plan.Clear();
        foreach (var card in dealt) plan.Deal(card);
        plan.SortCards();
        firstTurn = true;
        hasWon = false;
    }

    public TBDrawChoice Draw(TBComputerView view, TBCard? upCard)
    {
        canUseCard = upCard is not null && plan.CanUseCard(upCard);
        if (canUseCard) return TBDrawChoice.UpCard;
        if (firstTurn && view.MayPass)
        {
            firstTurn = false;
            return TBDrawChoice.Pass;
        }
        return TBDrawChoice.Stock;
    }

    public TBDiscardChoice Discard(TBComputerView view, TBCard drawn, bool fromStock)
    {
        if (fromStock) canUseCard = plan.CanUseCard(drawn);
        firstTurn = false;
        hasWon = plan.ValidateHand(canUseCard, TBOfflinePlayer.DeadwoodTarget);
        if (hasWon) return new TBDiscardChoice(-1, TBDeclareChoice.Knock);
        if (!canUseCard) return new TBDiscardChoice(TBBestMelds.IndexOf(drawn), TBDeclareChoice.GoOn);
        if (plan.TakeDiscard() is { } loose) return new TBDiscardChoice(TBBestMelds.IndexOf(loose), TBDeclareChoice.GoOn);
        // The table would wait for a discard that never comes; the arena throws the highest card instead.
        EmptyDiscards++;
        return new TBDiscardChoice(SimplePlayer.LeastDeadwood(view).Card, TBDeclareChoice.GoOn);
    }

    public void Discarded(TBCard card) => firstTurn = false;

    public List<List<int>> Show(TBComputerView view, IReadOnlyList<ulong>? declarerMelds)
    {
        var texts = plan.Declare(hasWon, TBOfflinePlayer.MaximumPoints, out _);
        var groups = new List<List<int>>();
        foreach (var text in texts)
        {
            var group = TBCard.ParseCardSet(text).Select(TBBestMelds.IndexOf).Where(i => i >= 0).ToList();
            if (group.Count > 0) groups.Add(group);
        }
        return groups;
    }
}
