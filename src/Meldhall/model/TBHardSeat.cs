namespace TBModel;

/// <summary>
/// What the hard computer's seat has seen of the round, kept up to date from the table's events:
/// its own cards, the up-card, every discard and who made it, and the up-cards the other player
/// took. Whether the other player took the up-card is what anybody at the table sees: its pick
/// when the table reports it, otherwise whether the stock shrank before its discard.
/// </summary>
public sealed class TBHardSeat
{
    private int stockAtLastDiscard = -1;
    private bool? opponentFromStock;

    public TBComputerView View { get; } = new();

    public void NewRound()
    {
        View.ClearRound();
        stockAtLastDiscard = -1;
        opponentFromStock = null;
    }

    public void Dealt(TBCard? card) => View.Hand |= Bit(card);

    /// <summary>The first up-card of the round, turned from the stock.</summary>
    public void FirstUpCard(TBCard? card, int stockCount)
    {
        var index = Index(card);
        if (index < 0) return;
        View.Discards.Add(new TBSeenDiscard(index, TBThrower.Deal));
        View.UpCard = index;
        stockAtLastDiscard = stockCount;
    }

    /// <summary>The other player's pick, when the table tells it.</summary>
    public void OpponentPicked(bool fromStock) => opponentFromStock = fromStock;

    /// <summary>A card put on the open pile, by this seat or by the other one, with the stock left at that moment.</summary>
    public void Discarded(TBCard? card, bool bySelf, int stockCount)
    {
        var index = Index(card);
        if (index < 0) return;
        if (!bySelf && View.UpCard >= 0)
        {
            var tookUpCard = opponentFromStock is { } fromStock ? !fromStock : stockAtLastDiscard >= 0 && stockCount == stockAtLastDiscard;
            if (tookUpCard) View.OpponentTook.Add(new TBTakenCard(View.UpCard, View.Discards.Count));
        }
        View.Discards.Add(new TBSeenDiscard(index, bySelf ? TBThrower.Self : TBThrower.Opponent));
        View.UpCard = index;
        stockAtLastDiscard = stockCount;
        opponentFromStock = null;
    }

    /// <summary>This seat takes a card into its hand: the up-card, or the stock's top card.</summary>
    public void Took(TBCard? card, bool fromUpCard)
    {
        View.Hand |= Bit(card);
        View.TakenThisTurn = fromUpCard ? Index(card) : -1;
        if (fromUpCard) View.UpCard = -1;
    }

    /// <summary>This seat lets a card go, on the pile or put away unseen at a declaration.</summary>
    public void LetGo(int index)
    {
        if (index >= 0) View.Hand &= ~(1UL << index);
        View.TakenThisTurn = -1;
    }

    private static int Index(TBCard? card) => card is null ? -1 : TBBestMelds.IndexOf(card);

    private static ulong Bit(TBCard? card) => Index(card) is var i and >= 0 ? 1UL << i : 0;
}
